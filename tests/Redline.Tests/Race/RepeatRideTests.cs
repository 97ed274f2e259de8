// Repeat rides: the same seeded ride twice in this process ends exactly as it does in two fresh processes.
using Redline.FreshProcess;
using Redline.Game.Race;
using Redline.Tests.Support;
using Xunit;

namespace Redline.Tests.Race;

public sealed class RepeatRideTests
{
    [Theory]
    [InlineData(GameMode.LocalTimeAttack)]
    [InlineData(GameMode.WheelieMode)]
    public void Two_rides_in_one_process_match_two_fresh_processes_result_and_particles(GameMode mode)
    {
        // This process has run other tests' runtimes before; the fresh ones have run nothing.
        var here = new[] { SeededRide.Run(mode), SeededRide.Run(mode) };
        var fresh = new[] { FreshProcessCheck.Run("ride", mode.ToString()), FreshProcessCheck.Run("ride", mode.ToString()) };
        Assert.Equal(fresh[0], fresh[1]);
        Assert.Equal(fresh[0], here[0]);
        Assert.Equal(fresh[0], here[1]);
        Assert.DoesNotContain("particles=0 ", fresh[0]);
    }
}
