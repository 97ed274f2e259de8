// The board's cheap look at a record before it queues for a ride: it reads, is of this build, names only values the
// game can produce, fits its track's length cap, and its claimed time fits inside it.
using System.Globalization;
using Redline.Game.Bike.Simulation;
using Redline.Leaderboard;
using Redline.Game.Leaderboard;

namespace Redline.Verifier;

/// <summary>
/// Microseconds of work, done on the hub's thread, so a record that cannot be a genuine run never takes a
/// worker's turn. The ride checks the same and more; this only refuses early.
/// </summary>
public sealed class RunPrecheck : IRunPrecheck
{
    public RunPreview Preview(ReadOnlySpan<byte> bytes, float claimedTime, float claimedSpeed)
    {
        if (!RunTapeFormat.TryRead(bytes, out var record, out var error)) return new RunPreview(error, 0);
        if (!record.BuildVersion.AsSpan().SequenceEqual(BuildVersion.Bytes))
            return new RunPreview($"the run was ridden on build {record.BuildVersionText}; this board rides build {BuildVersion.Current}", 0,
                record.TrackLength, record.BikeIndex);
        if (TuningLibrary.TryLoadShared() && RunLimits.Check(record, TuningLibrary.Shared) is { } limit)
            return new RunPreview(limit, 0, record.TrackLength, record.BikeIndex);
        if (record.WheelieMode)
            return claimedTime >= 0f && claimedSpeed >= 0f
                ? new RunPreview(null, record.Frames.Count, record.TrackLength, record.BikeIndex)
                : new RunPreview("a wheelie run cannot score below nothing", 0, record.TrackLength, record.BikeIndex);
        // The clock starts after the start press, so a claimed time cannot be longer than the frames after it.
        var afterStart = (record.Frames.Count - record.StartFrame) / 60f;
        if (claimedTime > afterStart + 0.05f)
            return new RunPreview($"the claimed {claimedTime.ToString("0.000", CultureInfo.InvariantCulture)} s is longer than the record after its start press",
                0, record.TrackLength, record.BikeIndex);
        return new RunPreview(null, record.Frames.Count, record.TrackLength, record.BikeIndex);
    }
}
