// The engine bench's gear card: the top speed of every gear as a bar, the last figures marked faintly, and the 400 m time.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// Draws the top speeds as horizontal bars with the 400 m time below. Build makes the card once,
/// with rows for eight gears, and keeps the parts that change in _rows; Show then resizes, rewrites
/// or hides those parts, so the bench can call it after each change without building anything. The
/// caller passes the earlier figures along with the new ones, because Show does not read them from
/// Speeds. Build must also set _barWidth, which Show takes as the full-scale length.
/// </summary>
public sealed class GearSpeedBars : Component
{
    public const string ObjectName = "Gear Speeds";
    /// <summary>
    /// Rows are built up to this number in advance. A gear beyond the eighth gets no bar, though
    /// Speeds still lists it.
    /// </summary>
    public const int MaxGears = 8;
    private const float RowHeight = 36f;

    /// <summary>
    /// Index 0 is first gear. Fill and Before are children of the track, so both are placed from
    /// its left end.
    /// </summary>
    private readonly List<(SceneObject Row, UiPanel Fill, UiPanel Before, UiLabel Figure)> _rows = new();
    private float _barWidth;

    public UiLabel? quarterLabel;
    public const string QuarterCaption = "400 M ON THE BENCH";
    /// <summary>Room under the gear rows for the two lines of the 400 m time.</summary>
    private const float FooterHeight = 96f;
    public UiPanel? card;

    /// <summary>The speeds shown, first gear first (km/h).</summary>
    public IReadOnlyList<float> Speeds { get; private set; } = [];

