// Paints the dyno chart's plot: grid, the rev-limit zone, the earlier curves faintly, the torque area and both curves.
using Redline.Engine;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// The texture is the plot area only (labels are UI labels around it), transparent where nothing is drawn so the
/// card shows through. Lines are drawn into a coverage mask first and laid over once, so a curve has no darker
/// knots where its segments meet. Straight alpha, rows top to bottom.
/// </summary>
public static class DynoChartPainter
{
    public static readonly UiColor TorqueColour = UiTheme.Accent;
    public static readonly UiColor PowerColour = UiColor.FromRgb(0x4FB3FF);
    public static readonly UiColor GhostColour = UiColor.White.WithAlpha(80);
    public static readonly UiColor GridColour = UiColor.White.WithAlpha(26);
    public static readonly UiColor LimitColour = UiTheme.Bad.WithAlpha(34);

    /// <summary>Line width at a texture height of 560 pixels; scaled with the texture.</summary>
    private const float LineWidth = 5f;

    /// <summary>
    /// Repaints a texture with the current curve, and the previous one faintly behind it when given. A scratch
    /// buffer of width × height floats may be passed to be reused; it is made when missing or of the wrong size.
    /// </summary>
    public static void Paint(UiTexture texture, DynoAxes axes, DynoCurve current, DynoCurve? previous, float[]? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var w = texture.Width;
        var h = texture.Height;
        var scale = h / 560f;
        var px = texture.Pixels;
        Array.Clear(px);
        var mask = new Mask(scratch is { } given && given.Length == w * h ? given : new float[w * h], w, h);
        mask.Reset(whole: true);

        // Beyond the engine's maximum RPM nothing is delivered: the limiter's zone.
        var limitStart = (int)MathF.Ceiling(X(current.MaxRpm, axes, w));
        Parallel.For(0, h, y =>
        {
            for (var x = limitStart; x < w; x++) Blend(px, (y * w + x) * 4, LimitColour, 1f);
        });

        for (var i = 1; i < DynoAxes.Divisions; i++) HorizontalLine(px, w, h, h * i / (float)DynoAxes.Divisions, GridColour);
        for (var r = axes.RpmStep; r < axes.RpmMax - 1f; r += axes.RpmStep) VerticalLine(px, w, h, X(r, axes, w), GridColour);

        if (previous is not null)
        {
            Stroke(mask, previous, axes, previous.Torque, axes.TorqueMax, LineWidth * 0.6f * scale);
            Stroke(mask, previous, axes, previous.Power, axes.PowerMax, LineWidth * 0.6f * scale);
            mask.LayOver(px, GhostColour);
        }

        // The area under the torque curve, brightest at the curve: the curve's row in each column first, then row by row.
        var tops = new float[w];
        for (var x = 0; x < w; x++)
        {
            var rpm = (x + 0.5f) / w * axes.RpmMax;
            tops[x] = rpm > current.MaxRpm ? float.PositiveInfinity : Y(current.TorqueAt(rpm), axes.TorqueMax, h);
        }
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                var top = tops[x];
                if (y + 1f <= top) continue;
                var cover = Math.Clamp(y + 1f - top, 0f, 1f);
                var fade = 1f - (y - top) / MathF.Max(1f, h - top);
                Blend(px, (y * w + x) * 4, TorqueColour.WithAlpha((byte)(20 + 70 * fade)), cover);
            }
        });

        Stroke(mask, current, axes, current.Power, axes.PowerMax, LineWidth * scale);
        mask.LayOver(px, PowerColour);
        Stroke(mask, current, axes, current.Torque, axes.TorqueMax, LineWidth * scale);
        mask.LayOver(px, TorqueColour);

        mask.Segment(X(current.PeakTorqueRpm, axes, w), Y(current.PeakTorque, axes.TorqueMax, h), X(current.PeakTorqueRpm, axes, w), Y(current.PeakTorque, axes.TorqueMax, h), 18f * scale);
        mask.LayOver(px, TorqueColour.Lighten(0.35f));
        mask.Segment(X(current.PeakPowerRpm, axes, w), Y(current.PeakPower, axes.PowerMax, h), X(current.PeakPowerRpm, axes, w), Y(current.PeakPower, axes.PowerMax, h), 18f * scale);
        mask.LayOver(px, PowerColour.Lighten(0.35f));
        texture.MarkChanged();
    }

    /// <summary>The texture column of an RPM.</summary>
    public static float X(float rpm, DynoAxes axes, int width) => axes.RpmMax > 0f ? rpm / axes.RpmMax * width : 0f;

    /// <summary>The texture row of a value on an axis (0 at the bottom edge).</summary>
    public static float Y(float value, float axisMax, int height) => height - (axisMax > 0f ? Math.Clamp(value / axisMax, 0f, 1.02f) : 0f) * height;

    private static void Stroke(Mask mask, DynoCurve curve, DynoAxes axes, IReadOnlyList<float> values, float axisMax, float width)
    {
        for (var i = 1; i < values.Count; i++)
            mask.Segment(X(curve.Rpm[i - 1], axes, mask.Width), Y(values[i - 1], axisMax, mask.Height),
                X(curve.Rpm[i], axes, mask.Width), Y(values[i], axisMax, mask.Height), width);
    }

    /// <summary>
    /// How much of each pixel the lines drawn since the last lay-over cover; only the rectangle they touched is
    /// laid over and cleared again, so a thin curve costs the pixels near it, not the whole plot.
    /// </summary>
    private sealed class Mask(float[] data, int width, int height)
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
    }

    private static void HorizontalLine(byte[] px, int w, int h, float y, UiColor colour)
    {
        var row = Math.Clamp((int)y, 0, h - 1);
        for (var x = 0; x < w; x++) Blend(px, (row * w + x) * 4, colour, 1f);
    }

    private static void VerticalLine(byte[] px, int w, int h, float x, UiColor colour)
    {
        var column = Math.Clamp((int)x, 0, w - 1);
        for (var y = 0; y < h; y++) Blend(px, (y * w + column) * 4, colour, 1f);
    }

    /// <summary>Lays a colour over a pixel at a coverage (straight alpha "over").</summary>
    private static void Blend(byte[] px, int i, UiColor c, float coverage)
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
