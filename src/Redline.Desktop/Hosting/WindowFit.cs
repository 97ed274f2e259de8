// The window's first size: 1280×720, or smaller to fit a smaller monitor with room for its panels and the title bar.
using Raylib_cs;

namespace Redline.Desktop.Hosting;

internal static class WindowFit
{
    /// <summary>The share of the monitor the window may take at most.</summary>
    public const float WidthShare = 0.92f;
    public const float HeightShare = 0.85f;

    /// <summary>The starting size for a monitor (pixels); the default when the monitor reports no size.</summary>
    public static (int Width, int Height) For(int monitorWidth, int monitorHeight, int w = DesktopHost.DefaultWidth, int h = DesktopHost.DefaultHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (w, h);
        var scale = MathF.Min(1f, MathF.Min(monitorWidth * WidthShare / w, monitorHeight * HeightShare / h));
        return (Math.Max(320, (int)(w * scale)), Math.Max(180, (int)(h * scale)));
    }

    /// <summary>Resizes and centres the new window on its monitor when the default does not fit there.</summary>
    public static void Apply()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        var (width, height) = For(mw, mh);
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(width, height);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (mw - width) / 2, (int)at.Y + (mh - height) / 2);
    }
}
