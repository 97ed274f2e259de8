// The result of a headless drivetrain run: every frame's sample and the figures at the finish line.
namespace Redline.Game.Bike.Simulation;

public sealed class DrivetrainRun
{
    public required IReadOnlyList<DrivetrainSample> Samples { get; init; }
    /// <summary>True when the finish line was reached within the time limit.</summary>
    public required bool Finished { get; init; }
    /// <summary>Race time at the line (interpolated inside the physics step that crossed it), seconds.</summary>
    public required float FinishTime { get; init; }
    /// <summary>Real move speed at the line, km/h.</summary>
    public required float FinishSpeed { get; init; }
    /// <summary>Gear at the line, counted from 0.</summary>
    public required int FinishGear { get; init; }
    public required float TrackMetres { get; init; }
    /// <summary>The launch actually made (an automatic bike always launches cold).</summary>
    public required LaunchStyle Launch { get; init; }
}
