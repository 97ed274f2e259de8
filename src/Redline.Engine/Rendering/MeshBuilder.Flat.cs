// The builder's flat-faced primitives: boxes, wedges, planes, quads, triangles and convex polygons.
using System.Numerics;

namespace Redline.Engine;

public sealed partial class MeshBuilder
{
    // Each box face: outward normal n and two in-face axes u, v with u x v = n, so (-,-) (+,-) (+,+) (-,+) winds outward.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    /// <summary>An axis-aligned box (in the current frame) of full size <paramref name="size"/> around <paramref name="centre"/>.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Colour? colour = null)
    {
        CheckFinite(centre, nameof(centre));
        CheckPositive(size.X, "size.X", allowZero: true);
        CheckPositive(size.Y, "size.Y", allowZero: true);
        CheckPositive(size.Z, "size.Z", allowZero: true);
        var col = colour ?? Colour;
        var h = size * 0.5f;
        foreach (var (n, u, v) in BoxFaces)
        {
            var faceCentre = centre + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, u);
            var dv = v * Vector3.Dot(h, v);
            var a = Emit(faceCentre - du - dv, n, col, new Vector2(0, 0));
            var b = Emit(faceCentre + du - dv, n, col, new Vector2(1, 0));
            var c = Emit(faceCentre + du + dv, n, col, new Vector2(1, 1));
            var d = Emit(faceCentre - du + dv, n, col, new Vector2(0, 1));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
        return this;
    }

    /// <summary>
    /// A ramp: the bottom is the full <paramref name="size"/>.X by .Z rectangle, the back face (+z) is full height,
    /// and the slope climbs from the front bottom edge (-z) to the back top edge, as a bike rides up it along +z.
    /// </summary>
    public MeshBuilder Wedge(Vector3 centre, Vector3 size, Colour? colour = null)
    {
        CheckFinite(centre, nameof(centre));
        CheckPositive(size.X, "size.X");
        CheckPositive(size.Y, "size.Y");
        CheckPositive(size.Z, "size.Z");
        var col = colour ?? Colour;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // The centroid of the triangular cross-section, so every face's outward hint points away from the inside.
        var inside = centre + new Vector3(0, -h.Y / 3f, h.Z / 3f);
        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector3> tri = stackalloc Vector3[3];
        quad[0] = P(-1, -1, -1); quad[1] = P(1, -1, -1); quad[2] = P(1, -1, 1); quad[3] = P(-1, -1, 1);
        ConvexFace(quad, inside, col);
        quad[0] = P(-1, -1, 1); quad[1] = P(1, -1, 1); quad[2] = P(1, 1, 1); quad[3] = P(-1, 1, 1);
        ConvexFace(quad, inside, col);
        quad[0] = P(-1, -1, -1); quad[1] = P(1, -1, -1); quad[2] = P(1, 1, 1); quad[3] = P(-1, 1, 1);
        ConvexFace(quad, inside, col);
        tri[0] = P(1, -1, -1); tri[1] = P(1, -1, 1); tri[2] = P(1, 1, 1);
        ConvexFace(tri, inside, col);
        tri[0] = P(-1, -1, -1); tri[1] = P(-1, -1, 1); tri[2] = P(-1, 1, 1);
        ConvexFace(tri, inside, col);
        return this;
    }

    /// <summary>
    /// A flat rectangle in the local XZ plane facing +y, of full size (x, z), split into a grid of
    /// <paramref name="segmentsX"/> by <paramref name="segmentsZ"/> cells (finer grids light and fog better up close).
    /// </summary>
    public MeshBuilder Plane(Vector3 centre, Vector2 size, Colour? colour = null, int segmentsX = 1, int segmentsZ = 1, bool doubleSided = false)
    {
        CheckFinite(centre, nameof(centre));
        CheckPositive(size.X, "size.X");
        CheckPositive(size.Y, "size.Y");
        CheckSegments(segmentsX, 1, nameof(segmentsX));
        CheckSegments(segmentsZ, 1, nameof(segmentsZ));
        var col = colour ?? Colour;
        for (var side = 0; side < (doubleSided ? 2 : 1); side++)
        {
            var n = side == 0 ? Vector3.UnitY : -Vector3.UnitY;
            var first = Mesh.VertexCount;
            for (var j = 0; j <= segmentsZ; j++)
            for (var i = 0; i <= segmentsX; i++)
            {
                var u = (float)i / segmentsX;
                var v = (float)j / segmentsZ;
                Emit(centre + new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), n, col, new Vector2(u, v));
            }
            var row = segmentsX + 1;
            for (var j = 0; j < segmentsZ; j++)
            for (var i = 0; i < segmentsX; i++)
            {
                var p00 = first + j * row + i;
                var p10 = p00 + 1;
                var p01 = p00 + row;
                var p11 = p01 + 1;
                // (p00, p01, p11) turns from +z to +x, which faces +y.
                if (side == 0) { Triangle(p00, p01, p11); Triangle(p00, p11, p10); }
                else { Triangle(p00, p11, p01); Triangle(p00, p10, p11); }
            }
        }
        return this;
    }

    /// <summary>A flat four-cornered face; the corners go counter-clockwise seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Colour? colour = null, bool doubleSided = false)
    {
        Span<Vector3> corners = stackalloc Vector3[] { a, b, c, d };
        Polygon(corners, colour, doubleSided);
        return this;
    }

    /// <summary>One triangle, counter-clockwise seen from the front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Colour? colour = null, bool doubleSided = false)
    {
        Span<Vector3> corners = stackalloc Vector3[] { a, b, c };
        Polygon(corners, colour, doubleSided);
        return this;
    }

    /// <summary>A flat convex polygon (a fan from its first corner), counter-clockwise seen from the front.</summary>
    public MeshBuilder Polygon(ReadOnlySpan<Vector3> corners, Colour? colour = null, bool doubleSided = false)
    {
        if (corners.Length < 3) throw new ArgumentException("a polygon needs at least three corners", nameof(corners));
        foreach (var p in corners) CheckFinite(p, nameof(corners));
        var normal = NewellNormal(corners);
        if (normal == Vector3.Zero) return this; // all corners on a line: nothing to see
        var col = colour ?? Colour;
        AddFan(corners, normal, col, reversed: false);
        if (doubleSided) AddFan(corners, -normal, col, reversed: true);
        return this;
    }

    /// <summary>A convex face whose winding is chosen so that it faces away from <paramref name="inside"/>.</summary>
    private void ConvexFace(ReadOnlySpan<Vector3> corners, Vector3 inside, Colour colour)
    {
        var normal = NewellNormal(corners);
        if (normal == Vector3.Zero) return;
        var centre = Vector3.Zero;
        foreach (var p in corners) centre += p;
        centre /= corners.Length;
        var reversed = Vector3.Dot(normal, centre - inside) < 0f;
        AddFan(corners, reversed ? -normal : normal, colour, reversed);
    }

    private void AddFan(ReadOnlySpan<Vector3> corners, Vector3 normal, Colour colour, bool reversed)
    {
        var first = Mesh.VertexCount;
        for (var i = 0; i < corners.Length; i++) Emit(corners[i], normal, colour, null);
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            if (reversed) Triangle(first, first + i + 1, first + i);
            else Triangle(first, first + i, first + i + 1);
        }
    }

    /// <summary>The unit normal of a planar polygon wound counter-clockwise (Newell's method), or zero when degenerate.</summary>
    private static Vector3 NewellNormal(ReadOnlySpan<Vector3> corners)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        var len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }
}
