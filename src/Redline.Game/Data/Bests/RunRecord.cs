// A whole recorded time-attack run: its samples, the launch and the 100 m splits.
namespace Redline.Game.Data.Bests;

public sealed class RunRecord
{
    /// <summary>Samples a second the run was recorded at.</summary>
    public const float SampleRate = 30f;
    public const float SplitEvery = 100f;

    public List<RunSample> Samples { get; init; } = new();
    /// <summary>Seconds from green until the bike first moved; null when it never did.</summary>
    public float? Reaction { get; set; }
    /// <summary>The boost power (0..1) the bike held when the clutch let go at the launch.</summary>
    public float LaunchBoost { get; set; }
    /// <summary>Race time at each 100 m mark passed, in order.</summary>
    public List<float> Splits { get; init; } = new();
}
