// The grass of one segment as a single mesh: a worn verge by the kerbs, mown stripes, then wide fields into the fog.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// Flat quads at y = 0 from the kerbs out to <see cref="GroundHalfWidth"/> on both sides, each painted one colour, so
/// the mowing stripes stay crisp. Cells grow with the distance from the road, where nobody sees detail through the
/// fog. Stripes and noise repeat with the segment length.
/// </summary>
public static class TrackGroundMesh
{
    private const int Rows = 20;

    /// <summary>Column edges measured out from the centre line.</summary>
    private static readonly float[] ColumnEdges = BuildColumnEdges(1);

    /// <summary>The far build's columns: twice as wide past the verge, the same rows, so its mown stripes match.</summary>
    private static readonly float[] FarColumnEdges = BuildColumnEdges(2);

    /// <param name="far">The build for a segment seen from afar, with <see cref="FarColumnEdges"/>.</param>
    public static Mesh Build(int seed, bool far = false)
    {
        var m = new MeshBuilder(far ? "track ground far" : "track ground");
        var rowLength = SegmentLength / Rows;
        var edges = far ? FarColumnEdges : ColumnEdges;
        foreach (var side in new[] { -1f, 1f })
        {
            for (var c = 0; c + 1 < edges.Length; c++)
            {
                var inner = edges[c];
                var outer = edges[c + 1];
                for (var r = 0; r < Rows; r++)
                {
                    var z0 = r * rowLength;
                    var z1 = z0 + rowLength;
                    var colour = CellColour(c, r, (inner + outer) * 0.5f * side, (z0 + z1) * 0.5f, seed);
                    var x0 = side * inner;
                    var x1 = side * outer;
                    // Corners counter-clockwise seen from above, whichever side of the road the cell is on.
                    if (side > 0f) m.Quad(new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), colour);
                    else m.Quad(new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1), new(x0, 0, z0), colour);
                }
            }
        }
        return m.Mesh;
    }

    private static Colour CellColour(int column, int row, float x, float z, int seed)
    {
        if (column == 0) return TrackPalette.Verge.Scale(0.95f + 0.1f * TrackNoise.Value(x, z, 10f, SegmentLength, seed));
        var distance = MathF.Abs(x);
        var patch = TrackNoise.Value(x, z, 60f, SegmentLength, seed + 11);
        var dry = TrackNoise.Value(x + 900f, z, 120f, SegmentLength, seed + 12);
        var colour = Colour.Lerp(TrackPalette.Grass, TrackPalette.GrassDry, MathF.Max(0f, dry - 0.55f) * 1.6f);
        // Mown stripes across the track near the road, fading out where the fields begin.
        var stripe = row % 2 == 0 ? 1f : -1f;
        var near = Math.Clamp(1f - (distance - 60f) / 240f, 0f, 1f);
        var shade = 1f + stripe * 0.06f * near + (patch - 0.5f) * 0.16f;
        return colour.Scale(shade);
    }

    private static float[] BuildColumnEdges(int widen)
    {
        var edges = new List<float> { PavedHalfWidth, BarrierX + 3f };
        void Run(float to, float step)
        {
            var last = edges[^1];
            while (last + step < to - 1e-3f) edges.Add(last += step);
            edges.Add(to);
        }
        Run(250f, 20f * widen);
        Run(700f, 50f * widen);
        Run(GroundHalfWidth, 225f * widen);
        return edges.ToArray();
    }
}
