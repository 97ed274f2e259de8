// A redline process left running while a test goes on, its standard output read line by line as it comes.
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Redline.Desktop.Tests;

/// <summary>
/// Runs redline through dotnet, under xvfb-run when a window is wanted and DISPLAY is unset or
/// empty, and gathers its output on callback threads while the test goes on. Standard output goes
/// to a concurrent queue and standard error to a builder behind its own lock, so both can be read
/// mid-run. A test polls the queue for a line, may signal the game, then waits for its exit or
/// disposes, which kills whatever still runs.
/// </summary>
internal sealed class BackgroundRedline : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly System.Text.StringBuilder _errors = new();

    public BackgroundRedline(params string[] args) : this(windowed: false, args) { }

    /// <param name="windowed">Under the desktop's display, else a virtual one from xvfb-run.</param>
    public BackgroundRedline(bool windowed, params string[] args) : this(windowed, null, args) { }

    /// <param name="environment">Variables set for the process beside the inherited ones.</param>
    public BackgroundRedline(bool windowed, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = windowed && string.IsNullOrEmpty(display) ? RedlineProcess.FindOnPath("xvfb-run") ?? throw new InvalidOperationException("the window tests need a display or xvfb-run") : null;
        var psi = new ProcessStartInfo(xvfb ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The closing "dotnet" is the command xvfb-run starts, so the executable and arguments
        // added next follow dotnet on either path.
        if (xvfb is not null) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(RedlineProcess.Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        RedlineProcess.QuietAudio(psi);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start redline");
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyCollection<string> Lines => _lines;

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Waits (polling the lines read so far) until one satisfies the condition.</summary>
    public bool WaitForLine(Func<string, bool> condition, TimeSpan limit, Action? meanwhile = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (_lines.Any(condition)) return true;
            // A line may have arrived between the check above and the exit, so the queue is
            // searched once more instead of waiting out the limit.
            if (_process.HasExited) return _lines.Any(condition);
            meanwhile?.Invoke();
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends a signal to the game itself (under xvfb-run, the dotnet process beneath it).</summary>
    public void Signal(string signal)
    {
        // Under xvfb-run the started process is only the wrapper. Started directly, the game is
        // not its own descendant, so unless a child matches the search yields 0 and the next line
        // falls back to the process itself.
        var target = Descendants(_process.Id).FirstOrDefault(pid => File.ReadAllText($"/proc/{pid}/cmdline").Contains(RedlineProcess.Executable, StringComparison.Ordinal));
        if (target == 0) target = _process.Id;
        using var kill = Process.Start("kill", ["-" + signal, target.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>
    /// Linux lists children per thread that created them, so each task is read. Yielding lazily,
    /// parent before grandchildren, lets the caller stop at its first match.
    /// </summary>
    private static IEnumerable<int> Descendants(int pid)
    {
        var children = new List<int>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            var file = Path.Combine(task, "children");
            if (File.Exists(file)) children.AddRange(File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        }
        foreach (var child in children)
        {
            yield return child;
            foreach (var grandchild in Descendants(child)) yield return grandchild;
        }
    }

    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) throw new TimeoutException("redline did not exit in time");
        // The timed wait can return before the output callbacks finish; this one also waits for
        // both streams to end, so the last lines are in.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // Killing only the wrapper could leave the game and its virtual display running.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
