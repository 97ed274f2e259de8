// The standalone service (Redline.Server, built beside the tests) on a port of its own choosing, stopped by its process id.
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Redline.Desktop.Tests;

internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Completed from an output callback; the option keeps continuations from running inside that
    /// callback.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled by the callbacks of both output streams, so it is locked on each use, and Lines hands
    /// out a copy.
    /// </summary>
    private readonly List<string> _lines = new();

    public ServerProcess(string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // prints it.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Redline.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--verify-workers", "2" })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start Redline.Server");
        // Handlers go on before reading begins, so the first lines are not lost.
        _process.OutputDataReceived += (_, e) => Seen(e.Data);
        _process.ErrorDataReceived += (_, e) => Seen(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Holds the constructor until the address is seen, so a caller never gets an instance
        // without one.
        if (!_address.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("Redline.Server did not say where it listens: " + string.Join(" | ", Lines));
        Address = _address.Task.Result;
    }

    public Uri Address { get; }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    private void Seen(string? line)
    {
        // Null marks the end of a stream.
        if (line is null) return;
        lock (_lines) _lines.Add(line);
        // The first matching line sets the address; later ones change nothing.
        if (Listening().Match(line) is { Success: true } m) _address.TrySetResult(new Uri(m.Groups[1].Value));
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>Stops it as SIGTERM would (a clean stop that closes the board's database).</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit(5000);
                // Ten seconds for the clean stop, then the process and its children are killed.
                if (!_process.WaitForExit(10000)) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
        }
        _process.Dispose();
    }
}
