// The desktop's own page opener: xdg-open on Linux, open on macOS, the shell's URL handler on Windows.
using System.Diagnostics;

namespace Redline.Desktop.Hosting;

/// <summary>
/// The address goes to the opener as one argument of its own (no shell ever reads it), and only after
/// <see cref="Redline.Engine.WebPages"/> has checked it is an http or https address.
/// </summary>
internal static class DesktopBrowser
{
    public static string? Open(Uri page)
    {
        var address = page.AbsoluteUri;
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
        }
        try
        {
            using var process = Process.Start(psi);
            return process is null ? "the browser could not be started" : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? "the browser could not be started" : "xdg-open is not installed (package xdg-utils)";
        }
    }
}
