// The two-bone limb solver: exact reach inside the range, a straight limb beyond it, the tightest bend when too close.
using System.Numerics;
using Redline.Game.Bike.Presentation.Rider;
using Xunit;

namespace Redline.Tests.Presentation.Rider;

public sealed class TwoBoneReachTests
{
    [Theory]
    [InlineData(3f, 3f)]   // in reach: the end is on the target
    [InlineData(5f, 4f)]   // beyond the reach of 2 + 2: straight, short of it
    [InlineData(0f, 0.001f)] // on the root: folded as tight as the bones allow
    public void The_end_reaches_as_far_as_the_bones_allow(float distance, float reached)
    {
        var target = new Vector3(0, -distance, 0);
        var (middle, end) = TwoBoneReach.Solve(Vector3.Zero, target, new Vector3(0, -1, 1), 2f, 2f, Vector3.UnitZ);
        Assert.Equal(reached, end.Length(), 2);
        Assert.Equal(2f, middle.Length(), 3);
        Assert.Equal(2f, Vector3.Distance(middle, end), 3);
    }

    [Fact]
    public void The_middle_joint_bends_toward_the_hint_or_the_fallback_when_the_hint_is_on_the_line()
    {
        var (forward, _) = TwoBoneReach.Solve(Vector3.Zero, new Vector3(0, -3, 0), new Vector3(0, -1, 5), 2f, 2f, Vector3.UnitX);
        Assert.True(forward.Z > 0.5f);
        var (aside, _) = TwoBoneReach.Solve(Vector3.Zero, new Vector3(0, -3, 0), new Vector3(0, -9, 0), 2f, 2f, -Vector3.UnitX);
        Assert.True(aside.X < -0.5f);
    }
}
