// Low-poly trees for the roadside: conifers of stacked cones and faceted broadleaf crowns, scattered in clumps.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// About 30 triangles a conifer and 70 a broadleaf tree, so a wooded segment stays under 8k triangles; the far
/// versions take about 20 and 35. Both details draw the same random numbers, so a tree stands in the same place,
/// with the same size and colour, at either.
/// </summary>
public static class TreeKit
{
    public static void Conifer(MeshBuilder m, Vector3 foot, float height, TrackNoise.Sequence rng, SceneryDetail detail = SceneryDetail.Near)
    {
        var far = detail == SceneryDetail.Far;
        var colour = TrackPalette.Conifer[rng.Range(0, TrackPalette.Conifer.Length)].Scale(rng.Range(0.9f, 1.1f));
        var trunk = height * 0.22f;
        m.Cylinder(foot, foot + new Vector3(0, trunk, 0), height * 0.035f, TrackPalette.Bark, far ? 3 : 5, capped: false);
        var radius = height * 0.26f;
        for (var i = 0; i < 3; i++)
        {
            var baseY = trunk * 0.8f + i * height * 0.22f;
            var r = radius * (1f - i * 0.24f);
            m.Cone(foot + new Vector3(0, baseY, 0), foot + new Vector3(0, baseY + height * 0.38f, 0), r, colour.Scale(1f + i * 0.05f), far ? 5 : 7, capped: false);
        }
    }

    public static void Broadleaf(MeshBuilder m, Vector3 foot, float height, TrackNoise.Sequence rng, SceneryDetail detail = SceneryDetail.Near)
    {
        var far = detail == SceneryDetail.Far;
        var colour = TrackPalette.Foliage[rng.Range(0, TrackPalette.Foliage.Length)].Scale(rng.Range(0.88f, 1.08f));
        var trunk = height * 0.42f;
        m.Cylinder(foot, foot + new Vector3(0, trunk, 0), height * 0.045f, TrackPalette.Bark, far ? 3 : 5, capped: false);
        var crown = height * 0.32f;
        var shading = m.Shading;
        m.Shading = Shading.Flat;
        var squash = new Vector3(rng.Range(0.9f, 1.15f), rng.Range(0.8f, 1f), rng.Range(0.9f, 1.15f));
        using (m.Push(foot + new Vector3(0, trunk + crown * 0.7f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, 6.28f)), squash))
            m.Sphere(Vector3.Zero, crown, colour, far ? 5 : 6, far ? 3 : 4);
        // A second, smaller lobe breaks the round outline.
        var lobe = new Vector3(rng.Range(-0.5f, 0.5f), rng.Range(0.1f, 0.5f), rng.Range(-0.5f, 0.5f)) * crown;
        m.Sphere(foot + new Vector3(0, trunk + crown * 0.7f, 0) + lobe, crown * 0.62f, colour.Scale(1.08f), far ? 4 : 5, far ? 2 : 3);
        m.Shading = shading;
    }

    /// <summary>
    /// Scatters about <paramref name="count"/> trees in clumps between |x| = xMin..xMax on one side and z0..z1, keeping
    /// each crown inside the segment so a neighbour never shows half a tree; <paramref name="keepOut"/> rejects places.
    /// </summary>
    public static void Scatter(MeshBuilder m, float side, float xMin, float xMax, float z0, float z1, int count,
        TrackNoise.Sequence rng, Func<float, float, bool>? keepOut = null, float conifers = 0.45f, SceneryDetail detail = SceneryDetail.Near)
    {
        var placed = 0;
        var attempts = 0;
        while (placed < count && attempts++ < count * 6)
        {
            // Clumps: a centre and a few trees around it.
            var cx = rng.Range(xMin, xMax);
            var cz = rng.Range(z0, z1);
            var clump = rng.Range(2, 6);
            for (var k = 0; k < clump && placed < count; k++)
            {
                var height = rng.Range(7f, 12f) * Metre * (cx > 150f ? 1.15f : 1f);
                var x = cx + rng.Range(-1f, 1f) * 6f * Metre;
                var z = cz + rng.Range(-1f, 1f) * 6f * Metre;
                var margin = height * 0.35f;
                if (x < xMin || x > xMax || z < z0 + margin || z > z1 - margin) continue;
                if (keepOut is not null && keepOut(x, z)) continue;
                var foot = new Vector3(side * x, 0f, z);
                if (rng.Next() < conifers) Conifer(m, foot, height, rng, detail);
                else Broadleaf(m, foot, height, rng, detail);
                placed++;
            }
        }
    }
}
