// Ear clipping of convex and concave outlines in either winding.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Rendering;

/// <summary>
/// Runs PolygonTriangulator over simple outlines and checks the result by count, winding and area
/// instead of a fixed triangle list, so any valid cut passes. Outlines feeds the theory, and Star
/// computes its one generated shape. The returned indices are read in threes as positions in the
/// array passed in, and SignedArea2 measures both triangles and outline.
/// </summary>
public sealed class PolygonTriangulatorTests
{
    public static TheoryData<string, Vector2[]> Outlines() => new()
    {
        { "square", new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) } },
        { "L", new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "comb", new Vector2[] { new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "star", Star(7, 2f, 0.7f) },
    };

    private static Vector2[] Star(int points, float outer, float inner) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            var a = MathF.PI * i / points;
            var r = i % 2 == 0 ? outer : inner;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }).ToArray();

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangles_cover_the_outline_exactly_and_wind_counter_clockwise(string _, Vector2[] outline)
    {
        // Reversing the outline flips its winding, yet the triangles must come out
        // counter-clockwise both times.
        foreach (var points in new[] { outline, outline.Reverse().ToArray() })
        {
            var tris = PolygonTriangulator.Triangulate(points, out var clean);
            Assert.True(clean);
            // An outline of n corners cuts into n - 2 triangles: the L has 6 corners, so 4
            // triangles and 12 indices.
            Assert.Equal((points.Length - 2) * 3, tris.Count);
            var total = 0f;
            for (var t = 0; t < tris.Count; t += 3)
            {
                var a2 = PolygonTriangulator.SignedArea2(new[] { points[tris[t]], points[tris[t + 1]], points[tris[t + 2]] });
                Assert.True(a2 > 0f, "a triangle winds clockwise");
                total += a2;
            }
            // Both sides are doubled areas, 2 for the unit square; the absolute value is needed
            // because one of the two windings measures negative.
            Assert.Equal(MathF.Abs(PolygonTriangulator.SignedArea2(points)), total, 3);
        }
    }

    [Fact]
    public void Repeated_points_are_skipped_and_points_on_an_edge_kept_as_corners()
    {
        var points = new Vector2[] { new(0, 0), new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(0, 2), new(0, 0) };
        var tris = PolygonTriangulator.Triangulate(points, out var clean);
        Assert.True(clean);
        Assert.Equal(3 * 3, tris.Count); // five distinct points, (1, 0) among them
        // Index 2 is (1, 0) in the input array, so indices still count the skipped duplicate
        // before it.
        Assert.Contains(2, tris);
    }
}
