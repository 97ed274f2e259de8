// A side-on motorbike silhouette in a wheelie, drawn by code into a texture with soft anti-aliased edges.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Menus.Look;

/// <summary>
/// Shapes are laid out on a 768×420 drawing facing right and measured by distance, so edges are smooth at
/// any size the texture is shown at. White on transparent: the image's colour tints it.
/// </summary>
public static class BikeSilhouette
{
    public const int Width = 768;
    public const int Height = 420;
    /// <summary>How far the front is lifted, in degrees about the rear contact patch.</summary>
    public const float WheelieDegrees = 14f;

    private static readonly Lazy<UiTexture> _texture = new(() => Draw(Width, Height));

    public static UiTexture Texture => _texture.Value;

    private static readonly Vector2 RearWheel = new(170f, 270f);
    private static readonly Vector2 FrontWheel = new(600f, 270f);
    private static readonly Vector2 Contact = new(170f, 365f);

    /// <summary>Renders the silhouette at a size (the drawing is scaled to fit).</summary>
    public static UiTexture Draw(int width, int height)
    {
        var texture = new UiTexture(width, height, "bike silhouette");
        var scale = MathF.Min(width / (float)Width, height / (float)Height);
        var rad = -WheelieDegrees * MathF.PI / 180f;
        var cos = MathF.Cos(-rad);
        var sin = MathF.Sin(-rad);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Into drawing space: undo the scale, then undo the wheelie turn about the rear contact patch.
            var p = new Vector2(x + 0.5f, y + 0.5f) / scale;
            // The turned drawing spans about -10..370 in height; shifted down so the raised bars stay inside.
            var d = p - Contact - new Vector2(0f, 34f);
            var q = Contact + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var distance = Distance(q) * scale;
            var alpha = Math.Clamp(0.5f - distance, 0f, 1f);
            if (alpha <= 0f) continue;
            var i = (y * width + x) * 4;
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
            pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Signed distance from a point of the drawing to the bike (negative inside).</summary>
    private static float Distance(Vector2 p)
    {
        var d = float.MaxValue;
        d = MathF.Min(d, Wheel(p, RearWheel));
        d = MathF.Min(d, Wheel(p, FrontWheel));
        d = MathF.Min(d, Segment(p, RearWheel, new Vector2(335f, 232f), 9f));                  // swingarm
        d = MathF.Min(d, Segment(p, new Vector2(335f, 232f), new Vector2(362f, 150f), 8f));    // down tube
        d = MathF.Min(d, Segment(p, new Vector2(362f, 150f), new Vector2(525f, 118f), 8f));    // top tube
        d = MathF.Min(d, Segment(p, new Vector2(335f, 232f), new Vector2(470f, 212f), 7f));    // cradle
        d = MathF.Min(d, Segment(p, new Vector2(470f, 212f), new Vector2(525f, 118f), 7f));
        d = MathF.Min(d, Segment(p, FrontWheel, new Vector2(548f, 104f), 9f));                 // fork
        d = MathF.Min(d, Segment(p, new Vector2(528f, 96f), new Vector2(582f, 80f), 5f));      // handlebar
        d = MathF.Min(d, RoundedBox(p, new Vector2(415f, 196f), new Vector2(56f, 32f), 12f));  // engine
        d = MathF.Min(d, Segment(p, new Vector2(395f, 222f), new Vector2(265f, 208f), 7f));    // header pipe
        d = MathF.Min(d, Segment(p, new Vector2(265f, 205f), new Vector2(190f, 188f), 14f));   // muffler
        d = MathF.Min(d, Segment(p, new Vector2(250f, 126f), new Vector2(402f, 120f), 15f));   // seat
        d = MathF.Min(d, Segment(p, new Vector2(300f, 140f), new Vector2(338f, 226f), 7f));    // rear shock
        d = MathF.Min(d, Segment(p, new Vector2(566f, 104f), new Vector2(590f, 168f), 13f));   // number plate
        d = MathF.Min(d, Polygon(p, SidePanel));
        d = MathF.Min(d, Segment(p, new Vector2(212f, 112f), new Vector2(262f, 128f), 8f));    // tail
        d = MathF.Min(d, Segment(p, new Vector2(556f, 180f), new Vector2(648f, 168f), 5f));    // front fender
        d = MathF.Min(d, Segment(p, new Vector2(118f, 168f), new Vector2(205f, 150f), 5f));    // rear fender
        d = MathF.Min(d, Tank(p));
        return d;
    }

    private static float Wheel(Vector2 p, Vector2 centre)
    {
        var r = Vector2.Distance(p, centre);
        var tyre = MathF.Abs(r - 84f) - 12f;
        var rim = MathF.Abs(r - 62f) - 3f;
        var hub = r - 14f;
        var d = MathF.Min(tyre, MathF.Min(rim, hub));
        // Six spokes between hub and rim.
        var angle = MathF.Atan2(p.Y - centre.Y, p.X - centre.X);
        var sector = MathF.Tau / 6f;
        var a = angle - MathF.Round(angle / sector) * sector;
        var spoke = MathF.Abs(MathF.Sin(a)) * r - 2.5f;
        if (r is > 14f and < 62f) d = MathF.Min(d, spoke);
        return d;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static readonly Vector2[] TankShape = [new(388f, 112f), new(518f, 90f), new(550f, 128f), new(418f, 172f)];
    private static readonly Vector2[] SidePanel = [new(262f, 136f), new(372f, 140f), new(352f, 196f), new(300f, 172f)];

    private static float Tank(Vector2 p) => Polygon(p, TankShape);

    /// <summary>A convex polygon given clockwise on screen, by the distance to its edges (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] c)
    {
        var inside = true;
        var d = float.MaxValue;
        for (var i = 0; i < c.Length; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % c.Length];
            d = MathF.Min(d, Segment(p, a, b, 0f));
            var edge = b - a;
            if (edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X) < 0f) inside = false;
        }
        return inside ? -d : d;
    }
}
