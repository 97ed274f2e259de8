// Settings of one headless drivetrain run: track, launch style, staging time, engine mode and seat height.
using Redline.Game.Data;

namespace Redline.Game.Bike.Simulation;

public sealed record DrivetrainRunOptions
{
    public float TrackMetres { get; init; } = 400f;
    public LaunchStyle Launch { get; init; } = LaunchStyle.Charged;
    /// <summary>Seconds staged at the line before the start (clutch and throttle held for a charged launch).</summary>
    public float StageSeconds { get; init; } = 2.5f;
    /// <summary>Engine mode; null = the model's default mode (smallest engine, base final ratio).</summary>
    public BikeEngineInformations? EngineMode { get; init; }
    /// <summary>Seat height in world units; null = the model's nominal seat height.</summary>
    public float? SeatHeight { get; init; }
    public float FrameLength { get; init; } = 1f / 60f;
    /// <summary>
    /// Shift by hand, up at this share of each gear's best shift point (<see cref="ShiftPoints"/>; 1 = on the point,
    /// 0.9 = 10 % early); null = the automatic shift.
    /// </summary>
    public float? HandShiftShare { get; init; }
    /// <summary>A run that has not finished after this many seconds of racing stops.</summary>
    public float MaxSeconds { get; init; } = 120f;
}
