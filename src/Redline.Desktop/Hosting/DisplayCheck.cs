// Whether a window can open at all, known before the window library is touched (which crashes without a display).
namespace Redline.Desktop.Hosting;

internal static class DisplayCheck
{
    public const string NoDisplay = "no display: run under a desktop session or xvfb-run, or use --headless";

    /// <summary>
    /// False when this is a Linux-like desktop without a display to open a window on: neither DISPLAY nor
    /// WAYLAND_DISPLAY is set, or DISPLAY names a local X server (":N") whose socket does not exist.
    /// </summary>
    public static bool HasDisplay(Func<string, string?>? environment = null, Func<string, bool>? socketExists = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        socketExists ??= path => File.Exists(path) || Directory.Exists(path);
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return true;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        // ":1" or ":1.0" is the local server 1, reached through its socket; other forms (host:1, a launchd path) are
        // left for the window library to try.
        if (display[0] != ':') return true;
        var number = display[1..].Split('.')[0];
        if (!int.TryParse(number, out var n) || n < 0) return true;
        return socketExists($"/tmp/.X11-unix/X{n}");
    }
}
