// The window runs the game on fixed 1/60 s frames: the same seed gives the same result at any drawing speed.
using Redline.Desktop.Hosting;
using Xunit;

namespace Redline.Desktop.Tests;

[Xunit.Collection(RealWindows.Name)]
public sealed class FixedClockTests
{
    private const double Frame = FixedFrames.FrameSeconds;

    [Theory]
    [InlineData(new[] { 0.0 }, new[] { 1 })]                                   // the first drawn frame shows a built scene
    [InlineData(new[] { 0.0, Frame, Frame, Frame }, new[] { 1, 1, 1, 1 })]     // drawing at 60 Hz
    [InlineData(new[] { 0.0, 1 / 20.0, 1 / 20.0 }, new[] { 1, 3, 3 })]         // drawing at 20 Hz: three game frames each
    [InlineData(new[] { 0.0, 1 / 240.0, 1 / 240.0, 1 / 240.0, 1 / 240.0, 1 / 240.0 }, new[] { 1, 0, 0, 0, 1, 0 })] // faster than 60 Hz
    [InlineData(new[] { 0.0, 0.5, Frame }, new[] { 1, 4, 1 })]                 // a stall runs four, the rest is dropped
    [InlineData(new[] { 0.0, 1 / 61.0, 1 / 61.0, 1 / 61.0 }, new[] { 1, 1, 1, 1 })] // a display a hair fast does not stutter
    [InlineData(new[] { 0.0, double.NaN, -1.0 }, new[] { 1, 0, 0 })]           // a clock that misbehaves runs nothing
    public void Drawn_frames_run_whole_game_frames_from_the_real_time_that_passed(double[] elapsed, int[] expected)
    {
        var clock = new FixedFrames();
        Assert.Equal(expected, elapsed.Select(clock.Take).ToArray());
    }

    [Theory]
    [InlineData(45.0)]
    [InlineData(144.0)]
    [InlineData(59.5)]
    public void Over_a_long_run_the_game_keeps_to_real_time(double drawRate)
    {
        var clock = new FixedFrames();
        var frames = 0;
        for (var i = 0; i < 6000; i++) frames += clock.Take(1 / drawRate);
        var expected = 6000 / drawRate * 60;
        Assert.InRange(frames, expected - 1, expected + 2);
    }

    [Fact]
    public async Task The_same_seed_gives_the_headless_result_line_in_the_window_at_two_drawing_speeds()
    {
        using var temp = new TempFolder();
        string[] Ride(string mode) => ["play", "--autopilot", "--mode", mode, "--track", "200", "--seed", "5"];
        var headless = new[] { "LocalTimeAttack", "WheelieMode" }.ToDictionary(m => m, m => RedlineProcess.Run([.. Ride(m), "--headless"]));
        foreach (var (mode, run) in headless) Assert.True(run.ExitCode == 0, $"{mode}: {run.All}");

        // Two drawing speeds at once, each in a window of its own: capped at 20 frames a second (three game frames
        // a drawn frame) and uncapped (as fast as the virtual display draws).
        var windowed = new[] { ("LocalTimeAttack", "20"), ("LocalTimeAttack", "0"), ("WheelieMode", "20"), ("WheelieMode", "0") }
            .Select(r => (Mode: r.Item1, Fps: r.Item2, Line: RedlineProcess.RunWindowedUntilLine("result ",
                [.. Ride(r.Item1), "--fps", r.Item2, "--frames", "100000", "--data-dir", temp.File($"{r.Item1}-{r.Item2}")])))
            .ToArray();
        var lines = await Task.WhenAll(windowed.Select(w => w.Line));
        for (var i = 0; i < windowed.Length; i++)
        {
            var expected = headless[windowed[i].Mode].StdOut.Trim();
            Assert.True(expected == lines[i], $"{windowed[i].Mode} at --fps {windowed[i].Fps}: window \"{lines[i]}\", headless \"{expected}\"");
        }
    }
}
