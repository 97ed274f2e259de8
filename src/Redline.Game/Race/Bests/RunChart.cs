// The result screen's run chart: speed and RPM over the track, gear changes, the launch and the 100 m splits, the best run faintly behind.
using System.Globalization;
using System.Numerics;
using System.Text;
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Race.Bests;

/// <summary>A card with the plot (a texture painted by <see cref="RunChartPainter"/>), its tick labels, a legend and two lines of figures.</summary>
public sealed class RunChart : Component
{
    public const string ObjectName = "Run Chart";
    /// <summary>
    /// Texture pixels per UI unit of the plot. A larger value paints a finer texture but moves
    /// nothing on screen, because the image is stretched over the same frame.
    /// </summary>
    public const float Resolution = 1.5f;

    /// <summary>
    /// The two text lines and the texture are null until Build fills them in, and Show skips
    /// whichever is null.
    /// </summary>
    public UiLabel? launch;
    public UiLabel? splits;
    public UiTexture? texture;
    public readonly List<UiLabel> distanceTicks = new();
    /// <summary>
    /// Speed and RPM ticks are added in pairs, from the bottom of the plot up. Show indexes
    /// rpmTicks by the count of speedTicks, so the two lists must stay equally long.
    /// </summary>
    public readonly List<UiLabel> speedTicks = new();
    public readonly List<UiLabel> rpmTicks = new();

    public RunRecord? Run { get; private set; }
    public RunRecord? Best { get; private set; }
    /// <summary>
    /// Top-left corner of the plot in card units, kept with PlotSize so that Show can place the
    /// distance ticks, whose spacing depends on the track.
    /// </summary>
    public Vector2 PlotOrigin { get; private set; }
    public Vector2 PlotSize { get; private set; }

