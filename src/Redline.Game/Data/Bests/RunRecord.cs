// A whole recorded time-attack run: its samples, the launch and the 100 m splits.
namespace Redline.Game.Data.Bests;

public sealed class RunRecord
{
    /// <summary>Samples a second the run was recorded at.</summary>
    public const float SampleRate = 30f;
    public const float SplitEvery = 100f;

    public List<RunSample> Samples { get; init; } = new();
    /// <summary>Seconds from green until the bike first moved (after a jump start: set off again from the line); null when it never did.</summary>
    public float? Reaction { get; set; }
    /// <summary>The boost power (0..1) the bike held when the clutch let go at the launch.</summary>
    public float LaunchBoost { get; set; }
    /// <summary>The highest boost power (0..1) charged before the launch; above <see cref="LaunchBoost"/> when the charge drained first.</summary>
    public float PeakBoost { get; set; }
    /// <summary>
    /// The bike crossed the start line before green and was still being taken back at green: the samples, the splits,
    /// the launch and the reaction begin where it set off again from the line (the card shows no reaction for it).
    /// </summary>
    public bool JumpStart { get; set; }
    /// <summary>Race time at each 100 m mark passed, in order.</summary>
    public List<float> Splits { get; init; } = new();
}
