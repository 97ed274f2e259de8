// Rides a submitted record again, headless, through the same path as `redline play --headless`, and judges the claim.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Leaderboard;
using Redline.Game.Leaderboard;

namespace Redline.Verifier;

/// <summary>
/// Reads the record, refuses another build's, checks every value against what the menus and the bench allow, then
/// rides it with <see cref="RunReplay.Ride"/> and accepts only
/// when the replay finishes exactly where the record ends, at exactly the claimed time and speed (the same bits).
/// A ride that went another way is refused in plain words (<see cref="NotReplayed"/>) with the frame or value where
/// it parted in <see cref="RunVerdict.Detail"/>, which the service logs.
/// A ride runs on the calling thread and uses the game's published singletons, so one process rides one record at
/// a time (<see cref="WorkerPoolRunVerifier"/> rides several in parallel, one per worker process).
/// </summary>
public static class RunVerifier
{
    /// <summary>What a player reads when the ride went another way; the frame or value where it did goes to the log.</summary>
    public const string NotReplayed = "this run did not replay the same way on the server";
    /// <summary>What a player reads when the record comes from another build than the server's.</summary>
    public const string OtherBuild = "this run was ridden on another version of the game than the server's";

    private static readonly object _oneAtATime = new();

    public static RunVerdict Verify(ReadOnlySpan<byte> bytes, float claimedTime, float claimedSpeed)
    {
        // The process's CPU (every thread, the collector's too), read from the system's own count: no Process object.
        var cpu = Environment.CpuUsage.TotalTime;
        double Cpu() => (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds;
        if (!RunTapeFormat.TryRead(bytes, out var record, out var error)) return RunVerdict.Refused(error, cpuMilliseconds: Cpu());
        if (!record.BuildVersion.AsSpan().SequenceEqual(BuildVersion.Bytes))
            return RunVerdict.Refused(OtherBuild, record.TrackLength, record.BikeIndex, Cpu())
                with { Detail = $"the run was ridden on build {record.BuildVersionText}; this board rides build {BuildVersion.Current}" };
        if (!TuningLibrary.TryLoadShared()) return RunVerdict.Refused("the server cannot load the bikes' tuning", record.TrackLength, record.BikeIndex, Cpu());
        if (RunLimits.Check(record, TuningLibrary.Shared) is { } limit) return RunVerdict.Refused(limit, record.TrackLength, record.BikeIndex, Cpu());

        ReplayFindings? found;
        lock (_oneAtATime) found = RunReplay.Ride(record);
        var ms = Cpu();
        RunVerdict Differs(string detail) => RunVerdict.Refused(NotReplayed, record.TrackLength, record.BikeIndex, ms) with { Detail = detail };
        if (found is null) return RunVerdict.Refused("the run could not be ridden again", record.TrackLength, record.BikeIndex, ms);
        var (refusal, finished, time, speed) = (found.Refusal, found.Finished, found.Time, found.Speed);
        if (refusal is not null) return Differs(refusal);
        if (record.WheelieMode)
        {
            // A wheelie run's claim is its points and metres past the start line, to the bit.
            if (!finished) return Differs("the wheelie run does not end where the record ends");
            if (BitConverter.SingleToInt32Bits(time) != BitConverter.SingleToInt32Bits(claimedTime)
                || BitConverter.SingleToInt32Bits(speed) != BitConverter.SingleToInt32Bits(claimedSpeed))
                return Differs($"the wheelie run scores {time.ToString("R", CultureInfo.InvariantCulture)} points over {speed.ToString("R", CultureInfo.InvariantCulture)} m, not the claimed {claimedTime.ToString("R", CultureInfo.InvariantCulture)} over {claimedSpeed.ToString("R", CultureInfo.InvariantCulture)} m");
            return new RunVerdict(true, "", record.TrackLength, record.BikeIndex, time, speed, ms) { Wheelie = true };
        }
        if (!finished) return Differs("the run does not reach the finish line");
        if (BitConverter.SingleToInt32Bits(time) != BitConverter.SingleToInt32Bits(claimedTime)
            || BitConverter.SingleToInt32Bits(speed) != BitConverter.SingleToInt32Bits(claimedSpeed))
            return Differs($"the run rides to {Seconds(time)} s at {Kmh(speed)}, not the claimed {Seconds(claimedTime)} s at {Kmh(claimedSpeed)}");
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
