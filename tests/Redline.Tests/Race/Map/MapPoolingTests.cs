// The recycler's rules: leapfrogging the rear segment, re-laying the chain for a respawn or a jump-start, and its guards.
using System.Numerics;
using Redline.Engine;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Race.Map;

/// <summary>
/// Checks the recycler that extends a short chain of track segments by moving the rear one to the
/// front. PoolingChain builds it, by default with segments A to D, 100 units long, and Order spells
/// their names from rear to front. The tests call the steps directly instead of riding through the
/// trigger, then compare the list, the positions and the trigger, which have to move together: each
/// segment starts at the anchor of the one before, and the trigger sits at the rear segment's
/// anchor.
/// </summary>
public sealed class MapPoolingTests
{
    [Fact]
    public void One_recycle_moves_the_rear_segment_to_the_front_and_the_trigger_to_the_new_rear()
    {
        using var chain = new PoolingChain();
        Assert.Equal(chain.Named("A").UpdateMapPoolingTriggerTransform!.Position, chain.Trigger.Position);
        Assert.Equal(3, chain.Pooling.LastChildrenIndex);

        chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();

        Assert.Equal("BCDA", chain.Order);
        // The list is reordered in place, so others who hold it see the new order too.
        Assert.Same(chain.Segments, chain.Pooling.MapChildrenLists);
        // D stands at 300 and ends at 400, so A jumps from 0 to 400.
        Assert.Equal(chain.Named("D").NextChildrenTransform!.Position, chain.Named("A").Node.Position);
        Assert.Equal(chain.Named("B").UpdateMapPoolingTriggerTransform!.Position, chain.Trigger.Position);
        Assert.False(chain.Pooling.isUpdatingChildrenLists);
    }

    [Fact]
    public void Recycling_keeps_the_chain_contiguous_and_ahead_of_the_trigger()
    {
        using var chain = new PoolingChain();
        for (var i = 0; i < 9; i++)
        {
            chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();
            var list = chain.Pooling.MapChildrenLists;
            for (var k = 1; k < list.Count; k++)
                Assert.Equal(list[k - 1].NextChildrenTransform!.Position, list[k].Node.Position);
            var rearZ = list[0].Node.Position.Z;
            Assert.Equal(rearZ + PoolingChain.TriggerLead, chain.Trigger.Position.Z);
            // Each step advances the rear by one length: after the first (i = 0) B is the rear at
            // 100, after the ninth the rear stands at 900.
            Assert.Equal((i + 1) * PoolingChain.Length, rearZ);
        }
        Assert.Equal("BCDA", chain.Order); // nine steps: two full turns and one
    }

    [Fact]
    public void A_step_that_finds_the_guard_set_does_nothing()
    {
        using var chain = new PoolingChain();
        // Set by hand, as if a step were still in progress; D then keeps its place at 300.
        chain.Pooling.isUpdatingChildrenLists = true;
        chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();
        Assert.Equal("ABCD", chain.Order);
        Assert.Equal(300f, chain.Z("D"));
    }

    /// <summary>
    /// The new rear is the fall's z minus 50, but not less than the start: 500 gives 450, while 30
    /// would give -20 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]     // within the offset of the start: laid from the start
    [InlineData(49.9f, 0f)]
    [InlineData(50f, 0f)]     // exactly at the offset: fall z - offset is the start itself
    [InlineData(500f, 450f)]  // farther: the offset behind the fall
    [InlineData(-200f, 0f)]   // behind the start (a bike that rolled back): from the start
    public void A_fall_off_respawn_lays_the_chain_out_around_the_fall(float fallZ, float expectedBaseZ)
    {
        using var chain = new PoolingChain();
        // Two steps put C in the rear at 200, so a base of 0 also proves that the chain can move
        // back.
        chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();
        chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();

        chain.Pooling.RefreshMapPooling_On_FallOffRespawn(new Vector3(7f, 3f, fallZ));

        Assert.Equal("CDAB", chain.Order); // the order recycling left stays
        for (var i = 0; i < 4; i++)
            Assert.Equal(expectedBaseZ + i * PoolingChain.Length, chain.Pooling.MapChildrenLists[i].Node.Position.Z);
        Assert.Equal(expectedBaseZ, chain.Pooling.Node.Position.Z);
        Assert.Equal(expectedBaseZ + PoolingChain.TriggerLead, chain.Trigger.Position.Z);
    }

