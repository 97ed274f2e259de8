// Measurements of built meshes that tests compare against geometry: enclosed volume, closedness, normals.
using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.Engine.Rendering;

internal static class MeshGeometry
{
    /// <summary>Signed volume by the divergence theorem: positive when every triangle winds outward.</summary>
    public static double SignedVolume(Mesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        double v = 0;
        for (var i = 0; i < idx.Length; i += 3)
            v += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]]));
        return v / 6.0;
    }

    /// <summary>Directed edges (by position) that have no partner running the other way: zero for a closed, consistently wound surface.</summary>
    public static int OpenEdges(Mesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        var counts = new Dictionary<(Key, Key), int>();
        for (var t = 0; t < idx.Length; t += 3)
        for (var e = 0; e < 3; e++)
        {
            var a = Quantise(p[idx[t + e]]);
            var b = Quantise(p[idx[t + (e + 1) % 3]]);
            counts[(a, b)] = counts.GetValueOrDefault((a, b)) + 1;
        }
        var open = 0;
        foreach (var ((a, b), n) in counts)
            open += Math.Abs(n - counts.GetValueOrDefault((b, a)));
        return open;
    }

    /// <summary>The smallest cosine between a triangle's face normal and the normals of its three vertices.</summary>
    public static float WorstNormalAgreement(Mesh m)
    {
        var p = m.Positions;
        var n = m.Normals;
        var idx = m.Indices;
        var worst = 1f;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            if (face.LengthSquared() < 1e-14f) continue;
            face = Vector3.Normalize(face);
            for (var k = 0; k < 3; k++) worst = MathF.Min(worst, Vector3.Dot(face, n[idx[t + k]]));
        }
        return worst;
    }

    public static int DegenerateTriangles(Mesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        var count = 0;
        for (var t = 0; t < idx.Length; t += 3)
            if (Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).LengthSquared() < 1e-14f) count++;
        return count;
    }

    private readonly record struct Key(long X, long Y, long Z);

    private static Key Quantise(Vector3 v) => new((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));
}
