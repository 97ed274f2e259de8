// The drag strip template: what MapInformations describes, the surfaces the wheels and the ragdoll meet, seamless segments, and its draw budget.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Track;
using Redline.Game.Race.Map;
using Xunit;
using static Redline.Game.Content.Track.TrackLayout;
using Redline.Tests.Support;

namespace Redline.Tests.Race.Map;

public sealed class MapTemplateTests : IDisposable
{
    private readonly TrackScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private MapInformations Info => _scene.Info;

    [Fact]
    public void The_map_describes_its_chain_spawns_and_lines()
    {
        Assert.Equal(SegmentCount, Info.MapChildrenLists.Count);
        Assert.Same(Info.MapChildrenLists, _scene.Pooling.MapChildrenLists);
        Assert.Equal(ChainStartZ, Info.PoolingBaseTransform!.Position.Z);
        for (var i = 0; i < SegmentCount; i++)
        {
            var segment = Info.MapChildrenLists[i];
            Assert.Equal(new Vector3(0f, 0f, ChainStartZ + i * SegmentLength), segment.Node.Position);
            Assert.Equal(segment.Node.Position + new Vector3(0f, 0f, SegmentLength), segment.NextChildrenTransform!.Position);
            Assert.True(segment.UpdateMapPoolingTriggerTransform!.Position.Z > segment.NextChildrenTransform.Position.Z, "the trigger must wait past the rear segment");
        }
        var master = Info.MasterInitializeTransform!.Position;
        var client = Info.ClientInitializeTransform!.Position;
        var start = Info.StartLineTransform!.Position;
        Assert.Equal(LaneX, master.X);
        Assert.Equal(-LaneX, client.X);
        Assert.True(master.Z < start.Z && client.Z == master.Z, "both riders wait behind the start line");
        Assert.Equal(start, Info.StartLineProps!.Node.Position);
        Assert.NotNull(Info.FinishLineProps);
        Assert.NotSame(Info.StartLineProps, Info.FinishLineProps);
        // The finish props' origin is their line: the rule sets their local z to 0 under the finish trigger.
        Assert.Equal(0f, Info.FinishLineProps!.Node.Position.X);
    }

    [Theory]
    [InlineData(0f, "Asphast")]
    [InlineData(LaneX, "Asphast")]
    [InlineData(-LaneX, "Asphast")]
    [InlineData(PavedHalfWidth - 1f, "Asphast")]   // the kerbs are road for the wheels
    [InlineData(-(PavedHalfWidth + 4f), DragStripMap.GrassTag)]
    [InlineData(BarrierX, DragStripMap.BarrierTag)]
    [InlineData(BarrierX + 20f, DragStripMap.GrassTag)]
    public void Across_the_track_the_wheels_find_road_and_the_ragdoll_grass_and_barriers(float x, string tag)
    {
        foreach (var z in new[] { ChainStartZ + 3f, SpawnZ, StartLineZ, 777f, ChainStartZ + SegmentCount * SegmentLength - 3f })
        {
            var hit = _scene.GroundBelow(new Vector3(x, 0f, z));
            Assert.NotNull(hit);
            Assert.Equal(tag, hit!.SceneObject.Tag);
        }
        Assert.True(_scene.RoadBelow(new Vector3(LaneX, 0f, 100f), out var top));
        Assert.Equal(0f, top, 3);
    }

    [Fact]
    public void Any_two_segments_meet_without_a_seam_in_the_asphalt()
    {
        // Every segment shares the one road mesh, whose front edge is painted exactly as its rear edge.
        var roads = Info.MapChildrenLists.Select(s => s.SceneObject.FindChild("Road Surface")!.GetComponent<MeshRenderer>()!.Mesh).Distinct().ToArray();
        Assert.Single(roads);
        var p = roads[0]!.Positions;
        var c = roads[0]!.Colours;
        var rear = new Dictionary<float, Colour>();
        var front = new Dictionary<float, Colour>();
        for (var i = 0; i < p.Length; i++)
        {
            if (MathF.Abs(p[i].Y) > 1e-4f || MathF.Abs(p[i].X) > RoadHalfWidth - 0.01f) continue;
            if (p[i].Z < 1e-3f) rear[MathF.Round(p[i].X, 2)] = c[i];
            else if (p[i].Z > SegmentLength - 1e-3f) front[MathF.Round(p[i].X, 2)] = c[i];
        }
        Assert.True(rear.Count > 20);
        foreach (var (x, colour) in rear) Assert.Equal(colour, front[x]);
    }

