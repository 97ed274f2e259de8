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
        var mask = scratch is { } given && given.Length == w * h ? given : new float[w * h];
        Array.Clear(mask);

        // Beyond the engine's maximum RPM nothing is delivered: the limiter's zone.
        var limitX = X(current.MaxRpm, axes, w);
        for (var y = 0; y < h; y++)
            for (var x = (int)MathF.Ceiling(limitX); x < w; x++) Blend(px, (y * w + x) * 4, LimitColour, 1f);

        for (var i = 1; i < DynoAxes.Divisions; i++) HorizontalLine(px, w, h, h * i / (float)DynoAxes.Divisions, GridColour);
        for (var r = axes.RpmStep; r < axes.RpmMax - 1f; r += axes.RpmStep) VerticalLine(px, w, h, X(r, axes, w), GridColour);

        if (previous is not null)
        {
            Stroke(mask, w, h, previous, axes, previous.Torque, axes.TorqueMax, LineWidth * 0.6f * scale);
            Stroke(mask, w, h, previous, axes, previous.Power, axes.PowerMax, LineWidth * 0.6f * scale);
            Lay(px, mask, GhostColour);
        }

        // The area under the torque curve, brightest at the curve.
        for (var x = 0; x < w; x++)
        {
            var rpm = (x + 0.5f) / w * axes.RpmMax;
            if (rpm > current.MaxRpm) break;
            var top = Y(current.TorqueAt(rpm), axes.TorqueMax, h);
            for (var y = (int)MathF.Max(0f, MathF.Floor(top)); y < h; y++)
            {
                var cover = Math.Clamp(y + 1f - top, 0f, 1f);
                var fade = 1f - (y - top) / MathF.Max(1f, h - top);
                Blend(px, (y * w + x) * 4, TorqueColour.WithAlpha((byte)(20 + 70 * fade)), cover);
            }
        }

        Array.Clear(mask);
        Stroke(mask, w, h, current, axes, current.Power, axes.PowerMax, LineWidth * scale);
        Lay(px, mask, PowerColour);
        Array.Clear(mask);
        Stroke(mask, w, h, current, axes, current.Torque, axes.TorqueMax, LineWidth * scale);
        Lay(px, mask, TorqueColour);

        Array.Clear(mask);
        Dot(mask, w, h, X(current.PeakTorqueRpm, axes, w), Y(current.PeakTorque, axes.TorqueMax, h), 9f * scale);
        Lay(px, mask, TorqueColour.Lighten(0.35f));
        Array.Clear(mask);
        Dot(mask, w, h, X(current.PeakPowerRpm, axes, w), Y(current.PeakPower, axes.PowerMax, h), 9f * scale);
        Lay(px, mask, PowerColour.Lighten(0.35f));
        texture.MarkChanged();
    }

    /// <summary>The texture column of an RPM.</summary>
    public static float X(float rpm, DynoAxes axes, int width) => axes.RpmMax > 0f ? rpm / axes.RpmMax * width : 0f;

    /// <summary>The texture row of a value on an axis (0 at the bottom edge).</summary>
    public static float Y(float value, float axisMax, int height) => height - (axisMax > 0f ? Math.Clamp(value / axisMax, 0f, 1.02f) : 0f) * height;

    private static void Stroke(float[] mask, int w, int h, DynoCurve curve, DynoAxes axes, IReadOnlyList<float> values, float axisMax, float width)
    {
        for (var i = 1; i < values.Count; i++)
        {
            var x0 = X(curve.Rpm[i - 1], axes, w);
            var y0 = Y(values[i - 1], axisMax, h);
            var x1 = X(curve.Rpm[i], axes, w);
            var y1 = Y(values[i], axisMax, h);
            Segment(mask, w, h, x0, y0, x1, y1, width);
        }
    }

    /// <summary>Marks the pixels a round-ended line covers, keeping the larger coverage where lines overlap.</summary>
    private static void Segment(float[] mask, int w, int h, float x0, float y0, float x1, float y1, float width)
    {
        var r = width * 0.5f;
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - r - 1f));
        var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(x0, x1) + r + 1f));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - r - 1f));
        var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(y0, y1) + r + 1f));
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
            ref var m = ref mask[y * w + x];
            if (cover > m) m = cover;
        }
    }

    private static void Dot(float[] mask, int w, int h, float cx, float cy, float radius) => Segment(mask, w, h, cx, cy, cx, cy, radius * 2f);

    private static void Lay(byte[] px, float[] mask, UiColor colour)
    {
        for (var i = 0; i < mask.Length; i++)
            if (mask[i] > 0f) Blend(px, i * 4, colour, mask[i]);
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
        var da = px[i + 3] / 255f;
        var oa = a + da * (1f - a);
        if (oa <= 0f) return;
        px[i] = (byte)MathF.Round((c.R * a + px[i] * da * (1f - a)) / oa);
        px[i + 1] = (byte)MathF.Round((c.G * a + px[i + 1] * da * (1f - a)) / oa);
        px[i + 2] = (byte)MathF.Round((c.B * a + px[i + 2] * da * (1f - a)) / oa);
        px[i + 3] = (byte)MathF.Round(oa * 255f);
    }
}
