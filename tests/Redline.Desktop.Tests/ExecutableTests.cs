// The executable's command line from outside: usage errors, help and the headless loop need no display.
using Xunit;

namespace Redline.Desktop.Tests;

/// <summary>
/// Each test starts the built executable in a process of its own and judges it by exit code, stdout
/// and stderr. Rejected arguments must give code 2 with the usage on stderr, while a requested help
/// text goes to stdout with code 0. The headless run also checks the log it leaves in a temporary
/// data folder.
/// </summary>
public sealed class ExecutableTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("fly")]
    public void A_command_line_it_cannot_understand_prints_the_usage_to_stderr_and_exits_2(params string[] args)
    {
        var result = RedlineProcess.Run(args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("usage: redline", result.StdErr);
        Assert.Contains("--frames N", result.StdErr);
        Assert.DoesNotContain("usage", result.StdOut);
    }

    [Fact]
    public void Help_prints_the_usage_to_stdout_and_exits_0()
    {
        var result = RedlineProcess.Run("--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("usage: redline", result.StdOut);
        Assert.Contains("--headless", result.StdOut);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_on_the_fixed_clock_without_a_display()
    {
        using var temp = new TempFolder();
        var result = RedlineProcess.Run("--headless", "--frames", "90", "--seed", "7", "--data-dir", temp.Path);
        // Passing result.All as the message shows the process's own output when the exit code is
        // wrong.
        Assert.True(result.ExitCode == 0, result.All);
        // 90 frames of 1/60 s each make 90 / 60 = 1.50 s.
        Assert.Contains("headless run: 90 frames (1.50 s of game time)", result.StdOut);
        Assert.Contains("headless run: 90 frames", File.ReadAllText(temp.File("redline.log")));
    }
}
