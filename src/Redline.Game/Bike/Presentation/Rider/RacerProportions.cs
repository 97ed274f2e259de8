// The rider's body measurements in world units (5 a metre): bone lengths and joint spacing.
namespace Redline.Game.Bike.Presentation.Rider;

/// <summary>
/// Limb bones run along their local +y from the joint they start at; the solver keeps these lengths, so a limb
/// bends rather than stretches when its targets come closer. A rider of about 1.8 m.
/// </summary>
public sealed record RacerProportions
{
    public float HipHalfWidth { get; init; } = 0.45f;
    public float ShoulderHalfWidth { get; init; } = 0.95f;
    public float ThighLength { get; init; } = 2.3f;
    public float ShinLength { get; init; } = 2.35f;
    public float UpperArmLength { get; init; } = 1.5f;
    /// <summary>Elbow to the middle of the fist (the grip).</summary>
    public float ForearmLength { get; init; } = 1.55f;
    /// <summary>Shoulder line to the middle of the head.</summary>
    public float NeckLength { get; init; } = 1.02f;

    public static RacerProportions Default { get; } = new();
}
