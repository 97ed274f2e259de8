// Pinned results: one seeded autopilot run per mode, to the exact line, in a process of its own.
using Xunit;

namespace Redline.Desktop.Tests;

public sealed class GoldenResultTests
{
    /// <summary>
    /// A change to the bike's simulation, the physics layer, the autopilot or a dependency that moves one of these
    /// has changed how the game rides: find out why before pinning the new line.
    /// </summary>
    [Theory]
    [InlineData("LocalTimeAttack", "result mode=LocalTimeAttack track=400 time=14.050 speed=163 best=14.050")]
    [InlineData("WheelieMode", "result mode=WheelieMode points=596 distance=123.7 best=596")]
    public void A_seeded_headless_run_prints_its_pinned_result_line(string mode, string pinned)
    {
        var result = RedlineProcess.Run("play", "--headless", "--autopilot", "--mode", mode, "--track", "400", "--seed", "1");
        Assert.True(result.ExitCode == 0, result.All);
        Assert.Equal(pinned, result.StdOut.Trim());
    }
}
