// Shapes the bike and rider models are made of, on top of the mesh builder: beams, bent pipes, panels, arcs, digits.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;

namespace Redline.Game.Content.Models;

public static class ShapeKit
{
    /// <summary>A box of the given cross-section running from <paramref name="a"/> to <paramref name="b"/>; its height leans toward <paramref name="up"/>.</summary>
    public static void Beam(MeshBuilder m, Vector3 a, Vector3 b, float width, float height, Colour colour, Vector3? up = null, float extend = 0f)
    {
        var length = Vector3.Distance(a, b);
        if (length < 1e-4f) return;
        var rotation = PresentationMath.LookRotation(b - a, up ?? Vector3.UnitY);
        using (m.Push((a + b) * 0.5f, rotation))
            m.Box(Vector3.Zero, new Vector3(width, height, length + extend * 2f), colour);
    }

    /// <summary>A round tube through the points, with a ball at every bend so the joints stay closed.</summary>
    public static void Pipe(MeshBuilder m, ReadOnlySpan<Vector3> points, float radius, Colour colour, int segments = 12)
    {
        for (var i = 0; i + 1 < points.Length; i++)
        {
            if (Vector3.Distance(points[i], points[i + 1]) < 1e-4f) continue;
            m.Cylinder(points[i], points[i + 1], radius, colour, segments, capped: i == 0 || i + 2 == points.Length);
            if (i > 0 && SharpBend(points, i)) m.Sphere(points[i], radius, colour, segments, Math.Max(4, segments / 2));
        }
    }

    /// <summary>A pipe whose radius changes from point to point (an expansion chamber, a header).</summary>
    public static void Pipe(MeshBuilder m, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> radii, Colour colour, int segments = 14)
    {
        for (var i = 0; i + 1 < points.Length; i++)
        {
            if (Vector3.Distance(points[i], points[i + 1]) < 1e-4f) continue;
            m.Frustum(points[i], points[i + 1], radii[i], radii[i + 1], colour, segments, capped: i == 0 || i + 2 == points.Length);
            if (i > 0 && SharpBend(points, i)) m.Sphere(points[i], radii[i], colour, segments, Math.Max(4, segments / 2));
        }
    }

    /// <summary>
    /// Whether the pipe turns enough at a point to open a visible gap between its two straight pieces; gentle bends
    /// (a smoothed curve) close up on their own and need no ball.
    /// </summary>
    private static bool SharpBend(ReadOnlySpan<Vector3> points, int i)
    {
        var a = points[i] - points[i - 1];
        var b = points[i + 1] - points[i];
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return false;
        return Vector3.Dot(a, b) / (la * lb) < 0.94f; // about 20 degrees
    }