    [Fact]
    public void A_respawn_farther_on_keeps_the_recyclers_x_and_y_and_uses_only_the_fall_z()
    {
        using var chain = new PoolingChain(start: new Vector3(4f, -2f, 0f));
        chain.Pooling.RefreshMapPooling_On_FallOffRespawn(new Vector3(90f, 40f, 500f));
        Assert.Equal(new Vector3(4f, -2f, 450f), chain.Pooling.Node.Position);
        Assert.Equal(new Vector3(4f, -2f, 450f), chain.Pooling.MapChildrenLists[0].Node.Position);
    }

    [Fact]
    public void A_jump_start_return_lays_the_chain_from_its_start_in_the_recycled_order()
    {
        using var chain = new PoolingChain(start: new Vector3(0f, 0f, -100f));
        // Five steps are one full turn of four and one more, which leaves B in the rear at 400
        // before the return.
        for (var i = 0; i < 5; i++) chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();
        Assert.Equal("BCDA", chain.Order);

        chain.Pooling.RefreshMapPooling_On_StartInRedLight();

        Assert.Equal(new Vector3(0f, 0f, -100f), chain.Pooling.startPosition);
        Assert.Equal(new[] { -100f, 0f, 100f, 200f }, chain.Pooling.MapChildrenLists.Select(s => s.Node.Position.Z));
        Assert.Equal(-100f + PoolingChain.TriggerLead, chain.Trigger.Position.Z);
        Assert.False(chain.Pooling.isUpdatingChildrenLists);
    }

    /// <summary>
    /// NaN is neither below nor above the offset, and a chain laid out from it would have NaN
    /// positions throughout. The start is used instead.
    /// </summary>
    [Fact]
    public void A_fall_position_that_is_not_a_number_relays_from_the_start_with_a_log_line()
    {
        using var chain = new PoolingChain();
        chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();
        chain.Pooling.RefreshMapPooling_On_FallOffRespawn(new Vector3(0f, 0f, float.NaN));
        Assert.Equal(new[] { 0f, 100f, 200f, 300f }, chain.Pooling.MapChildrenLists.Select(s => s.Node.Position.Z));
        Assert.Contains(Log.Recent, l => l.Contains("not a place on the track"));
    }

    [Theory]
    [InlineData(1, "at least two segments")]
    [InlineData(0, "at least two segments")]
    public void A_chain_too_short_to_recycle_is_refused_with_a_log_line_and_never_moves(int count, string message)
    {
        // Announced before the chain is built, because building it already logs the refusal.
        LoggedErrors.Expect("at least two segments");
        using var chain = new PoolingChain(count);
        Assert.False(chain.Pooling.IsReady);
        Assert.Contains(Log.Recent, l => l.Contains(message));
        // ToArray copies the positions now, so later moves can't alter them. With a count of 0
        // both arrays are empty, and the comparison then shows only that the three calls don't
        // throw.
        var before = chain.Segments.Select(s => s.Node.Position).ToArray();
        chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();
        chain.Pooling.RefreshMapPooling_On_FallOffRespawn(new Vector3(0f, 0f, 900f));
        chain.Pooling.RefreshMapPooling_On_StartInRedLight();
        Assert.Equal(before, chain.Segments.Select(s => s.Node.Position).ToArray());
    }

    [Fact]
    public void A_segment_without_anchors_is_refused_with_a_log_line()
    {
        LoggedErrors.Expect("lacks its anchors");
        using var chain = new PoolingChain();
        // The chain is valid when built; C (index 2, counted from 0) loses its anchor afterwards,
        // and the second MapPoolingInitialize has to refuse it and leave IsReady false.
        chain.Segments[2].NextChildrenTransform = null;
        Log.ClearRecent();
        chain.Pooling.MapPoolingInitialize(chain.Start, chain.Segments);
        Assert.False(chain.Pooling.IsReady);
        Assert.Contains(Log.Recent, l => l.Contains("segment 2"));
        chain.Pooling.UpdateChildrenList_On_NextTriggerEnter();
        Assert.Equal("ABCD", chain.Order);
    }
}
