// The real window under a display: it runs its frames, exits cleanly and saves a real picture of the scene.
using Xunit;

namespace Redline.Desktop.Tests;

public sealed class WindowTests
{
    [Fact]
    public void A_window_run_draws_its_frames_and_saves_a_screenshot_of_a_real_scene()
    {
        using var temp = new TempFolder();
        var shot = temp.File("shots/last frame.png"); // a folder that does not exist yet, and a space in the name
        var result = RedlineProcess.RunWindowed("--frames", "120", "--screenshot", shot, "--data-dir", temp.File("data"));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.All}");
        Assert.True(File.Exists(shot), $"no screenshot was written\n{result.All}");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // A real frame has many colours, and no one colour covers nearly all of it (a cleared or black screen does).
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            var key = (image.Rgba[i] >> 3 << 10) | (image.Rgba[i + 1] >> 3 << 5) | (image.Rgba[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var pixels = image.Width * image.Height;
        Assert.True(counts.Count >= 40, $"only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < pixels * 0.8, "one colour covers most of the frame");

        Assert.Contains("window run: 120 frames", result.StdOut);
        Assert.True(File.Exists(temp.File("data/redline.log")), "the log was not written to the data folder");
    }
}
