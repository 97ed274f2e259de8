// An honest run's answer time while 150 connections flood the board with records padded to the longest their
// track allows that never finish (target: every honest answer within 2 s, none refused as busy). The real
// verification workers ride them: Redline.Server's own verify-worker, built beside this bench.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Redline.Game.Leaderboard;
using Redline.Game.Tools;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Client;
using Redline.Relay.Protocol;
using Redline.Verifier;

namespace Redline.Bench;

[InProcess] // the records must be of the very build the workers ride (a rebuilt job would stamp its own)
[MaxColumn, MinColumn, MedianColumn]
public class BoardFloodBench
{
    private const int Flooders = 150;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-flood-bench-" + Guid.NewGuid().ToString("N"));
    private RelayHost _host = null!;
    private RelaySettings _settings = null!;
    private WorkerPoolRunVerifier _pool = null!;
    private byte[] _padded = null!;
    private RunTape _honest = null!;
    // One key may prove many ids; making one per id would only add its cost to what is measured.
    private static readonly IdentityKey Key = IdentityKey.Create();
    private float _time, _speed;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _flood = new();
    private int _next;
    private long _busy, _refusedHonest, _floodAnswers;
    private string _floodReason = "";
    private readonly List<double> _answers = new();

    [GlobalSetup]
    public void Setup()
    {
        var ride = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 200f, Seed = 3 }, TextWriter.Null)!;
        _honest = ride.Record!.Clone();
        (_time, _speed) = (ride.RecordTime, ride.RecordSpeed);
        var padded = ride.Record!.Clone();
        padded.Frames = Enumerable.Repeat((byte)0, RunLimits.MaxFrames(200)).ToList(); // never leaves the line
        _padded = RunTapeFormat.Write(padded);

        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Redline.sln"))) root = root.Parent ?? throw new InvalidOperationException("no Redline.sln above the bench");
        var server = Path.Combine(root.FullName, "src/Redline.Server/bin/Release/net10.0/Redline.Server.dll");
        if (!File.Exists(server)) throw new InvalidOperationException($"build Redline.Server first: {server} is missing");
        var workers = Math.Max(1, Environment.ProcessorCount / 2);
        _pool = new WorkerPoolRunVerifier(new WorkerCommand("dotnet", [server, VerifyWorker.Verb]), workers);
        _host = RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { },
            services: s => s.AddRedlineBoard(_ => SqliteLeaderboardStore.InFolder(_folder), _ => _pool, new SubmissionLimits { Riding = workers }, new RunPrecheck()))
            .GetAwaiter().GetResult();
        _settings = new RelaySettings { ServerAddress = _host.Address, DefaultAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
        for (var f = 0; f < Flooders; f++)
        {
            var flooder = f;
            _flood.Add(Task.Run(async () =>
            {
                for (var k = 0; !_stop.IsCancellationRequested; k++)
                {
                    var answer = await BoardClient.SubmitAsync(_settings, Key, $"flood{flooder}-{k}", "F", _padded, 20f, 100f);
                    if (answer.Reason.Contains("busy", StringComparison.Ordinal)) Interlocked.Increment(ref _busy);
                    Interlocked.Increment(ref _floodAnswers);
                    _floodReason = answer.Reason;
                }
            }));
        }
        Thread.Sleep(5000); // the queue fills
    }

    [Benchmark]
    public void HonestRunAnswered()
    {
        var clock = Stopwatch.StartNew();
        // Each honest player's own record: it names its rider, so the same ride is a new record for each.
        var id = "honest" + Interlocked.Increment(ref _next);
        _honest.Rider = id;
        var answer = BoardClient.SubmitAsync(_settings, Key, id, "Honest", RunTapeFormat.Write(_honest), _time, _speed).GetAwaiter().GetResult();
        _answers.Add(clock.Elapsed.TotalSeconds);
        if (!answer.Accepted)
        {
            Interlocked.Increment(ref _refusedHonest);
            Console.WriteLine("// honest run refused: " + answer.Reason);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var sorted = _answers.OrderBy(a => a).ToArray();
        Console.WriteLine($"// honest answers ({sorted.Length}): p50 {sorted[sorted.Length / 2]:0.000} s, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:0.000} s, max {sorted[^1]:0.000} s");
        var workers = _pool.SampleWorkers();
        Console.WriteLine($"// flood answers: {_floodAnswers} (the last: {_floodReason})");
        Console.WriteLine($"// honest runs refused: {_refusedHonest}; flood runs refused as busy: {_busy}; workers busy: " +
                          string.Join(", ", workers.Select(w => $"{w.MemoryBytes / 1048576.0:0} MB")));
        _stop.Cancel();
        Task.WaitAll(_flood.ToArray(), TimeSpan.FromSeconds(120));
        Thread.Sleep(2000);
        Console.WriteLine("// workers idle: " + string.Join(", ", _pool.SampleWorkers().Select(w => $"{w.MemoryBytes / 1048576.0:0} MB")));
        _host.DisposeAsync().AsTask().Wait();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
