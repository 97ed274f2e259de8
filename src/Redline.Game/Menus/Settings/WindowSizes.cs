// The window sizes the settings offer, smallest first.
namespace Redline.Game.Menus.Settings;

public static class WindowSizes
{
    public static readonly (int Width, int Height)[] All =
    [
        (800, 600), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440),
    ];

    /// <summary>The size one step bigger or smaller than the given one, which need not be in the list; the ends stay put.</summary>
    public static (int Width, int Height) Step(int width, int height, int direction)
    {
        var area = (long)width * height;
        var exact = Array.FindIndex(All, s => s.Width == width && s.Height == height);
        // The last listed size no bigger than the given one (-1: smaller than all).
        var floor = Array.FindLastIndex(All, s => (long)s.Width * s.Height <= area);
        int next;
        if (direction > 0) next = exact >= 0 ? exact + 1 : floor + 1;
        else next = exact >= 0 ? exact - 1 : floor;
        return next < 0 || next >= All.Length ? (width, height) : All[next];
    }

    public static string Text(int width, int height) => $"{width} \u00D7 {height}";
}
