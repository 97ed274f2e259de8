// One button of the bike list: the bike's name and engine, three figure bars and a mark on the bike in use.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.ChangeBike;

/// <summary>The bars compare the bike with the best of the catalogue on each figure.</summary>
public sealed class BikeCard : Component
{
    /// <summary>
    /// The card's contents are placed at fixed heights against this value: the bar blocks start at
    /// 110 and are 46 tall, so they end at 156 and leave 16 units below.
    /// </summary>
    public const float Height = 172f;

    public UI_ButtonManager? button;
    public UiLabel? inUseLabel;
    /// <summary>
    /// Order matters: ShowFigures pairs these entries by position with top speed, power and torque.
    /// Width is the full length of the bar's track, which the fill is scaled against.
    /// </summary>
    public readonly List<(UiLabel Figure, UiPanel Fill, float Width)> bars = new();

    /// <summary>Builds a card (the list's template) under a parent; its label is set by the list.</summary>
    public static BikeCard Create(Runtime runtime, SceneObject parent, int index, float width, BikeFigures figures, BikeFigures best)
    {
        var manager = MenuWidgets.SelectableButton(runtime, parent, $"btn_Bike{index}", "");
        var b = manager.Button!;
        b.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(width, Height));
        var name = b.Label!;
        name.HorizontalAlignment = UiHorizontalAlignment.Left;
        name.VerticalAlignment = UiVerticalAlignment.Top;
        name.FontSize = UiTheme.FontHeading;
        name.Padding = 20f;
        // The card sits on the button's own object, so activating card.SceneObject shows or hides
        // the whole button.
        var card = b.SceneObject.AddComponent<BikeCard>();
        card.button = manager;

        var summary = MenuWidgets.Label(runtime, b.SceneObject, "Summary", figures.Summary, Vector2.Zero, new Vector2(22f, 72f), new Vector2(width - 44f, 30f),
            UiTheme.FontCaption, UiTheme.TextMuted);
        summary.RichText = false;
        card.inUseLabel = MenuWidgets.Label(runtime, b.SceneObject, "In Use", "\u2713 RIDING", new Vector2(1f, 0f), new Vector2(-22f, 18f), new Vector2(220f, 36f),
            UiTheme.FontSmall, UiTheme.Accent, bold: true, align: UiHorizontalAlignment.Right);
        card.inUseLabel.RichText = false;
        // Hidden until SetInUse marks this card, so a freshly built list claims no bike.
        card.inUseLabel.SceneObject.SetActive(false);

        const float gap = 24f;
        // Takes off the 22-unit margin on both sides and two gaps, then splits the rest in three.
        // With a width of 600 each bar gets (600 - 44 - 48) / 3, about 169.3, and the third ends
        // at 578, 22 short of the edge.
        var barWidth = (width - 44f - 2f * gap) / 3f;
        card.bars.Add(Bar(runtime, b.SceneObject, "Top Speed", "TOP SPEED", new Vector2(22f, 110f), barWidth));
        card.bars.Add(Bar(runtime, b.SceneObject, "Power", "POWER", new Vector2(22f + barWidth + gap, 110f), barWidth));
        card.bars.Add(Bar(runtime, b.SceneObject, "Torque", "TORQUE", new Vector2(22f + 2f * (barWidth + gap), 110f), barWidth));
        // Must follow the three Bar calls, since it fills only the bars already in the list.
        card.ShowFigures(figures, best);
        return card;
    }

    /// <summary>Shows a bike's figures against the best of the catalogue (again after a visit to the engine bench).</summary>
    public void ShowFigures(BikeFigures figures, BikeFigures best)
    {
        (float Value, float Best, string Unit)[] rows =
            [(figures.TopSpeed, best.TopSpeed, "km/h"), (figures.PeakPower, best.PeakPower, "hp"), (figures.PeakTorque, best.PeakTorque, "N\u00B7m")];
        for (var i = 0; i < bars.Count && i < rows.Length; i++)
        {
            var (label, fill, width) = bars[i];
            label.Text = Figure(rows[i].Value, rows[i].Unit);
            // A best of zero, as when no bike's figure is known, gives an empty share instead of a
            // division by zero.
            var share = rows[i].Best > 0f ? Math.Clamp(rows[i].Value / rows[i].Best, 0f, 1f) : 0f;
            // The fill never gets narrower than its own height of 8, which its corner radius of 4
            // needs to stay round. On a 160-unit track, 150 against a best of 200 gives 120; an
            // unknown figure still shows an 8-unit stub.
            fill.Size = new Vector2(MathF.Max(8f, width * share), 8f);
        }
    }

    /// <summary>Marks the card of the bike in use.</summary>
    public void SetInUse(bool inUse)
    {
        // Going through the manager also records that a selection was made, so a mark set before
        // the button is first shown survives its OnCreated.
        if (inUse) button?.SetToSelected();
        else button?.UnSelect();
        inUseLabel?.SceneObject.SetActive(inUse);
    }

    /// <summary>
    /// Zero, negative and NaN values all fail the test and show a dash, so an unknown figure never
    /// reads as a measured 0.
    /// </summary>
    private static string Figure(float value, string unit) =>
        value > 0f ? MathF.Round(value).ToString("0", CultureInfo.InvariantCulture) + " " + unit : "\u2014";

    /// <summary>
    /// Builds one caption, figure and track block and returns the parts that ShowFigures updates
    /// later; the caption and track stay as built here.
    /// </summary>
    private static (UiLabel, UiPanel, float) Bar(Runtime runtime, SceneObject parent, string name, string caption, Vector2 at, float width)
    {
        var root = runtime.CreateObject(name, parent).AddComponent<UiElement>();
        root.SetAnchored(Vector2.Zero, at, new Vector2(width, 46f));
        MenuWidgets.Label(runtime, root.SceneObject, "Caption", caption, Vector2.Zero, Vector2.Zero, new Vector2(width * 0.55f, 26f),
            UiTheme.FontCaption * 0.85f, UiTheme.TextMuted, bold: true).RichText = false;
        var figure = MenuWidgets.Label(runtime, root.SceneObject, "Figure", "", new Vector2(1f, 0f), Vector2.Zero, new Vector2(width * 0.5f, 26f),
            UiTheme.FontCaption, bold: true, align: UiHorizontalAlignment.Right);
        figure.RichText = false;
        var track = runtime.CreateObject("Track", root.SceneObject).AddComponent<UiPanel>();
        track.SetAnchored(new Vector2(0f, 1f), Vector2.Zero, new Vector2(width, 8f));
        track.Color = UiTheme.SliderTrack;
        track.CornerRadius = 4f;
        var fill = runtime.CreateObject("Fill", track.SceneObject).AddComponent<UiPanel>();
        // Anchored to the track's left edge, so a change of width moves only the right end. The
        // starting width of 8 lasts until ShowFigures sets the real one.
        fill.SetAnchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(8f, 8f));
        fill.Color = UiTheme.Accent;
        fill.GradientTo = UiTheme.AccentHover;
        fill.GradientHorizontal = true;
        fill.CornerRadius = 4f;
        return (figure, fill, width);
    }
}
