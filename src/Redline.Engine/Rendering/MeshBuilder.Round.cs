// The builder's curved primitives, all surfaces of revolution: cylinders, cones, spheres, capsules, tori and tubes.
using System.Numerics;

namespace Redline.Engine;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// One point of a profile turned around an axis: its distance from the axis, its height along it, and the
    /// surface normal in (outward from the axis, along the axis) terms. A profile walked with the axis on its
    /// left faces outward; hard edges repeat a point with a second normal.
    /// </summary>
    private readonly record struct ProfilePoint(float Radius, float Height, Vector2 Normal);

    /// <summary>A closed cylinder between two points (any axis), capped at both ends unless told otherwise.</summary>
    public MeshBuilder Cylinder(Vector3 start, Vector3 end, float radius, Colour? colour = null, int segments = 16, bool capped = true) =>
        Frustum(start, end, radius, radius, colour, segments, capped);

    /// <summary>A cone with its base disc at <paramref name="baseCentre"/> and its point at <paramref name="tip"/>.</summary>
    public MeshBuilder Cone(Vector3 baseCentre, Vector3 tip, float radius, Colour? colour = null, int segments = 16, bool capped = true) =>
        Frustum(baseCentre, tip, radius, 0f, colour, segments, capped);

    /// <summary>A truncated cone between two points with a radius at each end (either may be zero).</summary>
    public MeshBuilder Frustum(Vector3 start, Vector3 end, float startRadius, float endRadius, Colour? colour = null, int segments = 16, bool capped = true)
    {
        CheckFinite(start, nameof(start));
        CheckFinite(end, nameof(end));
        CheckPositive(startRadius, nameof(startRadius), allowZero: true);
        CheckPositive(endRadius, nameof(endRadius), allowZero: true);
        if (startRadius == 0f && endRadius == 0f) throw new ArgumentOutOfRangeException(nameof(startRadius), "a frustum needs a radius above zero at one end at least");
        CheckSegments(segments, 3, nameof(segments));
        var axis = end - start;
        var length = axis.Length();
        if (length < 1e-6f) throw new ArgumentException("the two ends of a cylinder or cone must be apart", nameof(end));
        var side = Vector2.Normalize(new Vector2(length, startRadius - endRadius));
        var mark = Mark();
        Span<ProfilePoint> profile = stackalloc ProfilePoint[2];
        profile[0] = new(startRadius, 0f, side);
        profile[1] = new(endRadius, length, side);
        Revolve(start, axis / length, profile, segments, colour ?? Colour);
        if (capped)
        {
            if (startRadius > 0f)
            {
                profile[0] = new(0f, 0f, -Vector2.UnitY);
                profile[1] = new(startRadius, 0f, -Vector2.UnitY);
                Revolve(start, axis / length, profile, segments, colour ?? Colour);
            }
            if (endRadius > 0f)
            {
                profile[0] = new(endRadius, length, Vector2.UnitY);
                profile[1] = new(0f, length, Vector2.UnitY);
                Revolve(start, axis / length, profile, segments, colour ?? Colour);
            }
        }
        // Caps are flat whatever the shading; only the side is curved, and re-splitting flat caps changes nothing.
        Finish(mark);
        return this;
    }

    /// <summary>A UV sphere with its poles on the local y axis.</summary>
    public MeshBuilder Sphere(Vector3 centre, float radius, Colour? colour = null, int segments = 24, int rings = 16)
    {
        CheckFinite(centre, nameof(centre));
        CheckPositive(radius, nameof(radius));
        CheckSegments(segments, 3, nameof(segments));
        CheckSegments(rings, 2, nameof(rings));
        Span<ProfilePoint> profile = stackalloc ProfilePoint[rings + 1];
        for (var k = 0; k <= rings; k++)
        {
            var phi = MathF.PI * k / rings;
            var (s, c) = MathF.SinCos(phi);
            if (k == rings) s = 0f;
            profile[k] = new(radius * s, -radius * c, new Vector2(s, -c));
        }
        var mark = Mark();
        Revolve(centre, Vector3.UnitY, profile, segments, colour ?? Colour);
        Finish(mark);
        return this;
    }

    /// <summary>A capsule: a cylinder from <paramref name="a"/> to <paramref name="b"/> with a half sphere on each end.</summary>
    public MeshBuilder Capsule(Vector3 a, Vector3 b, float radius, Colour? colour = null, int segments = 16, int ringsPerCap = 6)
    {
        CheckFinite(a, nameof(a));
        CheckFinite(b, nameof(b));
        CheckPositive(radius, nameof(radius));
        CheckSegments(segments, 3, nameof(segments));
        CheckSegments(ringsPerCap, 1, nameof(ringsPerCap));
        var axis = b - a;
        var length = axis.Length();
        if (length < 1e-6f) return Sphere(a, radius, colour, segments, ringsPerCap * 2);
        axis /= length;
        Span<ProfilePoint> profile = stackalloc ProfilePoint[2 * (ringsPerCap + 1)];
        for (var k = 0; k <= ringsPerCap; k++)
        {
            var phi = MathF.PI * 0.5f * k / ringsPerCap;
            var (s, c) = MathF.SinCos(phi);
            if (k == ringsPerCap) c = 0f;
            profile[k] = new(radius * s, -radius * c, new Vector2(s, -c));
            var phiTop = MathF.PI * 0.5f + phi;
            var (st, ct) = MathF.SinCos(phiTop);
            if (k == ringsPerCap) st = 0f;
            if (k == 0) ct = 0f;
            profile[ringsPerCap + 1 + k] = new(radius * st, length - radius * ct, new Vector2(st, -ct));
        }
        var mark = Mark();
        Revolve(a, axis, profile, segments, colour ?? Colour);
        Finish(mark);
        return this;
    }

    /// <summary>
    /// A torus around <paramref name="axis"/> (a wheel's tyre: the axle direction): the tube of radius
    /// <paramref name="minorRadius"/> runs on a circle of radius <paramref name="majorRadius"/>.
    /// </summary>
    public MeshBuilder Torus(Vector3 centre, Vector3 axis, float majorRadius, float minorRadius, Colour? colour = null, int majorSegments = 32, int minorSegments = 12)
    {
        CheckFinite(centre, nameof(centre));
        CheckPositive(majorRadius, nameof(majorRadius));
        CheckPositive(minorRadius, nameof(minorRadius));
        if (minorRadius >= majorRadius) throw new ArgumentOutOfRangeException(nameof(minorRadius), "a torus's tube must be thinner than its ring");
        CheckSegments(majorSegments, 3, nameof(majorSegments));
        CheckSegments(minorSegments, 3, nameof(minorSegments));
        var unitAxis = UnitAxis(axis, nameof(axis));
        Span<ProfilePoint> profile = stackalloc ProfilePoint[minorSegments + 1];
        for (var k = 0; k <= minorSegments; k++)
        {
            var alpha = 2f * MathF.PI * (k % minorSegments) / minorSegments;
            var (s, c) = MathF.SinCos(alpha);
            profile[k] = new(majorRadius + minorRadius * c, minorRadius * s, new Vector2(c, s));
        }
        var mark = Mark();
        Revolve(centre, unitAxis, profile, majorSegments, colour ?? Colour);
        Finish(mark);
        return this;
    }

    /// <summary>A hollow cylinder (a pipe, a rim, a washer when short) from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public MeshBuilder Tube(Vector3 start, Vector3 end, float outerRadius, float innerRadius, Colour? colour = null, int segments = 16)
    {
        CheckFinite(start, nameof(start));
        CheckFinite(end, nameof(end));
        CheckPositive(outerRadius, nameof(outerRadius));
        CheckPositive(innerRadius, nameof(innerRadius));
        if (innerRadius >= outerRadius) throw new ArgumentOutOfRangeException(nameof(innerRadius), "a tube's inner radius must be less than its outer radius");
        CheckSegments(segments, 3, nameof(segments));
        var axis = end - start;
        var length = axis.Length();
        if (length < 1e-6f) throw new ArgumentException("the two ends of a tube must be apart", nameof(end));
        axis /= length;
        var col = colour ?? Colour;
        var mark = Mark();
        Span<ProfilePoint> profile = stackalloc ProfilePoint[2];
        profile[0] = new(outerRadius, 0f, Vector2.UnitX);
        profile[1] = new(outerRadius, length, Vector2.UnitX);
        Revolve(start, axis, profile, segments, col);
        profile[0] = new(innerRadius, length, -Vector2.UnitX);
        profile[1] = new(innerRadius, 0f, -Vector2.UnitX);
        Revolve(start, axis, profile, segments, col);
        profile[0] = new(innerRadius, 0f, -Vector2.UnitY);
        profile[1] = new(outerRadius, 0f, -Vector2.UnitY);
        Revolve(start, axis, profile, segments, col);
        profile[0] = new(outerRadius, length, Vector2.UnitY);
        profile[1] = new(innerRadius, length, Vector2.UnitY);
        Revolve(start, axis, profile, segments, col);
        Finish(mark);
        return this;
    }

    /// <summary>A flat ring in the plane across <paramref name="axis"/>, facing along it (a disc when the inner radius is 0).</summary>
    public MeshBuilder Ring(Vector3 centre, Vector3 axis, float outerRadius, float innerRadius, Colour? colour = null, int segments = 24, bool doubleSided = false)
    {
        CheckFinite(centre, nameof(centre));
        CheckPositive(outerRadius, nameof(outerRadius));
        CheckPositive(innerRadius, nameof(innerRadius), allowZero: true);
        if (innerRadius >= outerRadius) throw new ArgumentOutOfRangeException(nameof(innerRadius), "a ring's inner radius must be less than its outer radius");
        CheckSegments(segments, 3, nameof(segments));
        var unitAxis = UnitAxis(axis, nameof(axis));
        var col = colour ?? Colour;
        Span<ProfilePoint> profile = stackalloc ProfilePoint[2];
        profile[0] = new(outerRadius, 0f, Vector2.UnitY);
        profile[1] = new(innerRadius, 0f, Vector2.UnitY);
        Revolve(centre, unitAxis, profile, segments, col);
        if (doubleSided)
        {
            profile[0] = new(innerRadius, 0f, -Vector2.UnitY);
            profile[1] = new(outerRadius, 0f, -Vector2.UnitY);
            Revolve(centre, unitAxis, profile, segments, col);
        }
        return this;
    }

    /// <summary>
    /// Turns a profile around an axis through <paramref name="origin"/>. Rings of radius zero (poles, cap centres)
    /// get no sliver triangles.
    /// </summary>
    private void Revolve(Vector3 origin, Vector3 axis, ReadOnlySpan<ProfilePoint> profile, int segments, Colour colour)
    {
        if (RoundDetail < 1f) segments = Math.Max(3, (int)MathF.Round(segments * RoundDetail));
        var (u, v) = Perpendiculars(axis);
        var first = Mesh.VertexCount;
        var columns = segments + 1; // the seam column repeats the first, so texture coordinates wrap cleanly
        for (var k = 0; k < profile.Length; k++)
        {
            var pp = profile[k];
            var tv = profile.Length == 1 ? 0f : (float)k / (profile.Length - 1);
            for (var i = 0; i < columns; i++)
            {
                var theta = 2f * MathF.PI * (i % segments) / segments;
                var (s, c) = MathF.SinCos(theta);
                var radial = u * c + v * s;
                var position = origin + axis * pp.Height + radial * pp.Radius;
                var normal = radial * pp.Normal.X + axis * pp.Normal.Y;
                Emit(position, normal, colour, new Vector2((float)i / segments, tv));
            }
        }
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var lowPole = profile[k].Radius <= 0f;
            var highPole = profile[k + 1].Radius <= 0f;
            for (var i = 0; i < segments; i++)
            {
                var a = first + k * columns + i;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;
                if (!lowPole) Triangle(a, b, c);
                if (!highPole) Triangle(b, d, c);
            }
        }
    }

    /// <summary>Two unit vectors u, v across a unit axis with u x v = axis.</summary>
    private static (Vector3 U, Vector3 V) Perpendiculars(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, helper));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }

    private static Vector3 UnitAxis(Vector3 axis, string name)
    {
        CheckFinite(axis, name);
        var len = axis.Length();
        if (len < 1e-6f) throw new ArgumentException($"{name} must not be the zero vector", name);
        return axis / len;
    }
}
