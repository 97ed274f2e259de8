// The verification pool when its workers misbehave: one that dies, stalls or answers out of turn is replaced and its run refused.
using System.Diagnostics;
using Redline.Game.Leaderboard;
using Xunit;

namespace Redline.Tests.Leaderboard;

/// <summary>
/// Drives WorkerPoolRunVerifier with small shell scripts in place of real verifier processes. A
/// script reads one request per line as id, time, speed and record, and answers on one line that
/// starts with the same id. Many of the scripts also append a line to a "starts" file when they
/// launch, so a test can tell a reused worker from a new one by counting lines. With that the tests
/// cover failed workers, reuse, the size limit, idle retirement, memory replacement and the
/// environment a worker is started with.
/// </summary>
public sealed class WorkerPoolTests
{
    /// <summary>
    /// The script is passed as one argument to sh, so its quotes and variables are handled by the
    /// shell that becomes the worker.
    /// </summary>
    private static WorkerCommand Shell(string script) => new("/bin/sh", ["-c", script]);

    [Fact]
    public async Task A_worker_that_dies_stalls_or_answers_out_of_turn_costs_its_run_and_is_replaced()
    {
        // The third script's answer is well formed and says accepted, but carries id 999, so only
        // the id check can turn it away. The second reads its request and then sleeps 30 s, far
        // past the one-second timeout used below.
        var cases = new (string Why, string Script, string Reason)[]
        {
            ("dies at once", "exit 3", "could not be ridden again"),
            ("stalls", "read line; sleep 30", "took too long"),
            ("answers another request", "read line; echo '999 1 400 0 41500000 43200000 1 '", "could not be ridden again"),
            ("answers nonsense", "read line; echo hello", "could not be ridden again"),
        };
        foreach (var (why, script, reason) in cases)
        {
            // With a single worker slot, the second request can only be answered if the failed
            // worker's place was freed. The new worker runs the same script, so it fails for the
            // same reason.
            using var pool = new WorkerPoolRunVerifier(Shell(script), workers: 1, timeout: TimeSpan.FromSeconds(1));
            var verdict = await pool.VerifyAsync(new byte[] { 1, 2, 3 }, 13f, 160f);
            Assert.False(verdict.Accepted, why);
            Assert.Contains(reason, verdict.Reason);
            // The pool goes on with a new worker.
            var again = await pool.VerifyAsync(new byte[] { 1, 2, 3 }, 13f, 160f);
            Assert.Contains(reason, again.Reason);
        }
    }

