// The window follows the player's settings: full screen (borderless) or a chosen size, at start and at every change.
using Raylib_cs;
using Redline.Engine;
using Redline.Game.Data.Settings;

namespace Redline.Desktop.Hosting;

/// <summary>
/// Changes are noted when the settings say so and applied by the loop between frames. F11 flips full screen
/// and stores it, so the next start opens the same way. A size larger than the monitor is fitted to it.
/// </summary>
internal sealed class WindowSettings : IDisposable
{
    private bool _dirty = true;
    // What was last brought about: another setting changing (a volume) leaves a window the player resized alone.
    private (bool FullScreen, int Width, int Height)? _applied;

    public WindowSettings() => PlayerSettings.Changed += Note;

    public void Dispose() => PlayerSettings.Changed -= Note;

    private void Note() => _dirty = true;

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>F11: full screen on or off, kept in the settings.</summary>
    public void Toggle() => PlayerSettings.Current.FullScreen = !IsFullScreen;

    /// <summary>Once a drawn frame: brings the window to the stored settings if they changed.</summary>
    public void Apply()
    {
        if (!_dirty) return;
        _dirty = false;
        var s = PlayerSettings.Current;
        var wanted = (s.FullScreen, s.WindowWidth, s.WindowHeight);
        if (_applied == wanted) return;
        _applied = wanted;
        if (s.FullScreen != IsFullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            Log.Info(s.FullScreen ? "window: full screen" : "window: out of full screen");
        }
        if (s.FullScreen) return;
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = (s.WindowWidth, s.WindowHeight);
        if (mw > 0 && mh > 0 && (width > mw * WindowFit.WidthShare || height > mh * WindowFit.HeightShare))
            (width, height) = WindowFit.For(mw, mh, width, height);
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(width, height);
        Log.Info($"window: {width}\u00D7{height}");
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + (mw - width) / 2, (int)at.Y + (mh - height) / 2);
        }
    }
}
