// Paints the run chart's plot: grid, the best run's lines faintly, gear changes, then this run's speed and RPM.
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Menus.Look;

namespace Redline.Game.Race.Bests;

/// <summary>
/// The texture is the plot area only (labels are UI labels around it), transparent where nothing is drawn.
/// x runs over the track's distance, speed reads on the left axis, RPM (normalised, 1 = the engine's limit)
/// on the right.
/// </summary>
public static class RunChartPainter
{
    public static readonly UiColor SpeedColour = UiTheme.Accent;
    public static readonly UiColor RpmColour = UiColor.FromRgb(0x4FB3FF);
    public static readonly UiColor BestColour = UiColor.White.WithAlpha(70);
    public static readonly UiColor GearColour = UiColor.White.WithAlpha(60);
    public static readonly UiColor GridColour = UiColor.White.WithAlpha(22);
    public const int Divisions = 4;
    private const float LineWidth = 5f;

    public static void Paint(UiTexture texture, float trackLength, float speedMax, RunRecord run, RunRecord? best)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(run);
        var w = texture.Width;
        var h = texture.Height;
        var scale = h / 560f;
        var px = texture.Pixels;
        Array.Clear(px);
        var mask = new PlotMask(new float[w * h], w, h);
        mask.Reset(whole: true);

        for (var i = 1; i < Divisions; i++) PlotMask.HorizontalLine(px, w, h, h * i / (float)Divisions, GridColour);
        for (var d = 100f; d < trackLength - 1f; d += 100f) PlotMask.VerticalLine(px, w, h, X(d, trackLength, w), GridColour);

        if (best is not null)
        {
            Stroke(mask, best, trackLength, w, h, s => s.Speed / speedMax, LineWidth * 0.6f * scale);
            Stroke(mask, best, trackLength, w, h, s => s.effectRpm, LineWidth * 0.6f * scale);
            mask.LayOver(px, BestColour);
        }

        // Gear changes: a dashed mark across the plot where this run's gear changed.
        for (var i = 1; i < run.Samples.Count; i++)
        {
            if (run.Samples[i].Gear == run.Samples[i - 1].Gear) continue;
            var x = X(run.Samples[i].Distance, trackLength, w);
            for (var y = 0f; y < h; y += 24f * scale) mask.Segment(x, y, x, y + 12f * scale, 2.5f * scale);
        }
        mask.LayOver(px, GearColour);

        Stroke(mask, run, trackLength, w, h, s => s.effectRpm, LineWidth * scale);
        mask.LayOver(px, RpmColour);
        Stroke(mask, run, trackLength, w, h, s => s.Speed / speedMax, LineWidth * scale);
        mask.LayOver(px, SpeedColour);
        texture.MarkChanged();
    }

    /// <summary>The texture column of a distance (metres).</summary>
    public static float X(float distance, float trackLength, int width) => trackLength > 0f ? Math.Clamp(distance / trackLength, 0f, 1f) * width : 0f;

    private static float Y(float share, int height) => height - Math.Clamp(share, 0f, 1.02f) * height;

    private static void Stroke(PlotMask mask, RunRecord run, float trackLength, int w, int h, Func<RunSample, float> value, float width)
    {
        var samples = run.Samples;
        for (var i = 1; i < samples.Count; i++)
        {
            // A jump start or a respawn puts the bike back: no line is drawn across the jump.
            if (samples[i].Distance < samples[i - 1].Distance - 1f) continue;
            mask.Segment(X(samples[i - 1].Distance, trackLength, w), Y(value(samples[i - 1]), h),
                X(samples[i].Distance, trackLength, w), Y(value(samples[i]), h), width);
        }
    }
}
