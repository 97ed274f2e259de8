// Everything beside the road of one segment, by theme: barriers always, then stands, woods, paddock or a footbridge.
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>The solid scenery of a segment and its self-lit lamp faces, each one mesh (one draw).</summary>
public sealed record SceneryMeshes(Mesh Solid, Mesh Lamps);

public static class TrackScenery
{
    private static readonly string[] Slogans = { "REDLINE", "FULL THROTTLE", "HOLESHOT", "TORQUE", "LAUNCH" };

    public static SceneryMeshes Build(SegmentTheme theme, int seed)
    {
        var m = new MeshBuilder($"track scenery {theme}");
        var lamps = new MeshBuilder($"track lamps {theme}");
        var rng = new TrackNoise.Sequence(seed);
        RoadsideProps.Barriers(m);

        const float near = StandX + 4f * Metre;
        const float far = 90f * Metre;
        var slogan = Slogans[seed % Slogans.Length];
        switch (theme)
        {
            case SegmentTheme.MainStands:
                Grandstand.Add(m, lamps, 1f, 8f * Metre, 92f * Metre, rng);
                Grandstand.Add(m, lamps, -1f, 8f * Metre, 92f * Metre, rng);
                Woods(m, 1f, near + 14f * Metre, far, 30, rng);
                Woods(m, -1f, near + 14f * Metre, far, 30, rng);
                break;
            case SegmentTheme.TreeLine:
                Woods(m, 1f, near, far, 55, rng);
                Woods(m, -1f, near, far, 45, rng, (x, z) => x < StandX + 20f * Metre && MathF.Abs(z - 50f * Metre) < 9f * Metre);
                RoadsideProps.Billboard(m, -1f, 50f * Metre, slogan, rng);
                break;
            case SegmentTheme.StandLeft:
                Grandstand.Add(m, lamps, 1f, 15f * Metre, 80f * Metre, rng);
                Woods(m, 1f, near + 14f * Metre, far, 25, rng);
                Woods(m, -1f, near, far, 45, rng);
                break;
            case SegmentTheme.Paddock:
                RoadsideProps.PitGarages(m, lamps, 1f, 10f * Metre, 70f * Metre, rng);
                Woods(m, 1f, near + 16f * Metre, far, 20, rng);
                Woods(m, -1f, near + 10f * Metre, far, 30, rng, conifers: 0.2f);
                foreach (var z in new[] { 20f * Metre, 80f * Metre })
                {
                    RoadsideProps.LightTower(m, lamps, 1f, z);
                    RoadsideProps.LightTower(m, lamps, -1f, z);
                }
                break;
            case SegmentTheme.Bridge:
                RoadsideProps.Footbridge(m, 50f * Metre, "REDLINE RACEWAY");
                Woods(m, 1f, near, far, 45, rng, (x, z) => MathF.Abs(z - 50f * Metre) < 12f * Metre && x < near + 12f * Metre);
                Woods(m, -1f, near, far, 45, rng, (x, z) => MathF.Abs(z - 50f * Metre) < 12f * Metre && x < near + 12f * Metre);
                break;
            case SegmentTheme.StandRight:
                Grandstand.Add(m, lamps, -1f, 15f * Metre, 80f * Metre, rng);
                Woods(m, -1f, near + 14f * Metre, far, 25, rng);
                Woods(m, 1f, near, far, 45, rng, (x, z) => x < StandX + 20f * Metre && MathF.Abs(z - 40f * Metre) < 9f * Metre);
                RoadsideProps.Billboard(m, 1f, 40f * Metre, slogan, rng);
                break;
        }
        // A few tall trees far out give the horizon a broken line through the haze.
        TreeKit.Scatter(m, 1f, 140f * Metre, 260f * Metre, 0f, SegmentLength, 6, rng, conifers: 0.7f);
        TreeKit.Scatter(m, -1f, 140f * Metre, 260f * Metre, 0f, SegmentLength, 6, rng, conifers: 0.7f);
        return new SceneryMeshes(m.Mesh, lamps.Mesh);
    }

    private static void Woods(MeshBuilder m, float side, float xMin, float xMax, int count, TrackNoise.Sequence rng,
        Func<float, float, bool>? keepOut = null, float conifers = 0.45f) =>
        TreeKit.Scatter(m, side, xMin, xMax, 0f, SegmentLength, count, rng, keepOut, conifers);
}