    [Fact]
    public async Task A_well_behaved_worker_is_reused_and_the_pool_never_runs_more_than_its_size_at_once()
    {
        // A worker that answers every request as accepted, after a short ride, and counts the workers started.
        var folder = Path.Combine(Path.GetTempPath(), "redline-pool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The start line is written once, before the loop, so it counts processes and not
            // requests. The answer fields after the id are accepted, track length, bike, time and
            // speed; time and speed are sent back as they came.
            var script = $"echo start >> '{folder}/starts'; while read id t s r; do sleep 0.2; echo \"$id 1 400 2 $t $s 5 \"; done";
            using var pool = new WorkerPoolRunVerifier(Shell(script), workers: 2, timeout: TimeSpan.FromSeconds(20));
            var watch = Stopwatch.StartNew();
            // All six requests are made together, so four of them must wait for a worker.
            var verdicts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => pool.VerifyAsync(new byte[] { 1 }, 13.25f, 160.5f)));
            Assert.All(verdicts, v => Assert.True(v.Accepted));
            Assert.All(verdicts, v => Assert.Equal((400, 2, 13.25f, 160.5f), (v.TrackLength, v.BikeIndex, v.Time, v.Speed)));
            // Six rides of 0.2 s on two workers take three rounds.
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.55), $"took {watch.Elapsed.TotalSeconds:0.00} s");
            // Two lines for six rides show that the same two processes served them all.
            Assert.Equal(2, File.ReadAllLines(Path.Combine(folder, "starts")).Length);
            // What the two workers cost, as /metrics shows it.
            var samples = pool.SampleWorkers();
            Assert.Equal(2, samples.Count);
            Assert.All(samples, s => Assert.True(s.MemoryBytes > 0 && s.CpuSeconds >= 0 && s.ProcessId > 0));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A worker that answers every request as accepted after <paramref name="ride"/> seconds, noting each start in the folder.</summary>
    private static WorkerCommand Counted(string folder, string ride = "0") =>
        Shell($"echo start >> '{folder}/starts'; while read id t s r; do sleep {ride}; echo \"$id 1 400 2 $t $s 5 \"; done");

    /// <summary>
    /// The file does not exist until the first worker has launched and written its line, so a
    /// missing file counts as no starts.
    /// </summary>
    private static int Starts(string folder) => File.Exists(Path.Combine(folder, "starts")) ? File.ReadAllLines(Path.Combine(folder, "starts")).Length : 0;

    /// <summary>
    /// Polls every 50 ms and fails with the given text after 10 s. It is used where the pool acts
    /// in the background and no task can be awaited.
    /// </summary>
    private static async Task Eventually(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), what);
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task The_pool_starts_a_worker_ahead_of_the_first_run_and_retires_idle_ones_down_to_those_kept_warm()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-pool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A ride of 0.2 s keeps each worker busy long enough for the three requests below to
            // overlap, which brings the pool to its full three workers. The 300 ms idle time then
            // lets the extra ones retire quickly.
            using var pool = new WorkerPoolRunVerifier(Counted(folder, "0.2"), workers: 3, timeout: TimeSpan.FromSeconds(20))
            {
                IdleTimeout = TimeSpan.FromMilliseconds(300), KeepWarm = 1,
            };
            // Started with the pool, before anything was asked.
            await Eventually(() => Starts(folder) == 1, "no worker was started ahead of time");
            Assert.Equal(1, pool.Running);
            var verdicts = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => pool.VerifyAsync(new byte[] { 1 }, 13f, 160f)));
            Assert.All(verdicts, v => Assert.True(v.Accepted));
            Assert.Equal(3, pool.Running);
            // Quiet: two retire, one stays warm, and it answers the next run without a new start.
            await Eventually(() => pool.Running == 1, $"{pool.Running} workers still running");
            Assert.True((await pool.VerifyAsync(new byte[] { 1 }, 13f, 160f)).Accepted);
            // Still three starts: the last request went to the worker kept warm, where a fresh
            // process would have made it four.
            Assert.Equal(3, Starts(folder));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_worker_over_the_memory_bound_after_a_ride_is_replaced_and_its_verdict_still_counts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-pool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A limit of 1 is one that each worker exceeds, so each is dropped after its ride:
            // three accepted rides, three starts and none running. Without the warm start the
            // count comes from the rides alone.
            using var pool = new WorkerPoolRunVerifier(Counted(folder), workers: 1, warmOnStart: false) { MemoryLimit = 1 };
            for (var i = 0; i < 3; i++) Assert.True((await pool.VerifyAsync(new byte[] { 1 }, 13f, 160f)).Accepted);
            Assert.Equal(3, Starts(folder));
            Assert.Equal(0, pool.Running);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A worker that answers every request as refused with <paramref name="detail"/> (a shell expression), noting each start in the folder.</summary>
    private static WorkerCommand Refusing(string folder, string detail) =>
        Shell($"echo start >> '{folder}/starts'; while read id t s r; do printf '%s 0 400 2 %s %s 5 %s %s\\n' \"$id\" \"$t\" \"$s\" "
            + $"\"$(printf %s refused | base64 -w0)\" \"$(printf %s \"{detail}\" | base64 -w0)\"; done");

    [Fact]
    public async Task A_worker_whose_ride_ran_out_of_heap_is_replaced_and_its_run_refused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-pool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The refusal's detail is exactly the text VerifyWorker.OutOfHeap, and that text makes
            // the pool drop the worker. The same refusal with another detail, further down, leaves
            // it running.
            using var pool = new WorkerPoolRunVerifier(Refusing(folder, VerifyWorker.OutOfHeap), workers: 1, warmOnStart: false);
            for (var i = 0; i < 2; i++)
            {
                var verdict = await pool.VerifyAsync(new byte[] { 1 }, 13f, 160f);
                Assert.False(verdict.Accepted);
                Assert.Equal(VerifyWorker.OutOfHeap, verdict.Detail);
            }
            Assert.Equal(2, Starts(folder));
            Assert.Equal(0, pool.Running);
            // Any other refusal keeps its worker.
            using var other = new WorkerPoolRunVerifier(Refusing(folder, "frame 12 presses a control the game was not taking then"), workers: 1, warmOnStart: false);
            for (var i = 0; i < 2; i++) Assert.False((await other.VerifyAsync(new byte[] { 1 }, 13f, 160f)).Accepted);
            // Both pools write to the same folder, so this is the two starts from above plus one
            // for both of the second pool's rides.
            Assert.Equal(3, Starts(folder));
            Assert.Equal(1, other.Running);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_started_worker_runs_with_the_workers_settings_and_not_the_servers()
    {
        // The server's own collector settings, as an operator might set them for it.
        Environment.SetEnvironmentVariable("DOTNET_GCHeapCount", "4");
        try
        {
            var folder = Path.Combine(Path.GetTempPath(), "redline-pool-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                using var pool = new WorkerPoolRunVerifier(
                    Refusing(folder, "$DOTNET_gcServer $DOTNET_gcConcurrent $DOTNET_TieredCompilation $DOTNET_SYSTEM_GLOBALIZATION_INVARIANT $DOTNET_GCHeapHardLimit heaps=$DOTNET_GCHeapCount"),
                    workers: 1, warmOnStart: false);
                // The detail is inside double quotes in the script, so the worker's shell fills in
                // the variables from its own environment and the verdict brings them back.
                var verdict = await pool.VerifyAsync(new byte[] { 1 }, 13f, 160f);
                // The heap limit is expected in hexadecimal, the form in which .NET reads such
                // variables. Nothing follows "heaps=" because the count of 4 set above must not
                // reach the worker.
                Assert.Equal($"0 0 0 1 {WorkerPoolRunVerifier.HeapHardLimit:x} heaps=", verdict.Detail);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        finally
        {
            // Setting null removes the variable, so later tests in this process do not inherit it.
            Environment.SetEnvironmentVariable("DOTNET_GCHeapCount", null);
        }
    }

    [Fact]
    public void Workers_run_the_workstation_collector_whatever_the_server_was_started_with()
    {
        var environment = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["DOTNET_gcServer"] = "1", ["COMPlus_gcServer"] = "1", ["DOTNET_GCHeapAffinitizeMask"] = "f", ["DOTNET_GCHeapCount"] = "4",
            ["DOTNET_gcConcurrent"] = "1", ["PATH"] = "/usr/bin",
        };
        // Edits the dictionary in place: it overwrites the collector switches, removes the older
        // COMPlus spelling and the heap count and mask, adds the heap limit, and leaves unrelated
        // entries such as PATH.
        WorkerPoolRunVerifier.WorkerEnvironment(environment);
        Assert.Equal("0", environment["DOTNET_gcServer"]);
        Assert.Equal("0", environment["DOTNET_gcConcurrent"]);
        Assert.False(environment.ContainsKey("COMPlus_gcServer"));
        Assert.False(environment.ContainsKey("DOTNET_GCHeapAffinitizeMask"));
        Assert.False(environment.ContainsKey("DOTNET_GCHeapCount"));
        Assert.True(environment.ContainsKey("DOTNET_GCHeapHardLimit"));
        Assert.Equal("/usr/bin", environment["PATH"]);
    }
}
