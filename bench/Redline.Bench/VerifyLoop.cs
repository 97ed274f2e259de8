// `verify-loop [N]`: rides one genuine 400 m record N times in this process and prints what a warm verification
// costs, for a profiler to sample or for a quick figure. Run it as a worker runs, on one core:
//   DOTNET_TieredCompilation=0 DOTNET_gcServer=0 DOTNET_gcConcurrent=0 taskset -c 8 dotnet Redline.Bench.dll verify-loop 200
// and under perf with DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0, so the JIT's code has names.
using System.Diagnostics;
using Redline.Engine;
using Redline.Game.Leaderboard;
using Redline.Game.Tools;
using Redline.Leaderboard;
using Redline.Verifier;

namespace Redline.Bench;

public static class VerifyLoop
{
    public const string Verb = "verify-loop";

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var ride = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 400f, Seed = 1 }, TextWriter.Null)
            ?? throw new InvalidOperationException("the run did not start");
        var record = RunTapeFormat.Write(ride.Record ?? throw new InvalidOperationException("the run was not recorded"));
        if (args.Length > 1 && args[1] == "worker") return Worker(record, ride.RecordTime, ride.RecordSpeed);
        var count = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 200;
        var first = RunVerifier.Verify(record, ride.RecordTime, ride.RecordSpeed);
        if (!first.Accepted) throw new InvalidOperationException("the genuine run was refused: " + first.Reason);
        Console.WriteLine($"first verification: {first.CpuMilliseconds:0.0} ms CPU ({ride.Record.Frames.Count} frames)");
        var cpu = new List<double>(count);
        var gcs = GC.CollectionCount(0);
        var (gen1, gen2) = (GC.CollectionCount(1), GC.CollectionCount(2));
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var v = RunVerifier.Verify(record, ride.RecordTime, ride.RecordSpeed);
            if (!v.Accepted) throw new InvalidOperationException("refused: " + v.Reason + " " + v.Detail);
            cpu.Add(v.CpuMilliseconds);
        }
        wall.Stop();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        gcs = GC.CollectionCount(0) - gcs;
        (gen1, gen2) = (GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        var warm = cpu.Skip(count / 5).Order().ToList();
        Console.WriteLine($"warm verification CPU over {warm.Count}: median {warm[warm.Count / 2]:0.00} ms, fastest {warm[0]:0.00}, slowest {warm[^1]:0.00}; "
            + $"wall {wall.Elapsed.TotalMilliseconds / count:0.00} ms each; {allocated / count / 1024.0:0} KB allocated each; {gcs} collections ({gen1} reaching gen1, {gen2} gen2)");
        return 0;
    }

    /// <summary>
    /// `verify-loop worker`: the same record through a pool of one real worker (Redline.Server's verify-worker, built
    /// beside this bench): the first verification once the worker has warmed up, and the first of one that has not.
    /// </summary>
    private static int Worker(byte[] record, float time, float speed)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Redline.sln"))) root = root.Parent ?? throw new InvalidOperationException("no Redline.sln above the bench");
        var server = Path.Combine(root.FullName, "src/Redline.Server/bin/Release/net10.0/Redline.Server.dll");
        if (!File.Exists(server)) throw new InvalidOperationException($"build Redline.Server first: {server} is missing");
        var command = new WorkerCommand("dotnet", [server, VerifyWorker.Verb]);
        foreach (var warm in new[] { true, false })
        {
            using var pool = new WorkerPoolRunVerifier(command, workers: 1, warmOnStart: warm);
            if (warm) Thread.Sleep(3000); // the worker starts and warms itself while the server waits for its first run
            var clock = Stopwatch.StartNew();
            var first = pool.VerifyAsync(record, time, speed).GetAwaiter().GetResult();
            var wall = clock.Elapsed.TotalMilliseconds;
            if (!first.Accepted) throw new InvalidOperationException("refused: " + first.Reason + " " + first.Detail);
            var cpu = new List<double>();
            clock.Restart();
            for (var i = 0; i < 50; i++) cpu.Add(pool.VerifyAsync(record, time, speed).GetAwaiter().GetResult().CpuMilliseconds);
            var each = clock.Elapsed.TotalMilliseconds / 50;
            cpu.Sort();
            // The wall time a verification takes through the pool includes what the worker does between rides (its trim).
            Console.WriteLine($"worker {(warm ? "warmed at the pool's start" : "started by the first request")}: first verification {wall:0} ms wall, "
                + $"{first.CpuMilliseconds:0.0} ms CPU; then median {cpu[25]:0.0} ms CPU in the ride, fastest {cpu[0]:0.0}; {each:0.0} ms wall each through the pool ({1000 / each:0} a second)");
        }
        return 0;
    }
}
