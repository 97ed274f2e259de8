// The verification pool when its workers misbehave: one that dies, stalls or answers out of turn is replaced and its run refused.
using System.Diagnostics;
using Redline.Game.Leaderboard;
using Xunit;

namespace Redline.Tests.Leaderboard;

public sealed class WorkerPoolTests
{
    private static WorkerCommand Shell(string script) => new("/bin/sh", ["-c", script]);

    [Fact]
    public async Task A_worker_that_dies_stalls_or_answers_out_of_turn_costs_its_run_and_is_replaced()
    {
        var cases = new (string Why, string Script, string Reason)[]
        {
            ("dies at once", "exit 3", "could not be ridden again"),
            ("stalls", "read line; sleep 30", "took too long"),
            ("answers another request", "read line; echo '999 1 400 0 41500000 43200000 1 '", "could not be ridden again"),
            ("answers nonsense", "read line; echo hello", "could not be ridden again"),
        };
        foreach (var (why, script, reason) in cases)
        {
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
            var script = $"echo start >> '{folder}/starts'; while read id t s r; do sleep 0.2; echo \"$id 1 400 2 $t $s 5 \"; done";
            using var pool = new WorkerPoolRunVerifier(Shell(script), workers: 2, timeout: TimeSpan.FromSeconds(20));
            var watch = Stopwatch.StartNew();
            var verdicts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => pool.VerifyAsync(new byte[] { 1 }, 13.25f, 160.5f)));
            Assert.All(verdicts, v => Assert.True(v.Accepted));
            Assert.All(verdicts, v => Assert.Equal((400, 2, 13.25f, 160.5f), (v.TrackLength, v.BikeIndex, v.Time, v.Speed)));
            // Six rides of 0.2 s on two workers take three rounds.
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.55), $"took {watch.Elapsed.TotalSeconds:0.00} s");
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
}
