// Riding the real map: the segments leapfrog so the road never ends under, ahead of or behind the rider, over 800 m and after re-lays.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Track;
using Redline.Game.Race.Map;
using Xunit;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Tests.Race.Map;

public sealed class TrackRideTests : IDisposable
{
    private readonly TrackScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Where the fog and the longest draw distance end: the road must reach at least that far ahead.</summary>
    private const float SightAhead = 1400f;

    /// <summary>Rides until the rider passes <paramref name="untilZ"/>, checking the road every frame.</summary>
    private int Ride(StandInRider rider, float untilZ)
    {
        var frames = 0;
        var recycledBefore = RearZ();
        while (rider.Node.Position.Z < untilZ)
        {
            _scene.Host.RunFrame();
            frames++;
            // Stops an endless loop: 20000 frames of 1/60 s are about 333 s, enough for some
            // 93,000 units at 280 units a second.
            Assert.True(frames < 20000, "the rider stopped moving");
            var p = rider.Node.Position;
            // The ray drops at the rider's origin, between the two default wheel spheres, which
            // cover z 3 to 9 and -9 to -3 around it, so it meets the road and not the rider.
            Assert.True(_scene.RoadBelow(p, out var top), $"no road under the rider at z = {p.Z:0.0}");
            Assert.InRange(top, -0.01f, 0.01f);
            Assert.True(_scene.RoadBelow(p + new Vector3(0f, 0f, SightAhead), out _), $"the road ends less than {SightAhead} ahead of z = {p.Z:0.0}");
            Assert.True(_scene.RoadBelow(p - new Vector3(0f, 0f, 40f * Metre), out _), $"less than 40 m of road behind z = {p.Z:0.0}");
            // RoadBelow casts from a fixed height of 30 whatever the rider's y, so a rider sinking
            // through the road would pass the checks above; this one catches it.
            Assert.True(p.Y > -0.5f, $"the rider sank to y = {p.Y} at z = {p.Z:0.0}");
        }
        // A ride must be long enough to move at least one segment, or it fails here.
        Assert.True(RearZ() > recycledBefore, "the track never recycled");
        return frames;
    }

    /// <summary>
    /// The list is kept in road order, rear first, so index 0 is the segment next in line to
    /// leapfrog.
    /// </summary>
    private float RearZ() => _scene.Pooling.MapChildrenLists[0].Node.Position.Z;

    /// <summary>
    /// Walks the list in order and expects each segment one SegmentLength past the one before,
    /// which catches gaps, overlaps and a list order that differs from the road.
    /// </summary>
    private void AssertChainContiguous()
    {
        var list = _scene.Pooling.MapChildrenLists;
        for (var k = 1; k < list.Count; k++)
            Assert.Equal(list[k - 1].Node.Position.Z + SegmentLength, list[k].Node.Position.Z, 3);
    }

    [Fact]
    public void An_800_m_run_at_full_speed_never_leaves_the_road()
    {
        var rider = _scene.Rider(_scene.Info.MasterInitializeTransform!.Position);
        Ride(rider, StartLineZ + 800f * Metre + SegmentLength);

        AssertChainContiguous();
        // Every trigger passage moved exactly one segment: the rear segment trails the rider by one to three halves.
        var behind = rider.Node.Position.Z - RearZ();
        // The extra 10 units are about two frames of travel, at 280 / 60 or roughly 4.7 units a
        // frame.
        Assert.InRange(behind, SegmentLength * 0.5f, SegmentLength * 1.5f + 10f);
        // Recycling may only move segments, not add or lose them.
        Assert.Equal(SegmentCount, _scene.Pooling.MapChildrenLists.Count);
    }

    [Fact]
    public void A_respawn_after_a_fall_lays_the_road_out_around_the_bike_and_the_ride_goes_on()
    {
        var rider = _scene.Rider(_scene.Info.MasterInitializeTransform!.Position);
        Ride(rider, 2300f);
        var fall = rider.Node.Position;

        _scene.Pooling.RefreshMapPooling_On_FallOffRespawn(fall);
        Assert.Equal(fall.Z - FalloffRespawnOffset, RearZ(), 3);
        AssertChainContiguous();
        // The bike is put back at the fall's z, 5 units up, as the respawn does.
        rider.Body.Position = new Vector3(fall.X, 5f, fall.Z);
        // The position was set on the body but the next check reads the node, so a frame runs in
        // between.
        _scene.Host.RunFrame();
        Assert.True(_scene.RoadBelow(rider.Node.Position, out _));
        // Ride takes its starting RearZ after the re-lay, so this passes only if the trigger works
        // again in the new layout.
        Ride(rider, fall.Z + 1200f);
    }

