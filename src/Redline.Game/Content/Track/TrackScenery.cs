// Everything beside the road of one segment, by theme: barriers always, then stands, woods, paddock or a footbridge.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// One piece of a segment's scenery: its full mesh, the coarser one drawn from beyond <paramref name="LodDistance"/>
/// world units, and whether it throws shadows.
/// </summary>
public sealed record SceneryPiece(string Name, Mesh Near, Mesh Far, float LodDistance, bool CastsShadows);

/// <summary>The scenery of a segment in pieces (each one draw), and its self-lit lamp faces as one mesh.</summary>
public sealed record SceneryMeshes(IReadOnlyList<SceneryPiece> Pieces, Mesh Lamps);

public static class TrackScenery
{
    private static readonly string[] Slogans = { "REDLINE", "FULL THROTTLE", "HOLESHOT", "TORQUE", "LAUNCH" };

    /// <summary>Up to here from the centre line things stand close enough to the road to shadow it and be seen up close.</summary>
    public const float NearBand = 26f * Metre;
    /// <summary>Solid pieces turn coarse from 60 m away; the crowd, whose single spectators flicker first, from 40 m.</summary>
    public const float SolidLodDistance = 60f * Metre;
    public const float CrowdLodDistance = 40f * Metre;
    private const int CrowdSlices = 4;

    /// <summary>
    /// Each side of the road in three solid pieces (the near band's two halves along the road, and everything
    /// beyond it) and the crowd in four slices, so the view and the shadow map take only what they reach, and a
    /// piece far off draws its coarse version.
    /// </summary>
    public static SceneryMeshes Build(SegmentTheme theme, int seed)
    {
        var near = BuildDetail(theme, seed, SceneryDetail.Near);
        var far = BuildDetail(theme, seed, SceneryDetail.Far);
        var pieces = new List<SceneryPiece>();
        var solidNear = MeshSplitter.Split(near.Solid, 6, SolidPiece);
        var solidFar = MeshSplitter.Split(far.Solid, 6, SolidPiece);
        string[] solidNames = { "Near Rear", "Near Front", "Far" };
        for (var i = 0; i < 6; i++)
            if (solidNear[i].VertexCount > 0)
                pieces.Add(new SceneryPiece($"Scenery {(i < 3 ? "Left" : "Right")} {solidNames[i % 3]}", solidNear[i], solidFar[i], SolidLodDistance, CastsShadows: i % 3 != 2));
        var crowdNear = MeshSplitter.Split(near.Crowd, 2 * CrowdSlices, CrowdPiece);
        var crowdFar = MeshSplitter.Split(far.Crowd, 2 * CrowdSlices, CrowdPiece);
        for (var i = 0; i < crowdNear.Length; i++)
            if (crowdNear[i].VertexCount > 0)
                pieces.Add(new SceneryPiece($"Crowd {(i < CrowdSlices ? "Left" : "Right")} {i % CrowdSlices}", crowdNear[i], crowdFar[i], CrowdLodDistance, CastsShadows: false));
        return new SceneryMeshes(pieces, near.Lamps);
    }

    private static int SolidPiece(Vector3 p)
    {
        var side = p.X >= 0f ? 0 : 3;
        if (MathF.Abs(p.X) >= NearBand) return side + 2;
        return side + (p.Z < SegmentLength * 0.5f ? 0 : 1);
    }

    private static int CrowdPiece(Vector3 p) =>
        (p.X >= 0f ? 0 : CrowdSlices) + Math.Clamp((int)(p.Z / (SegmentLength / CrowdSlices)), 0, CrowdSlices - 1);

    private sealed record Detailed(Mesh Solid, Mesh Crowd, Mesh Lamps);

