// The world board: re-riding a genuine 400 m record (the server's cost per submission) and the SQLite board's writes and reads.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Redline.Engine;
using Redline.Game.Leaderboard;
using Redline.Game.Tools;
using Redline.Leaderboard;
using Redline.Verifier;

namespace Redline.Bench;

/// <summary>
/// Targets: a verification at most 10 ms of CPU warm (one core rides one record at a time, so 1000 / mean is the
/// verifications a second a core manages; 80 wanted), beside the plain ride of the same record, watched, with every
/// presentation component running (what a player's machine does); a board write and a top-20 read well under a millisecond on a board of
/// 10,000 players. The setup prints the record's size in bytes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WorkerSettings))]
public class LeaderboardBench
{
    /// <summary>
    /// Measured as a verification worker runs (the pool starts workers with these settings): workstation collector
    /// without the background thread, and no tiered compilation, whose recompiling in the background cost a warm
    /// ride more than the ride on one core.
    /// </summary>
    private sealed class WorkerSettings : ManualConfig
    {
        public WorkerSettings() =>
            AddJob(Job.Default.WithGcServer(false).WithGcConcurrent(false)
                .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }

    private const int Players = 10_000;

    private byte[] _record = [];
    private float _time, _speed;
    private string _folder = "";
    private SqliteLeaderboardStore? _store;
    private int _next;

    [GlobalSetup(Targets = [nameof(Verify400m), nameof(PlainRide400m)])]
    public void SetupVerify()
    {
        Log.ToConsole = false;
        var ride = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 400f, Seed = 1 }, TextWriter.Null)
            ?? throw new InvalidOperationException("the run did not start");
        _record = RunTapeFormat.Write(ride.Record ?? throw new InvalidOperationException("the run was not recorded"));
        (_time, _speed) = (ride.RecordTime, ride.RecordSpeed);
        Console.WriteLine($"// 400 m record: {_record.Length} bytes for {ride.Record.Frames.Count} frames ({ride.Line})");
        var verdict = RunVerifier.Verify(_record, _time, _speed);
        if (!verdict.Accepted) throw new InvalidOperationException("the genuine run was refused: " + verdict.Reason);
        Console.WriteLine($"// first verification (cold): {verdict.CpuMilliseconds:0.0} ms of CPU");
        // Warm: the CPU time of this process (the ride, the collector, everything) per verification, as a worker reports it.
        var cpu = new List<double>();
        for (var i = 0; i < 60; i++) cpu.Add(RunVerifier.Verify(_record, _time, _speed).CpuMilliseconds);
        cpu.RemoveRange(0, 20);
        cpu.Sort();
        Console.WriteLine($"// warm verification CPU, the last 40 of 60: median {cpu[20]:0.0} ms, fastest {cpu[0]:0.0} ms, slowest {cpu[^1]:0.0} ms: {1000.0 / cpu[20]:0.0} a second a core");
    }

    [GlobalSetup(Targets = [nameof(BoardWrite), nameof(BoardTop20), nameof(BoardOwnPlace)])]
    public void SetupBoard()
    {
        _folder = Path.Combine(Path.GetTempPath(), "redline-bench-board-" + Guid.NewGuid().ToString("N"));
        _store = SqliteLeaderboardStore.InFolder(_folder);
        var at = DateTimeOffset.UtcNow;
        for (var i = 0; i < Players; i++)
            _store.SubmitAsync(new BoardRun($"p{i}", $"Player {i}", 400, i % 4, 12f + (i * 7919 % Players) / 1000f, 160f, at.AddMilliseconds(i))).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store?.Dispose();
        _store = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_folder.Length > 0)
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the server does for one submission: read the record, check it, ride it through the gameplay scene, compare.</summary>
    [Benchmark]
    public RunVerdict Verify400m()
    {
        var verdict = RunVerifier.Verify(_record, _time, _speed);
        return verdict.Accepted ? verdict : throw new InvalidOperationException(verdict.Reason);
    }

    /// <summary>The same record ridden watched: the whole scene of a player's run, drawing aside.</summary>
    [Benchmark]
    public PlayCommand.Result PlainRide400m()
    {
        var ride = PlayCommand.RunHeadless(PlayCommand.Options.ToReplay(RunTapeFormat.TryRead(_record, out var r, out _) ? r : throw new InvalidOperationException())
            with { Presents = true }, TextWriter.Null) ?? throw new InvalidOperationException("the ride did not start");
        return ride.Replay is { Finished: true } ? ride : throw new InvalidOperationException("the plain ride did not finish");
    }

    /// <summary>A verified run stored: both boards kept, both places counted, one transaction.</summary>
    [Benchmark]
    public BoardStanding BoardWrite()
    {
        var i = _next++ % Players;
        return _store!.SubmitAsync(new BoardRun($"p{i}", $"Player {i}", 400, i % 4, 11f + (i % 1000) / 1000f, 160f, DateTimeOffset.UtcNow)).GetAwaiter().GetResult();
    }

    [Benchmark]
    public IReadOnlyList<BoardEntry> BoardTop20() => _store!.TopAsync(400, null, 20).GetAwaiter().GetResult();

    [Benchmark]
    public BoardEntry? BoardOwnPlace() => _store!.PlayerAsync($"p{_next++ % Players}", 400, null).GetAwaiter().GetResult();
}
