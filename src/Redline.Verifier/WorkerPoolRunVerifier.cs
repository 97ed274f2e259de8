// Verifies runs on a bounded pool of worker processes, so rides run in parallel and never on a hub's thread.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Redline.Leaderboard;

namespace Redline.Game.Leaderboard;

/// <summary>
/// At most <c>workers</c> rides at once, each in its own long-lived process (the game's published singletons allow
/// one ride per process). One worker starts, and warms itself with a ride, when the pool is made, so the first
/// submission does not wait for a process to start; more start when needed and are reused. A worker idle for
/// <see cref="IdleTimeout"/> retires (the last <see cref="KeepWarm"/> stay), and one whose memory passes
/// <see cref="MemoryLimit"/> after a ride is replaced, so the pool holds at most workers × that bound, and far less
/// when quiet. One that dies, answers nonsense or takes longer than the timeout is killed and replaced, and its run
/// is refused. Callers wait for a free worker asynchronously.
/// </summary>
public sealed class WorkerPoolRunVerifier : IRunVerifier, IWorkerStats, IDisposable
{
    /// <summary>What a worker may hold after a ride before it is replaced (a warm worker holds about 53 MB, most of it the runtime and its code).</summary>
    public const long DefaultMemoryLimit = 128L << 20;

    /// <summary>
    /// The heap no worker's collector may pass: the game keeps under 1 MB alive and a ride makes 5-10 MB of garbage
    /// (the longest record the board takes rides well inside it), so a ride that needs more is a runaway; it is refused (<see cref="VerifyWorker.OutOfHeap"/>) and its worker replaced
    /// instead of taking the machine.
    /// </summary>
    public const long HeapHardLimit = 64L << 20;

    private readonly WorkerCommand _command;
    private readonly TimeSpan _timeout;
    private readonly SemaphoreSlim _slots;
    private readonly object _gate = new();
    // Idle workers, the most recently used last: rides take from the end, retirement from the start.
    private readonly List<Worker> _idle = new();
    private readonly ConcurrentDictionary<Worker, byte> _all = new();
    private readonly Timer _retirement;
    private long _nextId;
    private volatile bool _disposed;

