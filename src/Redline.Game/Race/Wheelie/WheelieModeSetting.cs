// Wheelie mode's scoring: a base value and how the points grow with speed and with the steepness of the wheelie.
using Redline.Engine;

namespace Redline.Game.Race.Wheelie;

/// <summary>
/// Points per second = <see cref="baseWheeliePoint"/>² × <see cref="PointScaleOnSpeed"/>(speed) ×
/// <see cref="PointScaleOnWheelieAngle"/>(pitch). The pitch is nose-up negative, so the angle curve is keyed on
/// negative degrees; it rises toward the 85° fall-off, so the best score lives next to the edge.
/// </summary>
public sealed class WheelieModeSetting
{
    public float baseWheeliePoint = 10f;
    /// <summary>Factor by the gearbox speed (km/h).</summary>
    public Curve PointScaleOnSpeed = Curve.Linear((0f, 0f), (20f, 0.25f), (60f, 0.8f), (120f, 1.5f), (180f, 2.2f), (240f, 2.6f));
    /// <summary>Factor by the pitch in degrees (a raised front wheel is negative).</summary>
    public Curve PointScaleOnWheelieAngle = Curve.Linear((-85f, 3.5f), (-65f, 2.6f), (-40f, 1.8f), (-20f, 1f), (-6f, 0.35f), (0f, 0f));

    public static WheelieModeSetting Default => new();

    public float GetPointOnSpeed(float speed) => baseWheeliePoint * PointScaleOnSpeed.Evaluate(speed);

    public float GetPointOnWheelieAngle(float wheelieAngle) => baseWheeliePoint * PointScaleOnWheelieAngle.Evaluate(wheelieAngle);
}
