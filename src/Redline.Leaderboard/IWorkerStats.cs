// What the verifier's workers cost the machine, for /metrics.
namespace Redline.Leaderboard;

public interface IWorkerStats
{
    /// <summary>One sample per live worker process.</summary>
    IReadOnlyList<WorkerSample> SampleWorkers();
}

/// <param name="CpuSeconds">CPU time the worker has used since it started.</param>
/// <param name="MemoryBytes">Its resident memory now.</param>
public readonly record struct WorkerSample(int ProcessId, double CpuSeconds, long MemoryBytes);
