// Rides a submitted record again, headless, through the same path as `redline play --headless`, and judges the claim.
using System.Diagnostics;
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Tools;
using Redline.Leaderboard;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Reads the record, refuses another build's, checks every value against what the menus and the bench allow, then
/// rides it with <see cref="PlayCommand.RunHeadless"/> and the record's <see cref="RunReplay"/> and accepts only
/// when the replay finishes exactly where the record ends, at exactly the claimed time and speed (the same bits).
/// A ride runs on the calling thread and uses the game's published singletons, so one process rides one record at
/// a time (<see cref="WorkerPoolRunVerifier"/> rides several in parallel, one per worker process).
/// </summary>
public static class RunVerifier
{
    private static readonly object _oneAtATime = new();

    public static RunVerdict Verify(ReadOnlySpan<byte> bytes, float claimedTime, float claimedSpeed)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double Cpu() => (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        if (!RunTapeFormat.TryRead(bytes, out var record, out var error)) return RunVerdict.Refused(error, cpuMilliseconds: Cpu());
        if (!record.BuildVersion.AsSpan().SequenceEqual(BuildVersion.Bytes))
            return RunVerdict.Refused($"the run was ridden on build {record.BuildVersionText}; this board rides build {BuildVersion.Current}",
                record.TrackLength, record.BikeIndex, Cpu());
        if (!TuningLibrary.TryLoadShared()) return RunVerdict.Refused("the server cannot load the bikes' tuning", record.TrackLength, record.BikeIndex, Cpu());
        if (RunLimits.Check(record, TuningLibrary.Shared) is { } limit) return RunVerdict.Refused(limit, record.TrackLength, record.BikeIndex, Cpu());

        PlayCommand.Result? result;
        ReplayFindings found;
        lock (_oneAtATime)
        {
            result = PlayCommand.RunHeadless(PlayCommand.Options.ToReplay(record), new StringWriter());
            found = RunReplay.Last;
        }
        var (refusal, finished, time, speed) = (found.Refusal, found.Finished, found.Time, found.Speed);
        var ms = Cpu();
        if (result is null) return RunVerdict.Refused("the run could not be ridden again", record.TrackLength, record.BikeIndex, ms);
        if (refusal is not null) return RunVerdict.Refused(refusal, record.TrackLength, record.BikeIndex, ms);
        if (!finished) return RunVerdict.Refused("the run does not reach the finish line", record.TrackLength, record.BikeIndex, ms);
        if (BitConverter.SingleToInt32Bits(time) != BitConverter.SingleToInt32Bits(claimedTime)
            || BitConverter.SingleToInt32Bits(speed) != BitConverter.SingleToInt32Bits(claimedSpeed))
            return RunVerdict.Refused($"the run rides to {Seconds(time)} s at {Kmh(speed)}, not the claimed {Seconds(claimedTime)} s at {Kmh(claimedSpeed)}",
                record.TrackLength, record.BikeIndex, ms);
        return new RunVerdict(true, "", record.TrackLength, record.BikeIndex, time, speed, ms);
    }

    /// <summary>Seconds with as many digits as needed to tell two floats apart.</summary>
    private static string Seconds(float time)
    {
        var shown = time.ToString("F3", CultureInfo.InvariantCulture);
        return float.Parse(shown, CultureInfo.InvariantCulture) == time ? shown : time.ToString("R", CultureInfo.InvariantCulture);
    }

    private static string Kmh(float speed) => speed.ToString("0.###", CultureInfo.InvariantCulture) + " km/h";
}
