// The engine bench's live dyno chart: torque and power against RPM for the selected mode, the last mode faintly behind.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// A card with the plot (a texture painted by <see cref="DynoChartPainter"/>), its tick labels, a legend and
/// the peak figures. <see cref="Show"/> repaints it; the texture is repainted only when something changed.
/// </summary>
public sealed class DynoChart : Component
{
    public const string ObjectName = "Dyno Chart";
    /// <summary>Texture pixels per reference pixel: sharp on a 4K window.</summary>
    public const float Resolution = 2f;
    /// <summary>
    /// Room to spare for axes made by `DynoAxes`: the step is about a sixth of the range or more,
    /// so 12 000 rpm in steps of 2 000 needs 7 labels, zero included. `Ticks` stops at this count
    /// whatever the axes say.
    /// </summary>
    private const int MaxTicks = 12;

    public UiImage? plot;
    public UiLabel? title;
    public UiLabel? peaks;
    public readonly List<UiLabel> rpmTicks = new();
    public readonly List<UiLabel> torqueTicks = new();
    public readonly List<UiLabel> powerTicks = new();
    public UiTexture? texture;

    /// <summary>
    /// Working buffer for the painter, one float per texture pixel. It is allocated at the first
    /// paint and reused at that length, so the texture must keep its size afterwards.
    /// </summary>
    private float[]? _scratch;

    /// <summary>
    /// These three hold what the last `Show` was given, null before the first; the next call
    /// compares against them to decide whether to repaint.
    /// </summary>
    public DynoAxes? Axes { get; private set; }
    public DynoCurve? Current { get; private set; }
    public DynoCurve? Previous { get; private set; }
    /// <summary>How many times the plot has been painted (each change paints it once).</summary>
    public int Paints { get; private set; }