    [Fact]
    public void What_the_longest_draw_distance_shows_of_the_track_leaves_most_of_the_frame_budget_to_the_bikes()
    {
        // Four segments reach past 1,400 units; with both line props that is all the track a frame can show.
        var renderers = _scene.Map.GetComponentsInChildren<MeshRenderer>();
        int Triangles(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).Sum(r => r.Mesh?.TriangleCount ?? 0);
        var perSegment = Info.MapChildrenLists.Select(s => Triangles(s.SceneObject)).ToArray();
        var worstFour = Enumerable.Range(0, perSegment.Length).Max(i => Enumerable.Range(0, 4).Sum(k => perSegment[(i + k) % perSegment.Length]));
        var props = Triangles(Info.StartLineProps!) + Triangles(Info.FinishLineProps!);
        Assert.True(worstFour + props < 80_000, $"the track alone draws {worstFour + props} triangles");
        // Road, ground, up to six scenery pieces and eight crowd slices, lamps and two board frames, plus each
        // board's digits (four up to 9,900 m).
        Assert.All(Info.MapChildrenLists, s => Assert.True(s.SceneObject.GetComponentsInChildren<MeshRenderer>().Count(r => r.ShouldDraw) <= 28, $"{s.Name} is more than a few draws"));
        Assert.All(renderers, r => Assert.True((r.Mesh?.VertexCount ?? 0) <= 65_535 * 2, $"{r.Name} is one huge mesh"));
    }

    [Fact]
    public void Far_scenery_draws_a_coarser_version_of_the_same_things_in_the_same_place()
    {
        var pieces = Info.MapChildrenLists.SelectMany(s => s.SceneObject.GetComponentsInChildren<MeshRenderer>()).Where(r => r.LodMesh is not null).ToArray();
        Assert.NotEmpty(pieces);
        Assert.Contains(pieces, r => r.Name.StartsWith("Crowd", StringComparison.Ordinal));
        foreach (var r in pieces)
        {
            var near = r.Mesh!;
            var far = r.LodMesh!;
            Assert.True(far.TriangleCount < near.TriangleCount, $"{r.Name}: {far.TriangleCount} triangles far, {near.TriangleCount} near");
            // Same trees, posts and spectators: the coarse version covers the place of the fine one, give or take a facet.
            Assert.True(Grown(near.Bounds, 2f * Metre).Contains(far.Bounds.Min) && Grown(near.Bounds, 2f * Metre).Contains(far.Bounds.Max), $"{r.Name} moved");
            Assert.True(Grown(far.Bounds, 2f * Metre).Contains(near.Bounds.Min) && Grown(far.Bounds, 2f * Metre).Contains(near.Bounds.Max), $"{r.Name} lost a part");
            Assert.InRange(r.LodDistance, 20f * Metre, 200f * Metre);
        }
        // The crowd merges many spectators into a few blocks; the rest of the scenery keeps most of its shape.
        var crowd = pieces.Where(r => r.Name.StartsWith("Crowd", StringComparison.Ordinal)).ToArray();
        Assert.True(crowd.Sum(r => r.LodMesh!.TriangleCount) * 4 < crowd.Sum(r => r.Mesh!.TriangleCount));
        // The pieces beyond the near band throw no shadow: the map never reaches them.
        Assert.All(pieces.Where(r => r.Name.EndsWith(" Far", StringComparison.Ordinal)), r => Assert.False(r.CastShadows, r.Name));
        Assert.Contains(pieces, r => r.CastShadows);
    }

    private static Bounds Grown(Bounds b, float by) => new(b.Min - new Vector3(by), b.Max + new Vector3(by));

    [Fact]
    public void A_map_built_without_a_recycler_in_the_scene_says_so_and_stays_put()
    {
        LoggedErrors.Expect("the scene has no MapPooling");
        _scene.Pooling.SceneObject.Destroy();
        _scene.Host.RunFrame();
        var second = _scene.Runtime.Resources.Instantiate(MapTemplates.DragStrip, position: new Vector3(5000f, 0f, 0f))!;
        Log.ClearRecent();
        second.GetComponent<MapInformations>()!.MapInitialize();
        Assert.Contains(Log.Recent, l => l.Contains("no MapPooling"));
        _scene.Host.RunFrames(3);
        Assert.Equal(new Vector3(5000f, 0f, ChainStartZ), second.GetComponent<MapInformations>()!.MapChildrenLists[0].Node.Position);
    }
}
