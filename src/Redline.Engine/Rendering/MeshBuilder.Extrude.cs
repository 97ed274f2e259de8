// The builder's extrusion: a flat outline (a frame plate, a fender, a sign) given thickness along one axis.
using System.Numerics;

namespace Redline.Engine;

public sealed partial class MeshBuilder
{
    /// <summary>Side faces whose corners turn by less than this are smoothed together (a rounded outline stays round).</summary>
    private const float SmoothOutlineDegrees = 35f;

    /// <summary>
    /// Extrudes a simple outline (convex or not, either winding) to <paramref name="depth"/>, centred on
    /// <paramref name="centre"/>. The outline's 2D points map to local axes by the extrusion axis:
    /// <see cref="Axis.X"/>: (x, y) is (z, y), a side view (forward, up), extruded across the bike;
    /// <see cref="Axis.Y"/>: (x, y) is (x, z), a top view, extruded upward;
    /// <see cref="Axis.Z"/>: (x, y) is (x, y), a front view, extruded along the track.
    /// An outline that crosses itself still builds and logs a warning.
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> outline, float depth, Colour? colour = null, Axis axis = Axis.X, Vector3 centre = default)
    {
        if (outline.Length < 3) throw new ArgumentException("an outline needs at least three points", nameof(outline));
        foreach (var p in outline)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"outline point {p} is not finite", nameof(outline));
        CheckPositive(depth, nameof(depth));
        CheckFinite(centre, nameof(centre));
        var col = colour ?? Colour;
        var tris = PolygonTriangulator.Triangulate(outline, out var clean);
        if (tris.Count == 0)
        {
            Log.Warning($"mesh '{Mesh.Name}': an extruded outline of {outline.Length} points has no area; nothing was added");
            return this;
        }
        if (!clean) Log.Warning($"mesh '{Mesh.Name}': an extruded outline crosses itself; its faces may overlap");

        var dir = axis switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var half = dir * (depth * 0.5f);
        Vector3 Map(Vector2 p) => centre + axis switch
        {
            Axis.X => new Vector3(0, p.Y, p.X),
            Axis.Y => new Vector3(p.X, 0, p.Y),
            _ => new Vector3(p.X, p.Y, 0),
        };

        // Caps: the triangulator winds counter-clockwise in 2D; the map may mirror that, so check in 3D.
        {
            var a = Map(outline[tris[0]]);
            var b = Map(outline[tris[1]]);
            var c = Map(outline[tris[2]]);
            var flip = Vector3.Dot(Vector3.Cross(b - a, c - a), dir) < 0f;
            for (var cap = 0; cap < 2; cap++)
            {
                var front = cap == 0;
                var offset = front ? half : -half;
                var normal = front ? dir : -dir;
                var reverse = front == flip;
                for (var t = 0; t < tris.Count; t += 3)
                {
                    var i0 = Emit(Map(outline[tris[t]]) + offset, normal, col, null);
                    var i1 = Emit(Map(outline[tris[t + 1]]) + offset, normal, col, null);
                    var i2 = Emit(Map(outline[tris[t + 2]]) + offset, normal, col, null);
                    if (reverse) Triangle(i0, i2, i1);
                    else Triangle(i0, i1, i2);
                }
            }
        }

        // Sides: one quad per edge, normals outward; gentle corners share an averaged normal.
        var n = outline.Length;
        var ccw = PolygonTriangulator.SignedArea2(outline) > 0f;
        var sample = Vector3.Cross(Map(new Vector2(1, 0)) - Map(Vector2.Zero), Map(new Vector2(0, 1)) - Map(Vector2.Zero));
        var outlineTurnsWithAxis = ccw == Vector3.Dot(sample, dir) > 0f;
        var edgeNormals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var e = Map(outline[(i + 1) % n]) - Map(outline[i]);
            var en = outlineTurnsWithAxis ? Vector3.Cross(e, dir) : Vector3.Cross(dir, e);
            var len = en.Length();
            edgeNormals[i] = len > 1e-12f ? en / len : Vector3.Zero;
        }
        var cosLimit = MathF.Cos(SmoothOutlineDegrees * MathF.PI / 180f);
        Vector3 CornerNormal(int corner, int edge)
        {
            var own = edgeNormals[edge];
            if (Shading == Shading.Flat) return own;
            var other = edge == corner ? edgeNormals[(corner + n - 1) % n] : edgeNormals[(corner + 1) % n];
            if (other == Vector3.Zero || Vector3.Dot(own, other) < cosLimit) return own;
            return Vector3.Normalize(own + other);
        }
        for (var i = 0; i < n; i++)
        {
            if (edgeNormals[i] == Vector3.Zero) continue;
            var j = (i + 1) % n;
            var pi = Map(outline[i]);
            var pj = Map(outline[j]);
            var ni = CornerNormal(i, i);
            var nj = CornerNormal(j, i);
            var a = Emit(pi - half, ni, col, null);
            var b = Emit(pj - half, nj, col, null);
            var c = Emit(pj + half, nj, col, null);
            var d = Emit(pi + half, ni, col, null);
            // Wind so that the face looks along its outward normal.
            var faceNormal = Vector3.Cross(pj - pi, dir);
            if (Vector3.Dot(faceNormal, edgeNormals[i]) > 0f) { Triangle(a, b, c); Triangle(a, c, d); }
            else { Triangle(a, c, b); Triangle(a, d, c); }
        }
        return this;
    }

    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float depth, Colour? colour = null, Axis axis = Axis.X, Vector3 centre = default)
    {
        var points = new Vector2[outline.Count];
        for (var i = 0; i < points.Length; i++) points[i] = outline[i];
        return Extrude(points.AsSpan(), depth, colour, axis, centre);
    }
}