    /// <summary>
    /// Lays out the whole card once, with the tick and peak labels left blank; `Show` fills them
    /// in. The size must leave room for the plot's margins, 144 across and 148 down, or the texture
    /// would have no area.
    /// </summary>
    public static DynoChart Build(Runtime runtime, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = runtime.CreateObject(ObjectName, parent).AddComponent<UiPanel>();
        card.SetAnchored(anchor, position, size);
        card.Color = UiTheme.Surface.WithAlpha(215);
        card.CornerRadius = UiTheme.Radius;
        var chart = card.SceneObject.AddComponent<DynoChart>();

        chart.title = MenuWidgets.Label(runtime, card.SceneObject, "Caption", "DYNO", Vector2.Zero, new Vector2(MenuCard.Inset, 12f), new Vector2(300f, 30f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true);
        chart.title.RichText = false;
        // Legend entries are measured back from the card's right edge, so they stay there at any
        // card width.
        Legend(runtime, card.SceneObject, "Legend Torque", "TORQUE  N\u00B7m", DynoChartPainter.TorqueColour, new Vector2(size.X - 470f, 14f));
        Legend(runtime, card.SceneObject, "Legend Power", "POWER  hp", DynoChartPainter.PowerColour, new Vector2(size.X - 250f, 14f));
        Legend(runtime, card.SceneObject, "Legend Before", "BEFORE", DynoChartPainter.GhostColour, new Vector2(size.X - 110f, 14f));

        // The side margins hold the tick labels: 64 wide plus a gap of 10 on the left, 60 plus 10
        // on the right.
        const float left = 74f, right = 70f, top = 56f, bottom = 92f;
        var plotSize = new Vector2(size.X - left - right, size.Y - top - bottom);
        var frame = runtime.CreateObject("Plot Frame", card.SceneObject).AddComponent<UiPanel>();
        frame.SetAnchored(Vector2.Zero, new Vector2(left, top), plotSize);
        frame.Color = UiTheme.Field.WithAlpha(150);
        frame.CornerRadius = 4f;
        var image = runtime.CreateObject("Plot", frame.SceneObject).AddComponent<UiImage>();
        image.Stretch();
        image.PreserveAspect = false;
        // A 900 x 500 card leaves a 756 x 352 plot, hence a 1512 x 704 texture. The image
        // stretches over the frame, so the fraction lost in the cast does not show.
        chart.texture = new UiTexture((int)(plotSize.X * Resolution), (int)(plotSize.Y * Resolution), "dyno chart");
        image.Texture = chart.texture;
        chart.plot = image;

        // RPM labels are made without a place, because their number and spacing depend on the
        // axes; `Ticks` positions them by their top centre, under the plot.
        for (var i = 0; i < MaxTicks; i++)
        {
            var r = MenuWidgets.Label(runtime, card.SceneObject, $"Rpm Tick {i}", "", Vector2.Zero, Vector2.Zero, new Vector2(90f, 26f),
                UiTheme.FontCaption * 0.8f, UiTheme.TextMuted, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
            r.RichText = false;
            chart.rpmTicks.Add(r);
        }
        // One label more than there are divisions, since zero has its own. Both lists are filled
        // together and must stay equally long: `Ticks` walks them with one index.
        for (var i = 0; i <= DynoAxes.Divisions; i++)
        {
            // Y grows downwards, so label 0 sits on the plot's bottom edge and the last on its
            // top. These heights never move, because each vertical maximum is exactly `Divisions`
            // steps.
            var y = top + plotSize.Y * (1f - i / (float)DynoAxes.Divisions);
            var t = MenuWidgets.Label(runtime, card.SceneObject, $"Torque Tick {i}", "", Vector2.Zero, new Vector2(left - 10f, y), new Vector2(64f, 26f),
                UiTheme.FontCaption * 0.8f, DynoChartPainter.TorqueColour, align: UiHorizontalAlignment.Right, pivot: new Vector2(1f, 0.5f));
            t.RichText = false;
            chart.torqueTicks.Add(t);
            var p = MenuWidgets.Label(runtime, card.SceneObject, $"Power Tick {i}", "", Vector2.Zero, new Vector2(left + plotSize.X + 10f, y), new Vector2(60f, 26f),
                UiTheme.FontCaption * 0.8f, DynoChartPainter.PowerColour, pivot: new Vector2(0f, 0.5f));
            p.RichText = false;
            chart.powerTicks.Add(p);
        }
        MenuWidgets.Label(runtime, card.SceneObject, "Rpm Axis", "RPM", Vector2.Zero, new Vector2(left + plotSize.X, top + plotSize.Y + 30f), new Vector2(60f, 26f),
            UiTheme.FontCaption * 0.8f, UiTheme.TextMuted, bold: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(1f, 0f)).RichText = false;
        chart.peaks = MenuWidgets.Label(runtime, card.SceneObject, "Peaks", "", new Vector2(0f, 1f), new Vector2(MenuCard.Inset, -12f), new Vector2(size.X - 2f * MenuCard.Inset, 30f),
            UiTheme.FontCaption, UiTheme.Text, pivot: new Vector2(0f, 1f));
        // The only label here that reads markup: `Show` colours and emboldens the peak figures
        // with tags.
        chart.peaks.RichText = true;
        // `Ticks` places the RPM labels from these two, so they must be set before the first
        // `Show`.
        chart.PlotOrigin = new Vector2(left, top);
        chart.PlotSize = plotSize;
        return chart;
    }

    /// <summary>Where the plot sits in the card, reference pixels (for the tick labels).</summary>
    public Vector2 PlotOrigin { get; private set; }
    public Vector2 PlotSize { get; private set; }

    private static void Legend(Runtime runtime, SceneObject parent, string name, string text, UiColor colour, Vector2 at)
    {
        // Dropping the 8-high swatch by 9 centres it on the 26-high text, which is its child and
        // moves with it.
        var swatch = runtime.CreateObject(name, parent).AddComponent<UiPanel>();
        swatch.SetAnchored(Vector2.Zero, at + new Vector2(0f, 9f), new Vector2(22f, 8f));
        swatch.Color = colour;
        swatch.CornerRadius = 4f;
        MenuWidgets.Label(runtime, swatch.SceneObject, "Text", text, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(200f, 26f),
            UiTheme.FontCaption * 0.8f, UiTheme.TextMuted, bold: true).RichText = false;
    }

    /// <summary>Shows a mode's curve over a bike's axes, with the curve shown before it (if any) faintly behind.</summary>
    public void Show(string caption, DynoAxes axes, DynoCurve current, DynoCurve? previous)
    {
        if (title is not null) title.Text = caption.ToUpperInvariant();
        // Compared by identity, not by value: an equal but newly made curve is painted again,
        // while a curve altered in place would go unnoticed. Pass a new object for each change.
        var same = ReferenceEquals(axes, Axes) && ReferenceEquals(current, Current) && ReferenceEquals(previous, Previous);
        Axes = axes;
        Current = current;
        Previous = previous;
        // The caption is already updated by now, so a new title over the same curves costs no
        // repaint.
        if (same || texture is null) return;
        _scratch ??= new float[texture.Width * texture.Height];
        DynoChartPainter.Paint(texture, axes, current, previous, _scratch);
        Paints++;
        Ticks(axes);
        if (peaks is not null)
        {
            var torque = DynoChartPainter.TorqueColour.ToHex();
            var power = DynoChartPainter.PowerColour.ToHex();
            // The invariant culture keeps the decimal point the same on every system.
            peaks.Text = string.Create(CultureInfo.InvariantCulture,
                $"PEAK  <color=#{torque}><b>{current.PeakTorque:0.0} N\u00B7m</b></color> at {Rpm(current.PeakTorqueRpm)}    <color=#{power}><b>{current.PeakPower:0.0} hp</b></color> at {Rpm(current.PeakPowerRpm)}    limit {Rpm(current.MaxRpm)}");
        }
    }

    private void Ticks(DynoAxes axes)
    {
        var i = 0;
        // The half-rpm margin keeps the last label when repeated float addition lands slightly
        // above the maximum.
        for (var rpm = 0f; rpm <= axes.RpmMax + 0.5f && i < rpmTicks.Count; rpm += axes.RpmStep, i++)
        {
            var label = rpmTicks[i];
            label.SceneObject.SetActive(true);
            // The position is the RPM's share of the axis: 6 000 on a 12 000 axis falls at half
            // the plot's width.
            label.AnchoredPosition = new Vector2(PlotOrigin.X + PlotSize.X * rpm / axes.RpmMax, PlotOrigin.Y + PlotSize.Y + 6f);
            label.Text = rpm >= 1000f ? (rpm / 1000f).ToString("0.#", CultureInfo.InvariantCulture) + "k" : rpm.ToString("0", CultureInfo.InvariantCulture);
        }
        // Labels left over from axes with more ticks are hidden, not destroyed; the loop above
        // switches them on again when needed.
        for (; i < rpmTicks.Count; i++) rpmTicks[i].SceneObject.SetActive(false);
        for (var k = 0; k < torqueTicks.Count; k++)
        {
            torqueTicks[k].Text = (axes.TorqueStep * k).ToString("0.#", CultureInfo.InvariantCulture);
            powerTicks[k].Text = (axes.PowerStep * k).ToString("0.#", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>An RPM to the nearest ten, thousands set apart: "11 800 rpm".</summary>
    public static string Rpm(float rpm) => (MathF.Round(rpm / 10f) * 10f).ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ') + " rpm";
}
