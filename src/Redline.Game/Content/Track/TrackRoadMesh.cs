// The paved part of one segment as a single mesh: asphalt with rubbered wheel paths, painted lines and kerbs.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// Built in the segment's frame: z from 0 to <see cref="SegmentLength"/>, surface at y = 0. Every pattern repeats
/// with the segment length, so any two segments placed end to end meet without a seam.
/// </summary>
public static class TrackRoadMesh
{
    private const int Rows = 25;
    private const float DashLength = 4f * Metre;
    private const float DashPeriod = 10f * Metre;

    /// <summary>Strips of the asphalt across the road, with finer columns where the rubbered wheel paths run.</summary>
    private static readonly (float From, float To, int Columns)[] Strips =
    {
        (-RoadHalfWidth, -LaneX - 4f, 3), (-LaneX - 4f, -LaneX + 4f, 6), (-LaneX + 4f, LaneX - 4f, 4),
        (LaneX - 4f, LaneX + 4f, 6), (LaneX + 4f, RoadHalfWidth, 3),
    };

    /// <summary>Rows of the asphalt in the far build: its patches fade into the fog there, and each row costs triangles.</summary>
    private const int FarRows = 10;

    /// <param name="far">The build for a segment seen from afar: the same lines and kerb colours on a coarser
    /// asphalt grid, the kerbs' low faces toward the road left out (a pixel high out there).</param>
    public static Mesh Build(int seed, bool far = false)
    {
        var m = new MeshBuilder(far ? "track road far" : "track road");
        foreach (var (from, to, columns) in Strips)
        {
            var start = m.Mesh.VertexCount;
            m.Plane(new Vector3((from + to) * 0.5f, 0f, SegmentLength * 0.5f), new Vector2(to - from, SegmentLength), TrackPalette.Asphalt,
                far ? (columns + 1) / 2 : columns, far ? FarRows : Rows);
            PaintAsphalt(m.Mesh, start, seed);
        }

        // Paint sits a hair above the asphalt so the two never fight for the same depth.
        const float paint = 0.03f;
        foreach (var side in new[] { -1f, 1f })
            m.Plane(new Vector3(side * EdgeLineX, paint, SegmentLength * 0.5f), new Vector2(LineWidth, SegmentLength), TrackPalette.Paint);
        for (var z = (DashPeriod - DashLength) * 0.5f; z < SegmentLength; z += DashPeriod)
            m.Plane(new Vector3(0f, paint, z + DashLength * 0.5f), new Vector2(LineWidth, DashLength), TrackPalette.CentrePaint);

        // Red and white kerb blocks, their top and the face toward the road; an even count per segment keeps the
        // alternation going across segments.
        var blocks = (int)(SegmentLength / KerbBlock);
        for (var i = 0; i < blocks; i++)
        {
            var colour = i % 2 == 0 ? TrackPalette.KerbRed : TrackPalette.KerbWhite;
            var z0 = i * KerbBlock;
            var z1 = z0 + KerbBlock;
            foreach (var side in new[] { -1f, 1f })
            {
                var inner = side * RoadHalfWidth;
                var outer = side * PavedHalfWidth;
                Vector3 P(float x, float y, float z) => new(x, y, z);
                if (side > 0f)
                {
                    m.Quad(P(inner, KerbHeight, z0), P(inner, KerbHeight, z1), P(outer, KerbHeight, z1), P(outer, KerbHeight, z0), colour);
                    if (!far) m.Quad(P(inner, 0f, z0), P(inner, 0f, z1), P(inner, KerbHeight, z1), P(inner, KerbHeight, z0), colour.Scale(0.8f));
                }
                else
                {
                    m.Quad(P(outer, KerbHeight, z0), P(outer, KerbHeight, z1), P(inner, KerbHeight, z1), P(inner, KerbHeight, z0), colour);
                    if (!far) m.Quad(P(inner, 0f, z1), P(inner, 0f, z0), P(inner, KerbHeight, z0), P(inner, KerbHeight, z1), colour.Scale(0.8f));
                }
            }
        }
        return m.Mesh;
    }

    /// <summary>Grey with soft patches, and darker rubber laid down along each lane's wheel path.</summary>
    private static void PaintAsphalt(Mesh mesh, int from, int seed)
    {
        var positions = mesh.Positions;
        for (var i = from; i < mesh.VertexCount; i++)
        {
            var p = positions[i];
            var patch = TrackNoise.Value(p.X, p.Z, 25f, SegmentLength, seed);
            var fine = TrackNoise.Value(p.X + 400f, p.Z, 5f, SegmentLength, seed + 1);
            var colour = TrackPalette.Asphalt.Scale(0.92f + 0.1f * patch + 0.05f * fine);
            var rubber = 0f;
            foreach (var lane in new[] { -LaneX, LaneX })
            {
                var d = (p.X - lane) / (0.45f * Metre);
                rubber = MathF.Max(rubber, MathF.Exp(-d * d));
            }
            var streak = 0.55f + 0.45f * TrackNoise.Value(p.X * 3f, p.Z, 10f, SegmentLength, seed + 2);
            mesh.SetColour(i, Colour.Lerp(colour, TrackPalette.Rubber, rubber * streak * 0.75f));
        }
    }
}
