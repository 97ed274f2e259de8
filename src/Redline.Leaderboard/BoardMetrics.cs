// The board's figures for /metrics: its queue, how long rides take, what was refused and why, the workers' cost.
using System.Globalization;
using System.Text;

namespace Redline.Leaderboard;

/// <summary>
/// Collects the board's running figures in memory and writes them out in the Prometheus text
/// format. Verified and Refuse add to totals that only grow while the object lives, and WriteTo
/// reads those totals under the same lock, so a histogram's buckets, sum and count agree within one
/// output. The queue depth and riding figures are levels that BoardQueue overwrites as runs come
/// and go, and worker costs are sampled afresh on each write.
/// </summary>
public sealed class BoardMetrics
{
    /// <summary>Upper bounds (seconds) of the verification time histogram.</summary>
    public static readonly double[] Buckets = [0.05, 0.1, 0.25, 0.5, 1, 2, 5, 10, 30];

    /// <summary>
    /// Each slot counts only its own range, not a running total; the extra last slot takes times
    /// above the largest bound.
    /// </summary>
    private readonly long[] _bucketCounts = new long[Buckets.Length + 1];
    /// <summary>
    /// Known reasons start at 0 so that they appear in the output before any run is refused.
    /// </summary>
    private readonly Dictionary<string, long> _refusals = Refusals.All.ToDictionary(r => r, _ => 0L, StringComparer.Ordinal);
    private readonly object _gate = new();
    private double _secondsSum;
    private long _verified;

    public int Waiting { get; internal set; }
    public int Riding { get; internal set; }
    /// <summary>Where the workers' cost is read from (the verifier, when it has workers).</summary>
    public IWorkerStats? Workers { get; set; }

    public long Refused(string reason)
    {
        lock (_gate) return _refusals.GetValueOrDefault(reason);
    }

    internal void Refuse(string reason)
    {
        // A reason outside the initial set is added here on first use, starting from 0.
        lock (_gate) _refusals[reason] = _refusals.GetValueOrDefault(reason) + 1;
    }

    /// <summary>One verification took <paramref name="seconds"/> from leaving the queue to its verdict.</summary>
    internal void Verified(double seconds)
    {
        lock (_gate)
        {
            var i = 0;
            while (i < Buckets.Length && seconds > Buckets[i]) i++;
            _bucketCounts[i]++;
            _secondsSum += seconds;
            _verified++;
        }
    }

    public void WriteTo(StringBuilder text)
    {
        lock (_gate)
        {
            text.Append("# HELP redline_board_queue_depth Runs waiting for a ride.\n# TYPE redline_board_queue_depth gauge\n")
                .Append("redline_board_queue_depth ").Append(Waiting).Append('\n');
            text.Append("# HELP redline_board_riding Runs being ridden now.\n# TYPE redline_board_riding gauge\n")
                .Append("redline_board_riding ").Append(Riding).Append('\n');
            text.Append("# HELP redline_board_verification_seconds Time a verification took, queue wait excluded.\n# TYPE redline_board_verification_seconds histogram\n");
            long cumulative = 0;
            for (var i = 0; i < Buckets.Length; i++)
            {
                // The format wants cumulative buckets, so the separate slots are summed here:
                // slots 1, 0, 2 are written as 1, 1, 3.
                cumulative += _bucketCounts[i];
                text.Append("redline_board_verification_seconds_bucket{le=\"").Append(Buckets[i].ToString(CultureInfo.InvariantCulture)).Append("\"} ")
                    .Append(cumulative).Append('\n');
            }
            // The total stands in for the last sum, since each verification raises one slot and
            // _verified together; this brings in the overflow slot the loop leaves out.
            text.Append("redline_board_verification_seconds_bucket{le=\"+Inf\"} ").Append(_verified).Append('\n')
                .Append("redline_board_verification_seconds_sum ").Append(_secondsSum.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n')
                .Append("redline_board_verification_seconds_count ").Append(_verified).Append('\n');
            text.Append("# HELP redline_board_refusals_total Runs refused, by reason.\n# TYPE redline_board_refusals_total counter\n");
            foreach (var (reason, count) in _refusals)
                text.Append("redline_board_refusals_total{reason=\"").Append(reason).Append("\"} ").Append(count).Append('\n');
        }
        // Without a worker source the worker metrics are left out entirely. Sampling happens after
        // the lock is released, so it does not hold up Verified or Refuse.
        if (Workers is not { } workers) return;
        // One sample list feeds all three metrics, so the worker count matches the pid lines
        // below.
        var samples = workers.SampleWorkers();
        text.Append("# HELP redline_board_workers Live verification worker processes.\n# TYPE redline_board_workers gauge\n")
            .Append("redline_board_workers ").Append(samples.Count).Append('\n');
        text.Append("# HELP redline_board_worker_cpu_seconds_total CPU time of each verification worker.\n# TYPE redline_board_worker_cpu_seconds_total counter\n");
        foreach (var s in samples)
            text.Append("redline_board_worker_cpu_seconds_total{pid=\"").Append(s.ProcessId).Append("\"} ")
                .Append(s.CpuSeconds.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("# HELP redline_board_worker_memory_bytes Resident memory of each verification worker.\n# TYPE redline_board_worker_memory_bytes gauge\n");
        foreach (var s in samples)
            text.Append("redline_board_worker_memory_bytes{pid=\"").Append(s.ProcessId).Append("\"} ").Append(s.MemoryBytes).Append('\n');
    }
}