    [Fact]
    public void A_jump_start_return_lays_the_road_out_from_the_start_again()
    {
        var spawn = _scene.Info.MasterInitializeTransform!.Position;
        var rider = _scene.Rider(spawn);
        Ride(rider, 1900f);

        _scene.Pooling.RefreshMapPooling_On_StartInRedLight();
        Assert.Equal(ChainStartZ, RearZ(), 3);
        AssertChainContiguous();
        rider.Body.Position = spawn;
        _scene.Host.RunFrame();
        Assert.True(_scene.RoadBelow(_scene.Info.StartLineTransform!.Position, out _));
        Ride(rider, StartLineZ + 800f * Metre);
    }

    [Fact]
    public void A_fallen_bike_in_the_trigger_does_not_advance_the_track()
    {
        var trigger = _scene.Pooling.UpdateTriggerTransform!.Position;
        var before = RearZ();
        var fallen = _scene.Rider(new Vector3(LaneX, 0f, trigger.Z - 60f), tag: "Untagged");
        _scene.Host.RunSeconds(1f);
        // Starting 60 units short and covering about 280 in the second, the body ends some 220
        // past the trigger, so an unmoved track can't be put down to a rider that never arrived.
        Assert.True(fallen.Node.Position.Z > trigger.Z + 60f, "the stand-in did not pass the trigger");
        Assert.Equal(before, RearZ());
    }

    [Fact]
    public void Several_colliders_of_one_bike_entering_together_move_one_segment()
    {
        var trigger = _scene.Pooling.UpdateTriggerTransform!.Position;
        // Copied before the ride, so the old order is still there to compare with after the list
        // changes.
        var order = _scene.Pooling.MapChildrenLists.ToArray();
        // Two wheels side by side reach the trigger in the same physics step.
        var rider = _scene.Rider(new Vector3(LaneX, 0f, trigger.Z - 60f), "Player", new Vector3(-1.5f, 3f, 0f), new Vector3(1.5f, 3f, 0f));
        _scene.Host.RunSeconds(0.5f);
        Assert.True(rider.Node.Position.Z > trigger.Z + 40f);
        // One move turns ABCD into BCDA; a second move, one for each wheel, would give CDAB.
        Assert.Equal(order.Skip(1).Append(order[0]), _scene.Pooling.MapChildrenLists);
    }

    [Fact]
    public void Distance_boards_stand_on_their_marks_and_follow_the_segments()
    {
        var rider = _scene.Rider(_scene.Info.MasterInitializeTransform!.Position);
        Ride(rider, 2600f);
        _scene.Host.RunFrame();
        var zero = _scene.Info.StartLineProps!.Node.Position.Z;
        var shown = new List<int>();
        foreach (var segment in _scene.Pooling.MapChildrenLists)
        {
            var boards = segment.GetComponent<DistanceBoard>()!;
            var segmentZ = segment.Node.Position.Z;
            foreach (var board in boards.Boards)
            {
                var z = board.Node.Position.Z;
                Assert.InRange(z, segmentZ, segmentZ + SegmentLength);
                // A hidden board is accepted only at or before the start line, so one hidden
                // farther on fails.
                if (!board.ActiveSelf) { Assert.True(z <= zero + 1e-3f); continue; }
                Assert.Equal(zero + boards.ShownMetres * Metre, z, 2);
            }
            if (boards.ShownMetres > 0) shown.Add(boards.ShownMetres);
            if (boards.ShownMetres > 0)
                foreach (var digits in boards.Digits)
                {
                    // The digit meshes spell the mark, left to right, within the panel.
                    var spelt = string.Concat(digits.Where(r => r.Mesh is not null).Select(r => (char)('0' + Enumerable.Range(0, 10).First(d => ReferenceEquals(DistanceBoardMesh.Digit(d), r.Mesh)))));
                    // Each digit is recovered by finding which of the ten shared meshes the
                    // renderer holds; slots without a mesh are blanks and are skipped.
                    Assert.Equal(boards.ShownMetres.ToString(System.Globalization.CultureInfo.InvariantCulture), spelt);
                    var xs = digits.Where(r => r.Mesh is not null).Select(r => r.Node.LocalPosition.X).ToArray();
                    Assert.Equal(xs.Order(), xs);
                    Assert.All(xs, x => Assert.InRange(MathF.Abs(x), 0f, DistanceBoardMesh.PanelWidth * 0.5f));
                }
        }
        shown.Sort();
        // Six consecutive marks, 100 m apart, around the rider at about 520 m.
        Assert.Equal(Enumerable.Range(0, shown.Count).Select(i => shown[0] + 100 * i), shown);
        // The spacing check holds for any first mark and even for an empty list, so this ties the
        // boards to where the rider is.
        Assert.Contains(500, shown);
    }
}