    public static RunChart Build(Runtime runtime, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var card = runtime.CreateObject(ObjectName, parent).AddComponent<UiPanel>();
        card.SetAnchored(anchor, position, size, pivot);
        card.Color = UiTheme.Surface.WithAlpha(215);
        card.CornerRadius = UiTheme.Radius;
        var chart = card.SceneObject.AddComponent<RunChart>();
        var c = card.SceneObject;

        MenuWidgets.Label(runtime, c, "Caption", "RUN", Vector2.Zero, new Vector2(MenuCard.Inset, 10f), new Vector2(200f, 30f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        // The legend, right to left from the card's inset: each entry gets a slot its text fits in, the last one
        // ending inside the card.
        var x = size.X - MenuCard.Inset;
        foreach (var (name, text, colour, width) in new[]
        {
            ("Legend Best", "BEST", RunChartPainter.BestColour.WithAlpha(150), 100f),
            ("Legend Gear", "GEAR", RunChartPainter.GearColour.WithAlpha(160), 110f),
            ("Legend Rpm", "RPM", RunChartPainter.RpmColour, 100f),
            ("Legend Speed", "SPEED  km/h", RunChartPainter.SpeedColour, 190f),
        })
        {
            x -= width;
            Legend(runtime, c, name, text, colour, new Vector2(x, 12f), width);
        }

        const float left = 70f, right = 76f, top = 50f, bottom = 118f;
        var plotSize = new Vector2(size.X - left - right, size.Y - top - bottom);
        var frame = runtime.CreateObject("Plot Frame", c).AddComponent<UiPanel>();
        frame.SetAnchored(Vector2.Zero, new Vector2(left, top), plotSize);
        frame.Color = UiTheme.Field.WithAlpha(150);
        frame.CornerRadius = 4f;
        var image = runtime.CreateObject("Plot", frame.SceneObject).AddComponent<UiImage>();
        image.Stretch();
        image.PreserveAspect = false;
        // The plot's pixels (a few megabytes) are painted for a watching player only.
        if (runtime.Presents) chart.texture = new UiTexture((int)(plotSize.X * Resolution), (int)(plotSize.Y * Resolution), "run chart");
        image.Texture = chart.texture;
        chart.PlotOrigin = new Vector2(left, top);
        chart.PlotSize = plotSize;

        for (var i = 0; i <= 8; i++)
        {
            var d = MenuWidgets.Label(runtime, c, $"Distance Tick {i}", "", Vector2.Zero, Vector2.Zero, new Vector2(80f, 24f),
                UiTheme.FontCaption * 0.75f, UiTheme.TextMuted, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
            d.RichText = false;
            chart.distanceTicks.Add(d);
        }
        for (var i = 0; i <= RunChartPainter.Divisions; i++)
        {
            var y = top + plotSize.Y * (1f - i / (float)RunChartPainter.Divisions);
            var s = MenuWidgets.Label(runtime, c, $"Speed Tick {i}", "", Vector2.Zero, new Vector2(left - 8f, y), new Vector2(60f, 24f),
                UiTheme.FontCaption * 0.75f, RunChartPainter.SpeedColour, align: UiHorizontalAlignment.Right, pivot: new Vector2(1f, 0.5f));
            s.RichText = false;
            chart.speedTicks.Add(s);
            var r = MenuWidgets.Label(runtime, c, $"Rpm Tick {i}", "", Vector2.Zero, new Vector2(left + plotSize.X + 8f, y), new Vector2(70f, 24f),
                UiTheme.FontCaption * 0.75f, RunChartPainter.RpmColour, pivot: new Vector2(0f, 0.5f));
            r.RichText = false;
            chart.rpmTicks.Add(r);
        }
        chart.launch = MenuWidgets.Label(runtime, c, "Launch", "", new Vector2(0f, 1f), new Vector2(MenuCard.Inset, -48f), new Vector2(size.X - 2f * MenuCard.Inset, 30f),
            UiTheme.FontCaption, UiTheme.Text, pivot: new Vector2(0f, 1f));
        chart.splits = MenuWidgets.Label(runtime, c, "Splits", "", new Vector2(0f, 1f), new Vector2(MenuCard.Inset, -12f), new Vector2(size.X - 2f * MenuCard.Inset, 30f),
            UiTheme.FontCaption, UiTheme.Text, pivot: new Vector2(0f, 1f));
        return chart;
    }

    /// <summary>One legend entry in a slot <paramref name="width"/> wide from <paramref name="at"/>: a swatch, then its text.</summary>
    private static void Legend(Runtime runtime, SceneObject parent, string name, string text, UiColor colour, Vector2 at, float width)
    {
        const float swatchWidth = 22f, gap = 8f;
        var swatch = runtime.CreateObject(name, parent).AddComponent<UiPanel>();
        swatch.SetAnchored(Vector2.Zero, at + new Vector2(0f, 9f), new Vector2(swatchWidth, 8f));
        swatch.Color = colour;
        swatch.CornerRadius = 4f;
        MenuWidgets.Label(runtime, swatch.SceneObject, "Text", text, new Vector2(0f, 0.5f), new Vector2(swatchWidth + gap, 0f),
            new Vector2(width - swatchWidth - 2f * gap, 26f), UiTheme.FontCaption * 0.8f, UiTheme.TextMuted, bold: true).RichText = false;
    }

    /// <summary>Shows a run over a track, the best run before it (if any) faintly behind; <paramref name="maxRpm"/> labels the RPM axis.</summary>
    public void Show(RunRecord run, RunRecord? best, float trackLength, float maxRpm)
    {
        ArgumentNullException.ThrowIfNull(run);
        Run = run;
        Best = best;
        // Both runs share one speed axis, so the scale must cover the faster of them; otherwise
        // the painter would clamp the best run's line at the top. With no samples the top stays 0
        // and the axis falls back to its minimum.
        var top = 0f;
        foreach (var s in run.Samples) top = MathF.Max(top, s.Speed);
        if (best is not null) foreach (var s in best.Samples) top = MathF.Max(top, s.Speed);
        // The 4 % headroom can push the axis up a step: 150 km/h gives 156 and an axis of 160,
        // while 155 gives 161.2 and an axis of 200. The minimum of 40 also keeps the painter from
        // dividing by zero.
        var speedMax = SpeedAxisMax(top);
        if (texture is not null) RunChartPainter.Paint(texture, trackLength, speedMax, run, best);

        var i = 0;
        // Both 400 m and 800 m get five labels, at steps of 100 and 200; 200 m gets three.
        var step = trackLength > 400f ? 200f : 100f;
        // The half metre of tolerance keeps the label at the track's end, and the count check
        // stops a long track from running past the labels that exist.
        for (var d = 0f; d <= trackLength + 0.5f && i < distanceTicks.Count; d += step, i++)
        {
            var label = distanceTicks[i];
            // An earlier call for a shorter track may have hidden this label.
            label.SceneObject.SetActive(true);
            label.AnchoredPosition = new Vector2(PlotOrigin.X + PlotSize.X * d / trackLength, PlotOrigin.Y + PlotSize.Y + 4f);
            label.Text = d.ToString("0", CultureInfo.InvariantCulture) + (d >= trackLength - 0.5f ? " m" : "");
        }
        // Carries on from the i reached above, hiding the labels this track does not need.
        for (; i < distanceTicks.Count; i++) distanceTicks[i].SceneObject.SetActive(false);
        for (var k = 0; k < speedTicks.Count; k++)
        {
            var share = k / (float)RunChartPainter.Divisions;
            speedTicks[k].Text = (speedMax * share).ToString("0", CultureInfo.InvariantCulture);
            // The painted RPM is a share of the engine's limit, so without a known limit the axis
            // reads in percent. A limit of 14000 gives 0k, 3.5k, 7k, 10.5k and 14k.
            rpmTicks[k].Text = maxRpm > 0f ? (maxRpm * share / 1000f).ToString("0.#", CultureInfo.InvariantCulture) + "k" : (share * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
        }
        if (launch is not null) launch.Text = LaunchText(run, best);
        if (splits is not null) splits.Text = SplitsText(run, best);
    }

    /// <summary>A round top for the speed axis: the next 40 km/h above the fastest speed shown, so its four steps are round.</summary>
    public static float SpeedAxisMax(float fastest) => MathF.Max(40f, MathF.Ceiling(fastest * 1.04f / 40f) * 40f);

    /// <summary>
    /// "LAUNCH  reaction 0.212 s (−0.020)  ·  boost 82 %", with "(peak 99 %)" when more was charged than the launch
    /// kept; after a jump start a red "JUMP START" stands where the reaction would (it has none to compare).
    /// </summary>
    public static string LaunchText(RunRecord run, RunRecord? best)
    {
        var text = new StringBuilder("<b>LAUNCH</b>   ");
        if (run.JumpStart) text.Append($"<color=#{UiTheme.Bad.ToHex()}><b>JUMP START</b></color>");
        else if (run.Reaction is { } reaction)
        {
            text.Append("reaction ").Append(Seconds(reaction)).Append(" s");
            if (best is { JumpStart: false, Reaction: { } before }) text.Append(' ').Append(Delta(reaction, before));
        }
        else text.Append("reaction —");
        text.Append("   \u00B7   boost ").Append(Percent(run.LaunchBoost));
        if (run.PeakBoost >= run.LaunchBoost + 0.01f) text.Append(" (peak ").Append(Percent(run.PeakBoost)).Append(')');
        return text.ToString();
    }

    private static string Percent(float share) => (share * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>"SPLITS  100 m 4.812 (+0.031) · 200 m 7.301 ...": each mark's time, and against the best's.</summary>
    public static string SplitsText(RunRecord run, RunRecord? best)
    {
        var text = new StringBuilder("<b>SPLITS</b>  ");
        for (var i = 0; i < run.Splits.Count; i++)
        {
            if (i > 0) text.Append("  \u00B7  ");
            text.Append(((i + 1) * RunRecord.SplitEvery).ToString("0", CultureInfo.InvariantCulture)).Append(" m ").Append(Seconds(run.Splits[i]));
            // The best run may hold fewer splits; marks beyond its last one show their time alone.
            if (best is not null && i < best.Splits.Count) text.Append(' ').Append(Delta(run.Splits[i], best.Splits[i]));
        }
        if (run.Splits.Count == 0) text.Append("—");
        return text.ToString();
    }

    private static string Seconds(float s) => s.ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>The difference of two times as shown (three decimals), coloured: faster green, slower red.</summary>
    private static string Delta(float time, float best)
    {
        // Each time is rounded before subtracting, so the difference agrees with the digits on
        // screen: 4.8124 against 4.8116 both show as 4.812 and give exactly 0 in the muted colour,
        // where the raw difference would round to 0.001.
        var difference = MathF.Round(time, 3, MidpointRounding.AwayFromZero) - MathF.Round(best, 3, MidpointRounding.AwayFromZero);
        var colour = difference < 0f ? UiTheme.Good : difference > 0f ? UiTheme.Bad : UiTheme.TextMuted;
        return $"<color=#{colour.ToHex()}>{BestText.SignedSeconds(difference, unit: false)}</color>";
    }
}