    private static Detailed BuildDetail(SegmentTheme theme, int seed, SceneryDetail detail)
    {
        var m = new MeshBuilder($"track scenery {theme} {detail}");
        var lamps = new MeshBuilder($"track lamps {theme}");
        var crowd = new MeshBuilder($"track crowd {theme} {detail}");
        var rng = new TrackNoise.Sequence(seed);
        RoadsideProps.Barriers(m, detail);

        const float near = StandX + 4f * Metre;
        const float far = 90f * Metre;
        var slogan = Slogans[seed % Slogans.Length];
        switch (theme)
        {
            case SegmentTheme.MainStands:
                Grandstand.Add(m, lamps, crowd, 1f, 8f * Metre, 92f * Metre, rng, detail);
                Grandstand.Add(m, lamps, crowd, -1f, 8f * Metre, 92f * Metre, rng, detail);
                Woods(m, detail, 1f, near + 14f * Metre, far, 30, rng);
                Woods(m, detail, -1f, near + 14f * Metre, far, 30, rng);
                break;
            case SegmentTheme.TreeLine:
                Woods(m, detail, 1f, near, far, 55, rng);
                Woods(m, detail, -1f, near, far, 45, rng, (x, z) => x < StandX + 20f * Metre && MathF.Abs(z - 50f * Metre) < 9f * Metre);
                RoadsideProps.Billboard(m, -1f, 50f * Metre, slogan, rng);
                break;
            case SegmentTheme.StandLeft:
                Grandstand.Add(m, lamps, crowd, 1f, 15f * Metre, 80f * Metre, rng, detail);
                Woods(m, detail, 1f, near + 14f * Metre, far, 25, rng);
                Woods(m, detail, -1f, near, far, 45, rng);
                break;
            case SegmentTheme.Paddock:
                RoadsideProps.PitGarages(m, lamps, 1f, 10f * Metre, 70f * Metre, rng);
                Woods(m, detail, 1f, near + 16f * Metre, far, 20, rng);
                Woods(m, detail, -1f, near + 10f * Metre, far, 30, rng, conifers: 0.2f);
                foreach (var z in new[] { 20f * Metre, 80f * Metre })
                {
                    RoadsideProps.LightTower(m, lamps, 1f, z);
                    RoadsideProps.LightTower(m, lamps, -1f, z);
                }
                break;
            case SegmentTheme.Bridge:
                RoadsideProps.Footbridge(m, 50f * Metre, "REDLINE RACEWAY");
                Woods(m, detail, 1f, near, far, 45, rng, (x, z) => MathF.Abs(z - 50f * Metre) < 12f * Metre && x < near + 12f * Metre);
                Woods(m, detail, -1f, near, far, 45, rng, (x, z) => MathF.Abs(z - 50f * Metre) < 12f * Metre && x < near + 12f * Metre);
                break;
            case SegmentTheme.StandRight:
                Grandstand.Add(m, lamps, crowd, -1f, 15f * Metre, 80f * Metre, rng, detail);
                Woods(m, detail, -1f, near + 14f * Metre, far, 25, rng);
                Woods(m, detail, 1f, near, far, 45, rng, (x, z) => x < StandX + 20f * Metre && MathF.Abs(z - 40f * Metre) < 9f * Metre);
                RoadsideProps.Billboard(m, 1f, 40f * Metre, slogan, rng);
                break;
        }
        // A few tall trees far out give the horizon a broken line through the haze.
        TreeKit.Scatter(m, 1f, 140f * Metre, 260f * Metre, 0f, SegmentLength, 6, rng, conifers: 0.7f, detail: detail);
        TreeKit.Scatter(m, -1f, 140f * Metre, 260f * Metre, 0f, SegmentLength, 6, rng, conifers: 0.7f, detail: detail);
        return new Detailed(m.Mesh, crowd.Mesh, lamps.Mesh);
    }

    private static void Woods(MeshBuilder m, SceneryDetail detail, float side, float xMin, float xMax, int count, TrackNoise.Sequence rng,
        Func<float, float, bool>? keepOut = null, float conifers = 0.45f) =>
        TreeKit.Scatter(m, side, xMin, xMax, 0f, SegmentLength, count, rng, keepOut, conifers, detail);
}
