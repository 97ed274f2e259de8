// Debian's chromium, headless: the page's DOM after its scripts ran, and screenshots at a given window size.
using System.Diagnostics;

namespace Redline.Relay.Tests;

public static class HeadlessChromium
{
    private static readonly string[] Candidates = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>The browser's path; fails the test (never skips it) when none is installed.</summary>
    public static string Find()
    {
        foreach (var name in Candidates)
            foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        throw new InvalidOperationException(
            "the browser tests need Debian's chromium and none was found on PATH: install it (apt-get install chromium) or run ./test.sh, which installs it");
    }

    /// <summary>The DOM of <paramref name="page"/> once it has loaded and run for up to <paramref name="budgetMs"/> of virtual time.</summary>
    public static string DumpDom(Uri page, int width = 1280, int height = 900, int budgetMs = 4000) =>
        Run(page, width, height, budgetMs, "--dump-dom");

    /// <summary>Saves a PNG of <paramref name="page"/> as a window of that size shows it.</summary>
    public static void Screenshot(Uri page, string file, int width, int height, int budgetMs = 4000)
    {
        if (File.Exists(file)) File.Delete(file);
        Run(page, width, height, budgetMs, "--screenshot=" + file, "--hide-scrollbars");
        if (!File.Exists(file)) throw new InvalidOperationException($"chromium saved no screenshot at {file}");
    }

    private static string Run(Uri page, int width, int height, int budgetMs, params string[] what)
    {
        var profile = Path.Combine(Path.GetTempPath(), "redline-chromium-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(Find())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No sandbox: the tests run as root in a container, where chromium's sandbox cannot start.
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions", "--user-data-dir=" + profile,
                     $"--window-size={width},{height}", $"--virtual-time-budget={budgetMs}" }.Concat(what).Append(page.ToString()))
            psi.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(psi) ?? throw new InvalidOperationException("chromium could not be started");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish within 60 s");
            }
            if (process.ExitCode != 0) throw new InvalidOperationException($"chromium exited with {process.ExitCode}: {errors.Result}");
            return output.Result;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
