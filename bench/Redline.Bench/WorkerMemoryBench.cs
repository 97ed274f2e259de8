// A verification worker's footprint, through the board's own pool and the real worker program: its resident memory
// idle once warm, after one ride and after 100, the first verification's wall time, and the CPU a warm ride costs.
//   dotnet build src/Redline.Server -c Release && taskset -c 8 dotnet run -c Release --project bench/Redline.Bench -- worker-memory
//   ... -- worker-memory --env DOTNET_GCgen0size=0x400000 (settings to try on top of the pool's), --maps (the largest mappings), --game (the game's own worker), --program DLL (another build's, to compare)
// Targets: under 60 MB resident warm and after 100 rides, a first verification under 0.2 s.
using System.Diagnostics;
using System.Globalization;
using Redline.Engine;
using Redline.Game.Race;
using Redline.Game.Leaderboard;
using Redline.Game.Tools;
using Redline.Leaderboard;

namespace Redline.Bench;

public static class WorkerMemoryBench
{
    public const string Verb = "worker-memory";

    private sealed record Submission(byte[] Record, float Time, float Speed);

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var rides = 100;
        var detail = args.Contains("--maps");
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--rides") rides = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var submissions = Submissions();
        var program = Array.IndexOf(args, "--program") is var at and >= 0 && at + 1 < args.Length ? args[at + 1]
            : args.Contains("--game") ? "src/Redline.Desktop/bin/Release/net10.0/redline.dll" : "src/Redline.Server/bin/Release/net10.0/Redline.Server.dll";
        var command = WorkerProgram(program);
        // Settings to try on top of the pool's own (the pool sets its environment first; env sets these after it).
        var extra = args.Select((a, i) => (a, i)).Where(p => p.a == "--env" && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToList();
        if (extra.Count > 0) command = new WorkerCommand("/usr/bin/env", [.. extra, command.FileName, .. command.Arguments]);
        Console.WriteLine($"// worker: {string.Join(' ', command.Arguments.Prepend(command.FileName))}");
        Console.WriteLine($"// load average at the start: {LoadAverage()}");

        var started = Stopwatch.StartNew();
        using var pool = new WorkerPoolRunVerifier(command, workers: 1) { Log = line => Console.WriteLine("// pool: " + line) };
        var pid = WaitWarm(pool);
        Console.WriteLine($"warm after {started.Elapsed.TotalSeconds:0.00} s (pid {pid})");
        Report("idle warm", pid, detail);

        var first = Stopwatch.StartNew();
        var verdict = pool.VerifyAsync(submissions[0].Record, submissions[0].Time, submissions[0].Speed).GetAwaiter().GetResult();
        first.Stop();
        Check(verdict);
        Console.WriteLine($"first verification: {first.Elapsed.TotalMilliseconds:0} ms wall, {verdict.CpuMilliseconds:0.0} ms of the worker's CPU");
        Report("after 1 ride", pid, detail);

        var cpu = new List<double>();
        var wall = new List<double>();
        var before = pool.SampleWorkers().Single().CpuSeconds;
        for (var i = 1; i < rides; i++)
        {
            var s = submissions[i % submissions.Count];
            var clock = Stopwatch.StartNew();
            verdict = pool.VerifyAsync(s.Record, s.Time, s.Speed).GetAwaiter().GetResult();
            wall.Add(clock.Elapsed.TotalMilliseconds);
            Check(verdict);
            if (s.Record == submissions[0].Record) cpu.Add(verdict.CpuMilliseconds);
        }
        var after = pool.SampleWorkers().SingleOrDefault();
        var processCpu = after.ProcessId == pid ? (after.CpuSeconds - before) * 1000 / (rides - 1) : double.NaN;
        if (after.ProcessId != pid) Console.WriteLine($"// the worker was replaced on the way (now pid {after.ProcessId})");
        Report($"after {rides} rides", after.ProcessId, detail);
        cpu.Sort();
        wall.Sort();
        if (cpu.Count > 0)
            Console.WriteLine($"warm 400 m verification: median {cpu[cpu.Count / 2]:0.0} ms of CPU (fastest {cpu[0]:0.0}, slowest {cpu[^1]:0.0}, {cpu.Count} rides); median wall of every ride {wall[wall.Count / 2]:0.0} ms");
        Console.WriteLine($"the worker's whole CPU a ride (the ride, the collector, reading and answering; 200, 400, 800 m and wheelie in turn): {processCpu:0.0} ms");
        // The longest record the board takes, which never leaves the line: it must ride to its end inside the heap limit.
        var longest = RunTapeFormat.TryRead(submissions[2].Record, out var tape, out _) ? tape.Clone() : throw new InvalidOperationException();
        longest.Frames = Enumerable.Repeat((byte)0, RunLimits.MaxFrames(longest.TrackLength)).ToList();
        var clock2 = Stopwatch.StartNew();
        var padded = pool.VerifyAsync(RunTapeFormat.Write(longest), submissions[2].Time, submissions[2].Speed).GetAwaiter().GetResult();
        Console.WriteLine($"the longest 800 m record ({longest.Frames.Count} frames): {padded.Reason} ({padded.Detail}) in {clock2.Elapsed.TotalMilliseconds:0} ms wall, {padded.CpuMilliseconds:0} ms of CPU");
        if (padded.Detail == VerifyWorker.OutOfHeap) throw new InvalidOperationException("the longest record ran out of the worker's heap");
        Console.WriteLine($"// load average at the end: {LoadAverage()}");
        // Time to look at the worker with other tools (dotnet-gcdump, pmap) before it ends.
        var hold = Array.IndexOf(args, "--hold");
        if (hold >= 0 && hold + 1 < args.Length) Thread.Sleep(TimeSpan.FromSeconds(double.Parse(args[hold + 1], CultureInfo.InvariantCulture)));
        return 0;
    }

