// Saves what the window shows as a PNG (called after EndDrawing, when the frame is complete).
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Hosting;

internal static class ScreenCapture
{
    /// <summary>Writes the current frame; false, with a log line, when it could not.</summary>
    public static bool Save(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot save the screenshot '{path}': {e.Message}");
            return false;
        }
        // raylib's own TakeScreenshot keeps only the file name and writes into the working folder; read back instead.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"cannot save the screenshot '{full}'");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"screenshot saved: {full} ({image.Width}x{image.Height})");
        return true;
    }
}
