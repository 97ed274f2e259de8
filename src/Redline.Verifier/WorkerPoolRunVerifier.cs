// Verifies runs on a bounded pool of worker processes, so rides run in parallel and never on a hub's thread.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Redline.Leaderboard;

namespace Redline.Game.Leaderboard;

/// <summary>
/// At most <c>workers</c> rides at once, each in its own long-lived process (the game's published singletons allow
/// one ride per process). Workers start when first needed and are reused; one that dies, answers nonsense or takes
/// longer than the timeout is killed and replaced, and its run is refused. Callers wait for a free worker
/// asynchronously.
/// </summary>
public sealed class WorkerPoolRunVerifier : IRunVerifier, IWorkerStats, IDisposable
{
    private readonly WorkerCommand _command;
    private readonly TimeSpan _timeout;
    private readonly SemaphoreSlim _slots;
    private readonly ConcurrentBag<Worker> _idle = new();
    private readonly ConcurrentDictionary<Worker, byte> _all = new();
    private long _nextId;
    private bool _disposed;

    public WorkerPoolRunVerifier(WorkerCommand command, int workers, TimeSpan? timeout = null)
    {
        _command = command ?? throw new ArgumentNullException(nameof(command));
        Workers = Math.Max(1, workers);
        _timeout = timeout ?? TimeSpan.FromSeconds(30);
        _slots = new SemaphoreSlim(Workers, Workers);
    }

    public int Workers { get; }

    /// <summary>Where worker failures are told (any thread).</summary>
    public Action<string>? Log { get; set; }

    public async Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await _slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        Worker? worker = null;
        try
        {
            if (!_idle.TryTake(out worker) || worker.HasExited) worker = Start();
            var id = Interlocked.Increment(ref _nextId).ToString(CultureInfo.InvariantCulture);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(_timeout);
            string? line;
            try
            {
                await worker.Input.WriteLineAsync(VerifyWorker.Request(id, claimedTime, claimedSpeed, record.Span).AsMemory(), timeout.Token).ConfigureAwait(false);
                await worker.Input.FlushAsync(timeout.Token).ConfigureAwait(false);
                line = await worker.Output.ReadLineAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                Log?.Invoke($"leaderboard: a verification worker took over {_timeout.TotalSeconds:0} s; it is replaced");
                Retire(worker);
                worker = null;
                return RunVerdict.Refused("the run took too long to ride again");
            }
            catch (IOException e)
            {
                Log?.Invoke($"leaderboard: a verification worker failed ({e.Message}); it is replaced");
                Retire(worker);
                worker = null;
                return RunVerdict.Refused("the run could not be ridden again");
            }
            if (line is null || !VerifyWorker.TryParse(line, out var answered, out var verdict) || answered != id)
            {
                Log?.Invoke("leaderboard: a verification worker ended or answered out of turn; it is replaced");
                Retire(worker);
                worker = null;
                return RunVerdict.Refused("the run could not be ridden again");
            }
            return verdict;
        }
        catch
        {
            if (worker is not null) Retire(worker);
            worker = null;
            throw;
        }
        finally
        {
            if (worker is not null && !_disposed) _idle.Add(worker);
            _slots.Release();
        }
    }

    /// <summary>The live workers' CPU time and resident memory, read from the system.</summary>
    public IReadOnlyList<WorkerSample> SampleWorkers()
    {
        var samples = new List<WorkerSample>();
        foreach (var worker in _all.Keys)
            if (worker.Sample() is { } sample) samples.Add(sample);
        return samples;
    }

    private Worker Start()
    {
        var psi = new ProcessStartInfo(_command.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in _command.Arguments) psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start the verification worker {_command.FileName}");
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log?.Invoke($"leaderboard worker: {e.Data}"); };
        process.BeginErrorReadLine();
        var worker = new Worker(process);
        _all[worker] = 0;
        return worker;
    }

    private void Retire(Worker worker)
    {
        _all.TryRemove(worker, out _);
        worker.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var worker in _all.Keys) worker.Dispose();
        _all.Clear();
    }

    private sealed class Worker(Process process) : IDisposable
    {
        public StreamWriter Input { get; } = process.StandardInput;
        public StreamReader Output { get; } = process.StandardOutput;
        public bool HasExited => process.HasExited;

        public WorkerSample? Sample()
        {
            try
            {
                if (process.HasExited) return null;
                process.Refresh();
                return new WorkerSample(process.Id, process.TotalProcessorTime.TotalSeconds, process.WorkingSet64);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return null; }
        }

        public void Dispose()
        {
            try
            {
                Input.Close();
                if (!process.WaitForExit(1000)) process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception) { }
            process.Dispose();
        }
    }
}