    /// <summary>A few genuine runs of different bikes, tracks and modes; the first is the 400 m run the CPU figure is of.</summary>
    private static List<Submission> Submissions()
    {
        var list = new List<Submission>();
        foreach (var (track, bike, mode) in new[] { (400f, 0, GameMode.LocalTimeAttack), (200f, 1, GameMode.LocalTimeAttack), (800f, 2, GameMode.LocalTimeAttack), (400f, 3, GameMode.WheelieMode) })
        {
            var ride = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = track, Bike = bike, Mode = mode, Seed = 1 }, TextWriter.Null)
                ?? throw new InvalidOperationException("the run did not start");
            list.Add(new Submission(RunTapeFormat.Write(ride.Record ?? throw new InvalidOperationException("the run was not recorded")), ride.RecordTime, ride.RecordSpeed));
        }
        return list;
    }

    private static void Check(RunVerdict verdict)
    {
        if (!verdict.Accepted) throw new InvalidOperationException($"a genuine run was refused: {verdict.Reason} ({verdict.Detail})");
    }

    /// <summary>The worker program built beside this bench in the source tree: the server's, or with --game the game's own (its embedded service's workers).</summary>
    private static WorkerCommand WorkerProgram(string program)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Redline.sln"))) root = root.Parent ?? throw new InvalidOperationException("no Redline.sln above the bench");
        var server = Path.Combine(root.FullName, program);
        if (!File.Exists(server)) throw new InvalidOperationException($"build it first: {server} is missing");
        return new WorkerCommand("dotnet", [server, VerifyWorker.Verb]);
    }

    /// <summary>The pool's one worker, once its warm-up ride is over (its CPU time stands still).</summary>
    private static int WaitWarm(WorkerPoolRunVerifier pool)
    {
        var last = -1.0;
        var still = 0;
        for (var deadline = Stopwatch.StartNew(); deadline.Elapsed < TimeSpan.FromSeconds(60); Thread.Sleep(50))
        {
            var sample = pool.SampleWorkers().SingleOrDefault();
            if (sample.ProcessId == 0) continue;
            if (sample.CpuSeconds == last) { if (++still >= 6) return sample.ProcessId; }
            else still = 0;
            last = sample.CpuSeconds;
        }
        throw new InvalidOperationException("the worker did not settle within a minute");
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>Resident memory, and where it lies: anonymous memory (the collector's heap, the runtime's and the JIT's data, stacks), the JIT's code and stubs, managed assemblies, native libraries.</summary>
    private static void Report(string when, int pid, bool detail)
    {
        var maps = WorkerMaps.Read(pid);
        Console.WriteLine($"{when}: resident {maps.Total / 1024.0:0.0} MB = anonymous {maps.Anonymous / 1024.0:0.0} + compiled code {maps.Code / 1024.0:0.0} + assemblies {maps.Assemblies / 1024.0:0.0} + native {maps.Native / 1024.0:0.0} + other files {maps.OtherFiles / 1024.0:0.0} MB (private dirty {maps.PrivateDirty / 1024.0:0.0} MB)");
        if (detail)
            foreach (var (name, kb) in maps.Largest(25))
                Console.WriteLine($"//   {kb,7} kB  {name}");
    }
}

/// <summary>A process's mappings from /proc/PID/smaps, summed by kind (kB).</summary>
internal sealed class WorkerMaps
{
    public long Total, Anonymous, Code, Assemblies, Native, OtherFiles, PrivateDirty;
    private readonly Dictionary<string, long> _byName = new();

    public IEnumerable<(string Name, long Kb)> Largest(int count) => _byName.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));

    public static WorkerMaps Read(int pid)
    {
        var maps = new WorkerMaps();
        var name = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.EndsWith(" kB", StringComparison.Ordinal))
            {
                var key = line[..colon];
                var kb = long.Parse(line[(colon + 1)..^3].Trim(), CultureInfo.InvariantCulture);
                if (key == "Rss")
                {
                    maps.Total += kb;
                    if (name.EndsWith(".dll", StringComparison.Ordinal)) maps.Assemblies += kb;
                    else if (name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) maps.Code += kb;
                    else if (name.Contains(".so", StringComparison.Ordinal)) maps.Native += kb;
                    else if (name.StartsWith('/')) maps.OtherFiles += kb;
                    else maps.Anonymous += kb;
                    var shown = name.StartsWith('/') ? Path.GetFileName(name) : name.Length == 0 ? "[anonymous]" : name;
                    maps._byName[shown] = maps._byName.GetValueOrDefault(shown) + kb;
                }
                else if (key == "Private_Dirty") maps.PrivateDirty += kb;
                continue;
            }
            // A mapping's header: address perms offset dev inode [path]
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 5 && fields[0].Contains('-', StringComparison.Ordinal))
                name = fields.Length == 6 ? fields[5].Trim() : "";
        }
        return maps;
    }
}