    /// <summary>Points of a smooth curve through control points (Catmull-Rom), <paramref name="perSpan"/> per span.</summary>
    public static Vector3[] Smooth(ReadOnlySpan<Vector3> control, int perSpan = 4)
    {
        if (control.Length < 3) return control.ToArray();
        var points = new List<Vector3>();
        for (var i = 0; i + 1 < control.Length; i++)
        {
            var p0 = control[Math.Max(i - 1, 0)];
            var p1 = control[i];
            var p2 = control[i + 1];
            var p3 = control[Math.Min(i + 2, control.Length - 1)];
            for (var k = 0; k < perSpan; k++)
            {
                var t = (float)k / perSpan;
                var t2 = t * t;
                var t3 = t2 * t;
                points.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        points.Add(control[^1]);
        return points.ToArray();
    }

    /// <summary>Radii spread along a smoothed pipe from the radii at its control points.</summary>
    public static float[] SmoothRadii(ReadOnlySpan<float> control, int perSpan = 4)
    {
        var radii = new List<float>();
        for (var i = 0; i + 1 < control.Length; i++)
            for (var k = 0; k < perSpan; k++)
            {
                var t = (float)k / perSpan;
                var e = t * t * (3f - 2f * t);
                radii.Add(control[i] + (control[i + 1] - control[i]) * e);
            }
        radii.Add(control[^1]);
        return radii.ToArray();
    }

    /// <summary>A flat part drawn in side view: the (z, y) outline given thickness across the bike, centred on x.</summary>
    public static void SidePanel(MeshBuilder m, ReadOnlySpan<Vector2> outline, float x, float thickness, Colour colour) =>
        m.Extrude(outline, thickness, colour, Axis.X, new Vector3(x, 0f, 0f));

    /// <summary>Points on a circle arc in the side view (z, y), from one angle to another in degrees (0 points forward, 90 up).</summary>
    public static IEnumerable<Vector2> Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            yield return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    /// <summary>A curved strip (a fender) in side view: an outer arc and the inner arc back, as one outline.</summary>
    public static Vector2[] ArcStrip(Vector2 centre, float outer, float inner, float fromDegrees, float toDegrees, int steps)
    {
        var points = Arc(centre, outer, fromDegrees, toDegrees, steps).ToList();
        points.AddRange(Arc(centre, inner, toDegrees, fromDegrees, steps));
        return points.ToArray();
    }

    // Seven-segment digits: a b c d e f g, as (on) bits.
    private static readonly byte[] Segments = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    /// <summary>
    /// A number drawn as seven-segment bars on a plate in the current frame's x-y plane, facing +z, standing
    /// <paramref name="proud"/> off it; <paramref name="height"/> is a digit's height.
    /// </summary>
    public static void Number(MeshBuilder m, int number, Vector2 centre, float height, float proud, Colour colour)
    {
        var text = Math.Abs(number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var w = height * 0.55f;
        var bar = height * 0.16f;
        var gap = height * 0.25f;
        var total = text.Length * w + (text.Length - 1) * gap;
        for (var i = 0; i < text.Length; i++)
        {
            var bits = Segments[text[i] - '0'];
            var cx = centre.X - total * 0.5f + w * 0.5f + i * (w + gap);
            var h = height * 0.5f;
            void Seg(int bit, float x, float y, bool horizontal)
            {
                if ((bits & (1 << bit)) == 0) return;
                var size = horizontal ? new Vector3(w, bar, bar * 0.6f) : new Vector3(bar, h, bar * 0.6f);
                m.Box(new Vector3(cx + x, centre.Y + y, proud), size, colour);
            }
            Seg(0, 0, h, true);
            Seg(1, w * 0.5f - bar * 0.5f, h * 0.5f, false);
            Seg(2, w * 0.5f - bar * 0.5f, -h * 0.5f, false);
            Seg(3, 0, -h, true);
            Seg(4, -w * 0.5f + bar * 0.5f, -h * 0.5f, false);
            Seg(5, -w * 0.5f + bar * 0.5f, h * 0.5f, false);
            Seg(6, 0, 0, true);
        }
    }

    /// <summary>
    /// The part of an outline on the near side of a line: points p with dot(p, normal) ≤ limit (Sutherland–Hodgman
    /// against one half-plane). Empty when nothing of the outline is there.
    /// </summary>
    public static Vector2[] Clip(ReadOnlySpan<Vector2> outline, Vector2 normal, float limit)
    {
        var result = new List<Vector2>(outline.Length + 2);
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var da = Vector2.Dot(a, normal) - limit;
            var db = Vector2.Dot(b, normal) - limit;
            if (da <= 0f) result.Add(a);
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f)) result.Add(a + (b - a) * (da / (da - db)));
        }
        return result.Count >= 3 ? result.ToArray() : Array.Empty<Vector2>();
    }

    /// <summary>A graphic on a side panel: the part of its outline past a line, a little proud of both faces.</summary>
    public static void Decal(MeshBuilder m, ReadOnlySpan<Vector2> outline, Vector2 normal, float limit, float x, float thickness, Colour colour)
    {
        var part = Clip(outline, normal, limit);
        if (part.Length >= 3) m.Extrude(part, thickness + 0.02f, colour, Axis.X, new Vector3(x, 0f, 0f));
    }

    /// <summary>
    /// Repaints the vertices added since <paramref name="fromVertex"/> by where they sit (stripes, panels, visors):
    /// the function gets a vertex's position in the mesh and returns its new colour, or null to keep it.
    /// </summary>
    public static void Paint(MeshBuilder m, int fromVertex, Func<Vector3, Colour?> paint)
    {
        var mesh = m.Mesh;
        var positions = mesh.Positions;
        var colours = mesh.EditColours();
        for (var i = fromVertex; i < positions.Length; i++)
            if (paint(positions[i]) is { } c) colours[i] = c;
        mesh.MarkChanged();
    }

    /// <summary>Mirrors a bike point to the other side.</summary>
    public static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    public static Vector3 P(float x, float y, float z) => new(x, y, z);
}
