// The real window under a display: it runs its frames, exits cleanly and saves a real picture of the scene.
using System.Text.RegularExpressions;
using Xunit;

namespace Redline.Desktop.Tests;

[Xunit.Collection(RealWindows.Name)]
public sealed class WindowTests
{
    [Theory]
    [InlineData(false, null)] // whatever the executable starts on (the game, once it installs its scenes)
    [InlineData(true, null)]  // the renderer's own scene, so the renderer stays covered whatever the game shows
    [InlineData(true, 2)]     // shadows, and the edge filter where the renderer is a software one
    public void A_window_run_draws_its_frames_and_saves_a_screenshot_of_a_real_scene(bool testScene, int? quality)
    {
        using var temp = new TempFolder();
        var shot = temp.File("shots/last frame.png"); // a folder that does not exist yet, and a space in the name
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--data-dir", temp.File("data") };
        if (testScene) args.Add("--test-scene");
        if (quality is { } level) args.AddRange(["--quality", level.ToString()]);
        var result = RedlineProcess.RunWindowed(args.ToArray());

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
        if (!testScene) return;

        // The lit scene: meshes were drawn, the sky is on top and the grass below (a flipped target would swap them).
        var stats = Regex.Match(result.StdOut, @"last frame: (\d+) draw calls, (\d+) triangles");
        Assert.True(stats.Success, result.StdOut);
        Assert.InRange(int.Parse(stats.Groups[1].Value), 5, 1500);
        Assert.True(int.Parse(stats.Groups[2].Value) > 1000);
        var (skyR, skyG, skyB) = Mean(image, 0, 40);
        var (groundR, groundG, groundB) = Mean(image, image.Height - 40, image.Height);
        Assert.True(skyB > skyR && skyB > 120, $"the top of the frame is not sky: {skyR:0} {skyG:0} {skyB:0}");
        Assert.True(groundG > groundR && groundG > groundB, $"the bottom of the frame is not grass: {groundR:0} {groundG:0} {groundB:0}");
    }

    [Fact]
    public void The_window_opens_at_the_size_asked_for_and_the_settings_veil_the_stage()
    {
        using var temp = new TempFolder();
        PngImage Shoot(string menu)
        {
            var shot = temp.File(menu + ".png");
            var result = RedlineProcess.RunWindowed("--window", "800x600", "--menu", menu, "--frames", "360", "--screenshot", shot,
                "--data-dir", temp.File("data"), "--no-ads");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.All}");
            return PngImage.Read(shot);
        }
        var main = Shoot("main");
        var settings = Shoot("main.settings");
        Assert.Equal((800, 600), (main.Width, main.Height));
        Assert.Equal((800, 600), (settings.Width, settings.Height));
        // Where the bike stands on the main menu, its warm paint shows; the settings' cards and veil cover it.
        static int Warm(PngImage image)
        {
            var n = 0;
            for (var y = 250; y < 450; y++)
            for (var x = 420; x < 760; x++)
            {
                var (r, _, b) = image[x, y];
                if (r > b + 60) n++;
            }
            return n;
        }
        var (onStage, underSettings) = (Warm(main), Warm(settings));
        Assert.True(onStage > 2000 && underSettings < onStage / 10, $"warm pixels: {onStage} on the stage, {underSettings} under the settings");
    }

    private static (double R, double G, double B) Mean(PngImage image, int fromRow, int toRow)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        for (var x = 0; x < image.Width; x += 4)
        {
            var (pr, pg, pb) = image[x, y];
            r += pr; g += pg; b += pb;
            n++;
        }
        return (r / n, g / n, b / n);
    }
}
