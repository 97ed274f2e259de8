// The physics reference scene ends bit-identical run after run, and on the pinned pose hash in a fresh process too.
using Redline.FreshProcess;
using Redline.Tests.Support;
using Xunit;

namespace Redline.Tests.Engine.Physics;

public sealed class DeterminismTests
{
    /// <summary>
    /// The poses the reference scene ends on. A dependency upgrade or a change to the physics layer that moves
    /// this has changed how every run rides: look at why before pinning the new hash.
    /// </summary>
    public const string PinnedPoseHash = "375b6343ba53a637005dace958adb96d2ec765896863b1778d532ac48a3f2f45";

    [Fact]
    public void The_same_scripted_run_twice_ends_bit_identical_on_the_pinned_poses()
    {
        var first = PhysicsReferenceScene.Run();
        var second = PhysicsReferenceScene.Run();

        // Compare bits, not values within a tolerance.
        Assert.Equal(first.Positions.Count, second.Positions.Count);
        for (var i = 0; i < first.Positions.Count; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(first.Positions[i].X), BitConverter.SingleToInt32Bits(second.Positions[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(first.Positions[i].Y), BitConverter.SingleToInt32Bits(second.Positions[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(first.Positions[i].Z), BitConverter.SingleToInt32Bits(second.Positions[i].Z));
        }
        Assert.Equal(first.Reports, second.Reports);
        Assert.NotEmpty(first.Reports);
        Assert.True(first.Positions[30].Z > 50f, "the bike was driven along the road");
        Assert.Equal(PinnedPoseHash, first.Hash);
    }

    [Fact]
    public void A_fresh_process_ends_the_reference_scene_on_the_pinned_poses() =>
        Assert.Equal(PinnedPoseHash, FreshProcessCheck.Run("pose-hash"));
}
