// Filled and outlined rounded rectangles (with gradients) and circles for the UI, in window pixels.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.UI;

internal static class UiShapes
{
    private static readonly List<Vector2> _outlinePoints = new(72);

    public static Color ToColor(UiColor c) => new(c.R, c.G, c.B, c.A);

    public static Rectangle ToRectangle(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>raylib's roundness: the corner radius as a share of half the short side.</summary>
    private static float Roundness(UiRect r, float radius)
    {
        var shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    public static void Fill(UiRect r, float radius, UiColor color)
    {
        if (color.A == 0 || r.IsEmpty) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(ToRectangle(r), ToColor(color));
        else Raylib.DrawRectangleRounded(ToRectangle(r), Roundness(r, radius), 0, ToColor(color));
    }

    /// <summary>A border drawn inside the rectangle, so bordered and plain controls line up.</summary>
    public static void Outline(UiRect r, float radius, float width, UiColor color)
    {
        if (color.A == 0 || r.IsEmpty || width <= 0f) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) * 0.5f);
        var inner = r.Inset(width);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(ToRectangle(r), width, ToColor(color));
            return;
        }
        var innerRadius = MathF.Max(0f, radius - width);
        if (innerRadius <= 0.5f || inner.IsEmpty)
        {
            Raylib.DrawRectangleRoundedLinesEx(ToRectangle(inner), 0f, 0, width, ToColor(color));
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(ToRectangle(inner), Roundness(inner, innerRadius), 0, width, ToColor(color));
    }

    /// <summary>A rounded rectangle whose colour runs from <paramref name="from"/> to <paramref name="to"/>, top to bottom or left to right.</summary>
    public static void FillGradient(UiRect r, float radius, UiColor from, UiColor to, bool horizontal)
    {
        if ((from.A == 0 && to.A == 0) || r.IsEmpty) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0.5f)
        {
            var a = ToColor(from);
            var b = ToColor(to);
            // Corners: top-left, bottom-left, bottom-right, top-right.
            if (horizontal) Raylib.DrawRectangleGradientEx(ToRectangle(r), a, a, b, b);
            else Raylib.DrawRectangleGradientEx(ToRectangle(r), a, b, b, a);
            return;
        }

        var segments = Math.Clamp((int)MathF.Ceiling(radius / 3f), 3, 16);
        var outline = _outlinePoints;
        outline.Clear();
        void Corner(float cx, float cy, float startDeg)
        {
            for (var i = 0; i <= segments; i++)
            {
                var a = (startDeg + 90f * i / segments) * MathF.PI / 180f;
                outline.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
            }
        }
        Corner(r.Right - radius, r.Bottom - radius, 0f);
        Corner(r.Left + radius, r.Bottom - radius, 90f);
        Corner(r.Left + radius, r.Top + radius, 180f);
        Corner(r.Right - radius, r.Top + radius, 270f);

        UiColor At(Vector2 p) => UiColor.Lerp(from, to, horizontal ? (p.X - r.X) / r.Width : (p.Y - r.Y) / r.Height);
        var centre = r.Center;
        var centreColor = At(centre);

        // The outline runs clockwise on screen; raylib culls clockwise triangles, so each goes centre, next, this.
        Rlgl.SetTexture(0);
        for (var i = 0; i < outline.Count; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % outline.Count];
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            Vertex(centre, centreColor);
            Vertex(p1, At(p1));
            Vertex(p0, At(p0));
            Rlgl.End();
        }
    }

    private static void Vertex(Vector2 p, UiColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void Circle(Vector2 centre, float radius, UiColor color)
    {
        if (color.A == 0 || radius <= 0f) return;
        Raylib.DrawCircleV(centre, radius, ToColor(color));
    }
}