    public WorkerPoolRunVerifier(WorkerCommand command, int workers, TimeSpan? timeout = null, bool warmOnStart = true)
    {
        _command = command ?? throw new ArgumentNullException(nameof(command));
        Workers = Math.Max(1, workers);
        _timeout = timeout ?? TimeSpan.FromSeconds(30);
        _slots = new SemaphoreSlim(Workers, Workers);
        _retirement = new Timer(_ => RetireIdle(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        if (warmOnStart) WarmOne();
    }

    public int Workers { get; }

    /// <summary>How long a worker may wait unused before it retires.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Idle workers that never retire, so a quiet server still answers its next submission at once.</summary>
    public int KeepWarm { get; init; } = 1;

    /// <summary>A worker holding more than this (its resident memory) after a ride is replaced.</summary>
    public long MemoryLimit { get; init; } = DefaultMemoryLimit;

    /// <summary>Where worker failures are told (any thread).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Worker processes running now, busy or idle.</summary>
    public int Running => _all.Count;


    public async Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await _slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        Worker? worker = null;
        try
        {
            worker = TakeIdle() ?? Start();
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
            if (verdict.Detail == VerifyWorker.OutOfHeap)
            {
                Log?.Invoke($"leaderboard: a verification worker ran out of its {HeapHardLimit >> 20} MB heap; it is replaced");
                Retire(worker);
                worker = null;
            }
            else if (worker.MeasureMemory() > MemoryLimit)
            {
                Log?.Invoke($"leaderboard: a verification worker holds {worker.LastMemory >> 20} MB, over its {MemoryLimit >> 20} MB; it is replaced");
                Retire(worker);
                worker = null;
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
            if (worker is not null) GiveBack(worker);
            _slots.Release();
        }
    }

    /// <summary>Starts one worker ahead of the first submission; it warms itself while it waits.</summary>
    private void WarmOne()
    {
        try
        {
            GiveBack(Start());
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log?.Invoke($"leaderboard: could not start a verification worker ahead of time ({e.Message})");
        }
    }

    private Worker? TakeIdle()
    {
        lock (_gate)
        {
            while (_idle.Count > 0)
            {
                var worker = _idle[^1];
                _idle.RemoveAt(_idle.Count - 1);
                if (!worker.HasExited) return worker;
                Retire(worker);
            }
        }
        return null;
    }

    /// <summary>Back among the idle, or retired when the pool is gone; false when retired.</summary>
    private bool GiveBack(Worker worker)
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                worker.IdleSince = Environment.TickCount64;
                _idle.Add(worker);
                return true;
            }
        }
        Retire(worker);
        return false;
    }

    /// <summary>The timer's round: workers idle past the timeout retire, the longest idle first, down to <see cref="KeepWarm"/>.</summary>
    private void RetireIdle()
    {
        var now = Environment.TickCount64;
        List<Worker>? leaving = null;
        lock (_gate)
        {
            while (_idle.Count > KeepWarm && now - _idle[0].IdleSince >= (long)IdleTimeout.TotalMilliseconds)
            {
                (leaving ??= new()).Add(_idle[0]);
                _idle.RemoveAt(0);
            }
        }
        if (leaving is not null)
            foreach (var worker in leaving) Retire(worker);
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
        WorkerEnvironment(psi.Environment);
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start the verification worker {_command.FileName}");
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log?.Invoke($"leaderboard worker: {e.Data}"); };
        process.BeginErrorReadLine();
        var worker = new Worker(process);
        _all[worker] = 0;
        return worker;
    }

    /// <summary>
    /// A worker rides one record at a time on one thread: the workstation collector without its background thread,
    /// whatever the server runs with (its runtime settings would pass to a process of the same program, and the
    /// server collector alone holds about 140 MB a worker), and a hard ceiling on its heap. It formats nothing for
    /// people but in the invariant culture, so it runs without the ICU libraries (about 3 MB resident).
    /// </summary>
    internal static void WorkerEnvironment(IDictionary<string, string?> environment)
    {
        foreach (var key in environment.Keys.ToList())
            if (key.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase) || key.StartsWith("COMPlus_GC", StringComparison.OrdinalIgnoreCase)
                || key.Equals("DOTNET_gcServer", StringComparison.OrdinalIgnoreCase) || key.Equals("COMPlus_gcServer", StringComparison.OrdinalIgnoreCase)
                || key.Equals("DOTNET_gcConcurrent", StringComparison.OrdinalIgnoreCase) || key.Equals("COMPlus_gcConcurrent", StringComparison.OrdinalIgnoreCase))
                environment.Remove(key);
        environment["DOTNET_gcServer"] = "0";
        environment["DOTNET_gcConcurrent"] = "0";
        environment["DOTNET_GCHeapHardLimit"] = HeapHardLimit.ToString("x", CultureInfo.InvariantCulture);
        // Compiled once, fully, while the worker warms up: tiering recompiles on a background thread during rides,
        // which cost a warm worker about 30 ms of CPU a ride against 20 ms without it (and a few MB).
        environment["DOTNET_TieredCompilation"] = "0";
        environment["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "1";
    }

    private void Retire(Worker worker)
    {
        _all.TryRemove(worker, out _);
        worker.Dispose();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _idle.Clear();
        }
        _retirement.Dispose();
        foreach (var worker in _all.Keys) worker.Dispose();
        _all.Clear();
    }

    private sealed class Worker(Process process) : IDisposable
    {
        public StreamWriter Input { get; } = process.StandardInput;
        public StreamReader Output { get; } = process.StandardOutput;
        public bool HasExited => process.HasExited;
        public long IdleSince;
        public long LastMemory;

        public long MeasureMemory()
        {
            try
            {
                process.Refresh();
                LastMemory = process.WorkingSet64;
            }
            catch (InvalidOperationException) { }
            return LastMemory;
        }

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
