// A verification worker: a process that rides records it reads from standard input, one at a time.
using System.Globalization;
using System.Text;
using Redline.Engine;
using Redline.Game.Tools;
using Redline.Leaderboard;

namespace Redline.Game.Leaderboard;

/// <summary>
/// One request a line: <c>id time-bits speed-bits base64-record</c> (the floats as 8 hex digits of their bits);
/// one answer a line: <c>id accepted track bike time-bits speed-bits cpu-ms base64-reason base64-detail</c>. Anything else on a
/// line is answered as refused, never fatal. Standard output carries the answers only: the game's log stays off
/// the console. Ends when standard input closes.
/// </summary>
public static class VerifyWorker
{
    public const string Verb = "verify-worker";

    /// <summary>
    /// The detail of a refusal whose ride needed more heap than the worker's hard limit: the run is refused and the
    /// pool replaces the worker, since a ride cut short may leave the game's singletons half built.
    /// </summary>
    public const string OutOfHeap = "the ride needed more memory than a verification worker's heap may hold";

    public static int Serve(TextReader input, TextWriter output)
    {
        Log.ToConsole = false;
        Bike.Simulation.TuningLibrary.TryLoadShared();
        try { WarmUp(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning($"the verification worker could not warm up: {e.Message}"); }
        WorkerMemory.TrimAfterWarmUp();
        while (input.ReadLine() is { } line)
        {
            var (id, verdict) = Answer(line);
            // Before the answer, so the pool reads the worker's memory as the next ride finds it.
            WorkerMemory.TrimAfterRide();
            output.WriteLine(Format(id, verdict));
            output.Flush();
        }
        return 0;
    }

    /// <summary>
    /// Before the first request: a verification of a made-up 400 m record (rev on the clutch, launch, full throttle to
    /// the end of the time allowed), so the code a verification runs (reading and checking the record, the
    /// unwatched replay to the finish line) is compiled and the templates are built while the worker waits, not while
    /// a player does. The record holds more frames than the ride to the finish takes, so it is refused there; only the ride matters.
    /// </summary>
    internal static RunVerdict WarmUp()
    {
        var record = new RunTape { TrackLength = 400, Seed = PlayCommand.DefaultSeed, StartFrame = WarmUpStartFrame };
        if (Bike.Simulation.TuningLibrary.Shared.Get(record.BikeIndex) is { } bike) record.Engine = bike.DefaultEngineMode();
        BuildVersion.Bytes.CopyTo(record.BuildVersion);
        for (var frame = 0; frame < RunLimits.MaxFrames(record.TrackLength); frame++)
            record.Frames.Add(frame < WarmUpRevFrom ? (byte)0 : frame < WarmUpLaunchFrame ? (byte)(RunTape.Throttle | RunTape.Clutch) : RunTape.Throttle);
        return RunVerifier.Verify(RunTapeFormat.Write(record), 0f, 0f);
    }

    /// <summary>The made-up record's start press, its revving on the clutch and its launch, as an autopilot ride does them.</summary>
    private const int WarmUpStartFrame = 108, WarmUpRevFrom = 37, WarmUpLaunchFrame = 302;

    private static (string Id, RunVerdict Verdict) Answer(string line)
    {
        var parts = line.Split(' ');
        var id = parts.Length > 0 ? parts[0] : "";
        if (parts.Length != 4
            || !int.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var timeBits)
            || !int.TryParse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var speedBits))
            return (id, RunVerdict.Refused("the request to the verifier was malformed"));
        byte[] record;
        try { record = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return (id, RunVerdict.Refused("the record was not sent whole")); }
        try
        {
            return (id, RunVerifier.Verify(record, BitConverter.Int32BitsToSingle(timeBits), BitConverter.Int32BitsToSingle(speedBits)));
        }
        catch (OutOfMemoryException)
        {
            return (id, RunVerdict.Refused("the run could not be ridden again") with { Detail = OutOfHeap });
        }
        catch (Exception e)
        {
            Log.Error($"verifying a record failed: {e}");
            return (id, RunVerdict.Refused("the run could not be ridden again"));
        }
    }

    public static string Request(string id, float time, float speed, ReadOnlySpan<byte> record) =>
        $"{id} {Bits(time)} {Bits(speed)} {Convert.ToBase64String(record)}";

    public static string Format(string id, RunVerdict v) =>
        string.Join(' ', id, v.Accepted ? "1" : "0", v.TrackLength.ToString(CultureInfo.InvariantCulture), v.BikeIndex.ToString(CultureInfo.InvariantCulture),
            Bits(v.Time), Bits(v.Speed), v.CpuMilliseconds.ToString("0.###", CultureInfo.InvariantCulture), Convert.ToBase64String(Encoding.UTF8.GetBytes(v.Reason)),
            Convert.ToBase64String(Encoding.UTF8.GetBytes(v.Detail)), v.Wheelie ? "w" : "t");

    /// <summary>Reads an answer line; false when it is not one.</summary>
    public static bool TryParse(string line, out string id, out RunVerdict verdict)
    {
        verdict = RunVerdict.Refused("the verifier's answer was malformed");
        var p = line.Split(' ');
        id = p.Length > 0 ? p[0] : "";
        // An answer without the detail (eight fields) or the run's kind (nine) is read too.
        if (p.Length is not (8 or 9 or 10)) return false;
        try
        {
            verdict = new RunVerdict(p[1] == "1", Encoding.UTF8.GetString(Convert.FromBase64String(p[7])),
                int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture),
                BitConverter.Int32BitsToSingle(int.Parse(p[4], NumberStyles.HexNumber, CultureInfo.InvariantCulture)),
                BitConverter.Int32BitsToSingle(int.Parse(p[5], NumberStyles.HexNumber, CultureInfo.InvariantCulture)),
                double.Parse(p[6], CultureInfo.InvariantCulture))
            {
                Detail = p.Length >= 9 ? Encoding.UTF8.GetString(Convert.FromBase64String(p[8])) : "",
                Wheelie = p.Length == 10 && p[9] == "w",
            };
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException) { return false; }
    }

    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);
}
