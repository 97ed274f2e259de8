// A coverage mask for anti-aliased chart lines, and the straight-alpha pixel blending the chart painters share.
using Redline.Engine;

namespace Redline.Game.Menus.Look;

/// <summary>
/// How much of each pixel the lines drawn since the last lay-over cover; only the rectangle they touched is
/// laid over and cleared again, so a thin curve costs the pixels near it, not the whole plot.
/// </summary>
public sealed class PlotMask(float[] data, int width, int height)
{
    private int _minX, _minY, _maxX = -1, _maxY = -1;

    public int Width => width;
    public int Height => height;

    public void Reset(bool whole)
    {
        if (whole) Array.Clear(data);
        else
            for (var y = _minY; y <= _maxY; y++) Array.Clear(data, y * width + _minX, _maxX - _minX + 1);
        _minX = width;
        _minY = height;
        _maxX = -1;
        _maxY = -1;
    }

    /// <summary>Marks the pixels a round-ended line covers, keeping the larger coverage where lines overlap.</summary>
    public void Segment(float x0, float y0, float x1, float y1, float lineWidth)
    {
        var r = lineWidth * 0.5f;
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - r - 1f));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(x0, x1) + r + 1f));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - r - 1f));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(y0, y1) + r + 1f));
        if (minX > maxX || minY > maxY) return;
        _minX = Math.Min(_minX, minX);
        _minY = Math.Min(_minY, minY);
        _maxX = Math.Max(_maxX, maxX);
        _maxY = Math.Max(_maxY, maxY);
        var dx = x1 - x0;
        var dy = y1 - y0;
        var length2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        for (var y = minY; y <= maxY; y++)
        for (var x = minX; x <= maxX; x++)
        {
            var px = x + 0.5f - x0;
            var py = y + 0.5f - y0;
            var t = Math.Clamp((px * dx + py * dy) / length2, 0f, 1f);
            var ex = px - dx * t;
            var ey = py - dy * t;
            var cover = Math.Clamp(r + 0.5f - MathF.Sqrt(ex * ex + ey * ey), 0f, 1f);
            ref var m = ref data[y * width + x];
            if (cover > m) m = cover;
        }
    }

    /// <summary>Lays a colour over the pixels at their coverage, then clears what was drawn.</summary>
    public void LayOver(byte[] px, UiColor colour)
    {
        for (var y = _minY; y <= _maxY; y++)
        for (var x = _minX; x <= _maxX; x++)
        {
            var i = y * width + x;
            if (data[i] > 0f) Blend(px, i * 4, colour, data[i]);
        }
        Reset(whole: false);
    }

    public static void HorizontalLine(byte[] px, int w, int h, float y, UiColor colour)
    {
        var row = Math.Clamp((int)y, 0, h - 1);
        for (var x = 0; x < w; x++) Blend(px, (row * w + x) * 4, colour, 1f);
    }

    public static void VerticalLine(byte[] px, int w, int h, float x, UiColor colour)
    {
        var column = Math.Clamp((int)x, 0, w - 1);
        for (var y = 0; y < h; y++) Blend(px, (y * w + column) * 4, colour, 1f);
    }

    /// <summary>Lays a colour over a pixel at a coverage (straight alpha "over").</summary>
    public static void Blend(byte[] px, int i, UiColor c, float coverage)
    {
        var a = c.A / 255f * coverage;
        if (a <= 0f) return;
        var dstA = px[i + 3];
        if (dstA == 0)
        {
            // Most of the plot is still empty: the colour goes in as it is.
            px[i] = c.R;
            px[i + 1] = c.G;
            px[i + 2] = c.B;
            px[i + 3] = (byte)(a * 255f + 0.5f);
            return;
        }
        var da = dstA / 255f;
        var keep = da * (1f - a);
        var oa = a + keep;
        var inv = 1f / oa;
        px[i] = (byte)((c.R * a + px[i] * keep) * inv + 0.5f);
        px[i + 1] = (byte)((c.G * a + px[i + 1] * keep) * inv + 0.5f);
        px[i + 2] = (byte)((c.B * a + px[i + 2] * keep) * inv + 0.5f);
        px[i + 3] = (byte)(oa * 255f + 0.5f);
    }
}