    public static GearSpeedBars Build(Runtime runtime, SceneObject parent, Vector2 anchor, Vector2 position, float width)
    {
        // Room for all eight rows; Show cuts the card down to the bike's own gears.
        var height = MenuCard.ContentTop + MaxGears * RowHeight + FooterHeight;
        var card = runtime.CreateObject(ObjectName, parent).AddComponent<UiPanel>();
        card.SetAnchored(anchor, position, new Vector2(width, height));
        card.Color = UiTheme.Surface.WithAlpha(215);
        card.CornerRadius = UiTheme.Radius;
        var bars = card.SceneObject.AddComponent<GearSpeedBars>();
        bars.card = card;
        MenuWidgets.Label(runtime, card.SceneObject, "Caption", "TOP SPEED BY GEAR", Vector2.Zero, new Vector2(MenuCard.Inset, 12f), new Vector2(width - 40f, 30f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;

        // What a row has left for its track: 40 goes to the gear number on the left and 110 to the
        // figure on the right.
        bars._barWidth = width - 2f * MenuCard.Inset - 40f - 110f;
        for (var g = 0; g < MaxGears; g++)
        {
            var row = runtime.CreateObject($"Gear {g + 1}", card.SceneObject).AddComponent<UiElement>();
            row.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop + g * RowHeight), new Vector2(width - 2f * MenuCard.Inset, RowHeight));
            MenuWidgets.Label(runtime, row.SceneObject, "Gear", (g + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(32f, RowHeight),
                UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
            var track = runtime.CreateObject("Track", row.SceneObject).AddComponent<UiPanel>();
            track.SetAnchored(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(bars._barWidth, 14f));
            track.Color = UiTheme.SliderTrack.WithAlpha(160);
            track.CornerRadius = 7f;
            var fill = runtime.CreateObject("Fill", track.SceneObject).AddComponent<UiPanel>();
            fill.SetAnchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 14f));
            fill.Color = UiTheme.Accent.Darken(0.15f);
            fill.GradientTo = UiTheme.AccentHover;
            fill.GradientHorizontal = true;
            fill.CornerRadius = 7f;
            var before = runtime.CreateObject("Before", track.SceneObject).AddComponent<UiPanel>();
            // The centre pivot puts the middle of the mark on the earlier speed. At 24 high on a
            // 14 high track it stands out by 5 above and below.
            before.SetAnchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4f, 24f), new Vector2(0.5f, 0.5f));
            before.Color = DynoChartPainter.GhostColour.WithAlpha(170);
            before.CornerRadius = 2f;
            var figure = MenuWidgets.Label(runtime, row.SceneObject, "Figure", "", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(110f, RowHeight),
                UiTheme.FontCaption, bold: true, align: UiHorizontalAlignment.Right);
            figure.RichText = false;
            bars._rows.Add((row.SceneObject, fill, before, figure));
        }
        // Two lines, the caption over the time and its change, so the card's width holds them at any window size.
        bars.quarterLabel = MenuWidgets.Label(runtime, card.SceneObject, "Quarter", "", new Vector2(0f, 1f), new Vector2(MenuCard.Inset, -14f),
            new Vector2(width - 2f * MenuCard.Inset, 66f), UiTheme.FontSmall, pivot: new Vector2(0f, 1f));
        return bars;
    }

    /// <summary>Shows the speeds against a scale, with the earlier speeds (if any) as thin marks.</summary>
    public void Show(IReadOnlyList<float> speeds, IReadOnlyList<float>? before, float scaleMax, float? quarterSeconds, float? quarterBefore)
    {
        // Holds the caller's list itself, not a copy.
        Speeds = speeds;
        // The card fits the bike's gears.
        if (card is not null) card.Size = new Vector2(card.Size.X, MenuCard.ContentTop + Math.Min(speeds.Count, MaxGears) * RowHeight + FooterHeight);
        for (var g = 0; g < _rows.Count; g++)
        {
            // Rows past the last gear are hidden and skipped before speeds is indexed, so a
            // five-gear bike leaves three rows off.
            var (row, fill, mark, figure) = _rows[g];
            var shown = g < speeds.Count;
            if (row.ActiveSelf != shown) row.SetActive(shown);
            if (!shown) continue;
            // With a scale of 160, a gear reaching 120 km/h fills 0.75 of the track. A scale of 0,
            // which the bench passes when it cannot work one out, gives 0.
            var share = scaleMax > 0f ? Math.Clamp(speeds[g] / scaleMax, 0f, 1f) : 0f;
            // Never shorter than 14, twice the corner radius, so a very low speed still shows as a
            // round dot.
            fill.Size = new Vector2(MathF.Max(14f, _barWidth * share), 14f);
            figure.Text = MathF.Round(speeds[g]).ToString("0", CultureInfo.InvariantCulture) + " km/h";
            // A change of 0.05 km/h or less counts as none, and a gear the earlier list lacks has
            // nothing to compare.
            var hasBefore = before is not null && g < before.Count && MathF.Abs(before[g] - speeds[g]) > 0.05f;
            if (mark.SceneObject.ActiveSelf != hasBefore) mark.SceneObject.SetActive(hasBefore);
            if (hasBefore) mark.AnchoredPosition = new Vector2(_barWidth * Math.Clamp(before![g] / scaleMax, 0f, 1f), 0f);
        }
        if (quarterLabel is null) return;
        if (quarterSeconds is not { } t)
        {
            quarterLabel.Text = QuarterCaption + "\n\u2014";
            return;
        }
        var text = string.Create(CultureInfo.InvariantCulture, $"{QuarterCaption}\n<b>{t:0.00} s</b>");
        // Below 0.005 s the change would round to 0.00 at two decimals, so it is left out.
        if (quarterBefore is { } b && MathF.Abs(b - t) >= 0.005f)
        {
            var colour = t < b ? UiTheme.Good : UiTheme.Bad;
            // The format's second section serves negative numbers: going from 14.20 to 14.05 shows
            // −0.15 s in the good colour. The tags need rich text, which Build turns off on the
            // other labels but not on this one.
            text += string.Create(CultureInfo.InvariantCulture, $"   <color=#{colour.ToHex()}>{(t - b):+0.00;\u22120.00} s</color>");
        }
        quarterLabel.Text = text;
    }
}
