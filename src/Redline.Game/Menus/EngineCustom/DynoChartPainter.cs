// Paints the dyno chart's plot: grid, the rev-limit zone, the earlier curves faintly, the torque area and both curves.
using Redline.Engine;
using Redline.Game.Menus.Look;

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
        var mask = new PlotMask(scratch is { } given && given.Length == w * h ? given : new float[w * h], w, h);
        mask.Reset(whole: true);

        // Beyond the engine's maximum RPM nothing is delivered: the limiter's zone.
        var limitStart = (int)MathF.Ceiling(X(current.MaxRpm, axes, w));
        Parallel.For(0, h, y =>
        {
            for (var x = limitStart; x < w; x++) PlotMask.Blend(px, (y * w + x) * 4, LimitColour, 1f);
        });

        for (var i = 1; i < DynoAxes.Divisions; i++) PlotMask.HorizontalLine(px, w, h, h * i / (float)DynoAxes.Divisions, GridColour);
        for (var r = axes.RpmStep; r < axes.RpmMax - 1f; r += axes.RpmStep) PlotMask.VerticalLine(px, w, h, X(r, axes, w), GridColour);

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
                PlotMask.Blend(px, (y * w + x) * 4, TorqueColour.WithAlpha((byte)(20 + 70 * fade)), cover);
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

    private static void Stroke(PlotMask mask, DynoCurve curve, DynoAxes axes, IReadOnlyList<float> values, float axisMax, float width)
    {
        for (var i = 1; i < values.Count; i++)
            mask.Segment(X(curve.Rpm[i - 1], axes, mask.Width), Y(values[i - 1], axisMax, mask.Height),
                X(curve.Rpm[i], axes, mask.Width), Y(values[i], axisMax, mask.Height), width);
    }

}
