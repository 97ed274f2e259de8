// Starts the built redline executable (beside the tests) and collects its exit code and output.
using System.Diagnostics;

namespace Redline.Desktop.Tests;

internal sealed record ProcessResult(int ExitCode, string StdOut, string StdErr)
{
    public string All => StdOut + StdErr;
}

internal static class RedlineProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "redline.dll");

    /// <summary>Runs without any display (command-line checks, headless runs).</summary>
    public static ProcessResult Run(params string[] args) => Start("dotnet", new[] { Executable }.Concat(args), display: null);

    /// <summary>
    /// Runs a given copy of the executable (see <see cref="CopyWithContent"/>) with no display at all: DISPLAY and
    /// WAYLAND_DISPLAY are removed from its environment.
    /// </summary>
    public static ProcessResult RunWithoutDisplay(string executable, params string[] args)
    {
        var psi = StartInfo("dotnet", new[] { executable }.Concat(args), display: null);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Start(psi);
    }

    /// <summary>
    /// Copies the executable and its libraries into <paramref name="folder"/> with its own content folder, which
    /// <paramref name="editContent"/> may change; returns the copy's redline.dll.
    /// </summary>
    public static string CopyWithContent(string folder, Action<string>? editContent = null)
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            var to = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        editContent?.Invoke(Path.Combine(folder, "content"));
        return Path.Combine(folder, "redline.dll");
    }

    /// <summary>
    /// Runs under the desktop's display when there is one, else under a virtual display from xvfb-run. Fails,
    /// rather than passing quietly, when neither exists.
    /// </summary>
    public static ProcessResult RunWindowed(params string[] args) => Start(WindowedStartInfo(args));

    /// <summary>
    /// Runs windowed until a line of standard output starts with <paramref name="prefix"/>, then ends the process
    /// (its whole tree: the virtual display too) and returns that line; null when the run ended without one.
    /// </summary>
    public static async Task<string?> RunWindowedUntilLine(string prefix, params string[] args)
    {
        var psi = WindowedStartInfo(args);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            while (await p.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            return null;
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            _ = await stderr;
        }
    }

    private static ProcessStartInfo WindowedStartInfo(string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return StartInfo("dotnet", new[] { Executable }.Concat(args), display);
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
            "the window tests need a display: set DISPLAY, or install xvfb-run (apt-get install xvfb xauth libgl1-mesa-dri)");
        return StartInfo(xvfb, new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Executable }.Concat(args), display: null);
    }

    private static ProcessResult Start(string file, IEnumerable<string> args, string? display) => Start(StartInfo(file, args, display));

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, string? display)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        // The game connects to the world chat from its intro on: point it at a free loopback port, never the
        // standard one, so a test neither hosts the service there nor meets another test's.
        if (!psi.Environment.ContainsKey("REDLINE_SERVER")) psi.Environment["REDLINE_SERVER"] = $"http://127.0.0.1:{FreePort()}";
        QuietAudio(psi);
        return psi;
    }

    private static ProcessResult Start(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"redline {string.Join(' ', psi.ArgumentList)} did not finish within {Timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>No sound card on test machines: a null ALSA device keeps the audio path real and the output readable.</summary>
    public static void QuietAudio(ProcessStartInfo psi)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return;
        var conf = Path.Combine(Path.GetTempPath(), "redline-tests-alsa-null.conf");
        if (!File.Exists(conf)) File.WriteAllText(conf, "pcm.!default { type null }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = conf;
    }

    /// <summary>A loopback port nothing listens on now.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
