// A redline (or Redline.Server) process started beside the tests whose output lines are read as they come.
using System.Diagnostics;
using System.Threading.Channels;

namespace Redline.Desktop.Tests;

/// <summary>
/// Runs an assembly from the test folder under dotnet and merges its stdout and stderr into one
/// stream of lines that a test can await. The process's read callbacks hand each line to Take,
/// which stores it for failure messages and queues it for WaitForLineAsync. Waiting consumes the
/// queue, so a test must wait for lines in the order they are printed. Disposing ends the process
/// if it is still running.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Unbounded, so the read callbacks can queue a line without ever waiting for a reader.
    /// </summary>
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly List<string> _seen = new();
    /// <summary>
    /// Locked on itself, because the callbacks of the two streams may add lines while a test reads
    /// Output.
    /// </summary>
    private readonly List<string> _all = new();

    public GameProcess(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + assembly);
        // Both handlers are attached before reading begins, so the first lines are not missed.
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Take(string? line)
    {
        // Null marks the end of one stream. The other may still be printing, so the channel stays
        // open and a wait for a line that never comes ends by its timeout.
        if (line is null) return;
        lock (_all) _all.Add(line);
        _lines.Writer.TryWrite(line);
    }

    public Process Process => _process;

    /// <summary>Every line printed so far.</summary>
    public string Output
    {
        get { lock (_all) return string.Join('\n', _all); }
    }

    /// <summary>The first line from now on that contains <paramref name="prefix"/>.</summary>
    public async Task<string> WaitForLineAsync(string prefix, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(cancel.Token);
                // A line that does not match is used up too: after a, b, c are printed, waiting
                // for b leaves only c for the next wait.
                _seen.Add(line);
                if (line.Contains(prefix, StringComparison.Ordinal)) return line;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no line with \"{prefix}\"; the process printed:\n{Output}");
        }
    }

    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try { await _process.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"the process did not end; it printed:\n{Output}"); }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
