// An axis-aligned rectangle, y down: canvas units in layout, window pixels on screen.
using System.Numerics;

namespace Redline.Engine;

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool IsEmpty => !(Width > 0f) || !(Height > 0f);

    public static UiRect FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    /// <summary>Half-open on the right and bottom edges, so neighbouring controls never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    /// <summary>The overlap of two rectangles (empty, with zero size, when they do not overlap).</summary>
    public UiRect Intersect(UiRect other)
    {
        var l = MathF.Max(Left, other.Left);
        var t = MathF.Max(Top, other.Top);
        var r = MathF.Min(Right, other.Right);
        var b = MathF.Min(Bottom, other.Bottom);
        return r <= l || b <= t ? new UiRect(l, t, 0f, 0f) : FromEdges(l, t, r, b);
    }

    public bool Overlaps(UiRect other) => Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    public UiRect Scaled(float scale) => new(X * scale, Y * scale, Width * scale, Height * scale);

    public UiRect Inset(float amount) => new(X + amount, Y + amount, MathF.Max(0f, Width - 2f * amount), MathF.Max(0f, Height - 2f * amount));

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
