// Splits a simple 2D polygon (convex or not, either winding) into triangles by ear clipping.
using System.Numerics;

namespace Redline.Engine;

public static class PolygonTriangulator
{
    /// <summary>Twice the signed area: positive for a counter-clockwise outline.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> points)
    {
        var a = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a;
    }

    /// <summary>
    /// Triangles as index triples into <paramref name="points"/>, each counter-clockwise. Repeated points are skipped;
    /// points on a straight edge are kept as corners where they can be (so an extrusion's caps meet its sides). A self-crossing outline still gives triangles (it has no right
    /// answer); <paramref name="clean"/> is false then, so the caller can say so.
    /// </summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> points, out bool clean)
    {
        clean = true;
        var result = new List<int>();
        var ring = new List<int>(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            if (ring.Count > 0 && Vector2.DistanceSquared(points[ring[^1]], points[i]) < 1e-12f) continue;
            ring.Add(i);
        }
        if (ring.Count > 1 && Vector2.DistanceSquared(points[ring[0]], points[ring[^1]]) < 1e-12f) ring.RemoveAt(ring.Count - 1);
        if (ring.Count < 3) { clean = false; return result; }

        var ccw = 0f;
        for (var i = 0; i < ring.Count; i++)
        {
            var p = points[ring[i]];
            var q = points[ring[(i + 1) % ring.Count]];
            ccw += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(ccw) < 1e-12f) { clean = false; return result; }
        if (ccw < 0f) ring.Reverse();
        if (SelfIntersects(points, ring)) clean = false;

        var guard = ring.Count * ring.Count + 8;
        var cursor = 0;
        while (ring.Count > 3 && guard-- > 0)
        {
            var ear = -1;
            var flat = -1;
            for (var step = 0; step < ring.Count && ear < 0; step++)
            {
                var i = (cursor + step) % ring.Count;
                var prev = ring[(i + ring.Count - 1) % ring.Count];
                var cur = ring[i];
                var next = ring[(i + 1) % ring.Count];
                var cross = Cross(points[cur] - points[prev], points[next] - points[cur]);
                if (MathF.Abs(cross) < 1e-9f)
                {
                    // A point on a straight run makes no triangle; keep it while it can be a corner of a real one,
                    // so extruded sides meet the caps without cracks.
                    if (flat < 0) flat = i;
                    continue;
                }
                if (cross < 0f) continue; // a reflex corner is no ear
                if (AnyInside(points, ring, prev, cur, next)) continue;
                ear = i;
            }
            if (ear < 0 && flat >= 0)
            {
                ring.RemoveAt(flat);
                cursor = flat % ring.Count;
                continue;
            }
            if (ear < 0)
            {
                // No ear: the outline crosses itself. Clip a corner anyway and go on, so something still shows.
                clean = false;
                ear = cursor % ring.Count;
            }
            result.Add(ring[(ear + ring.Count - 1) % ring.Count]);
            result.Add(ring[ear]);
            result.Add(ring[(ear + 1) % ring.Count]);
            ring.RemoveAt(ear);
            cursor = ear % ring.Count;
        }
        if (ring.Count == 3 && MathF.Abs(Cross(points[ring[1]] - points[ring[0]], points[ring[2]] - points[ring[1]])) > 1e-9f)
        {
            result.Add(ring[0]);
            result.Add(ring[1]);
            result.Add(ring[2]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether two edges that do not share a corner cross (outlines are short, so all pairs are tried).</summary>
    private static bool SelfIntersects(ReadOnlySpan<Vector2> points, List<int> ring)
    {
        var n = ring.Count;
        for (var i = 0; i < n; i++)
        {
            var a = points[ring[i]];
            var b = points[ring[(i + 1) % n]];
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
                var c = points[ring[j]];
                var d = points[ring[(j + 1) % n]];
                var d1 = Cross(b - a, c - a);
                var d2 = Cross(b - a, d - a);
                var d3 = Cross(d - c, a - c);
                var d4 = Cross(d - c, b - c);
                if (((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f))) return true;
            }
        }
        return false;
    }

    private static bool AnyInside(ReadOnlySpan<Vector2> points, List<int> ring, int a, int b, int c)
    {
        var pa = points[a];
        var pb = points[b];
        var pc = points[c];
        foreach (var idx in ring)
        {
            if (idx == a || idx == b || idx == c) continue;
            var p = points[idx];
            if (p == pa || p == pb || p == pc) continue;
            if (Cross(pb - pa, p - pa) >= 0f && Cross(pc - pb, p - pb) >= 0f && Cross(pa - pc, p - pc) >= 0f) return true;
        }
        return false;
    }
}
