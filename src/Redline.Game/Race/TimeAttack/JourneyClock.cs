// The race clock of both time attacks, local and online: the time ridden, and the distance as metres and a bar.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;
using Redline.Game.Player.Controls;

namespace Redline.Game.Race.TimeAttack;

public static class JourneyClock
{
    /// <summary>The clock's time label, distance bar and metres label on a readout board.</summary>
    public static (UiLabel Time, UiSlider Bar, UiLabel Metres) Build(Runtime runtime, SceneObject board)
    {
        var time = MenuWidgets.Label(runtime, board, "JourneyTimeLabel", "0.000s", new Vector2(0.5f, 0f), new Vector2(0f, 8f),
            new Vector2(540f, 104f), UiTheme.FontDisplay, bold: true, italic: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        time.RichText = false;
        var bar = runtime.CreateObject("JourneyDistanceSlider", board).AddComponent<UiSlider>();
        bar.SetAnchored(new Vector2(0.5f, 0f), new Vector2(-60f, 124f), new Vector2(380f, 26f), new Vector2(0.5f, 0f));
        bar.ShowKnob = false;
        bar.TrackThickness = 1f;
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.TrackColor = UiColor.FromRgb(0x2A2D33);
        bar.FillColor = UiTheme.Good;
        bar.CornerRadius = 8f;
        var metres = MenuWidgets.Label(runtime, board, "JourneyDistanceLabel", "0", new Vector2(0.5f, 0f), new Vector2(186f, 116f),
            new Vector2(100f, 40f), UiTheme.FontSmall, bold: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(0.5f, 0f));
        metres.RichText = false;
        MenuWidgets.Label(runtime, board, "Distance Unit", "M", new Vector2(0.5f, 0f), new Vector2(258f, 120f), new Vector2(36f, 34f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true, pivot: new Vector2(0.5f, 0f)).RichText = false;
        return (time, bar, metres);
    }

    /// <summary>The time with three decimals and "s" (12.3456 → 12.346s).</summary>
    public static void ShowTime(UiLabel? label, float time)
    {
        if (label is null) return;
        // The clock changes every frame: formatted in place, so the readout allocates nothing.
        Span<char> text = stackalloc char[48];
        if (time.TryFormat(text[..^1], out var length, "F3", CultureInfo.InvariantCulture))
        {
            text[length++] = 's';
            label.SetText(text[..length]);
        }
        else label.Text = LocalTimeAttackCanvas.FormatTime(time) + "s";
    }

    /// <summary>Metres ridden, whole, and the share of the track on the bar.</summary>
    public static void ShowDistance(UiLabel? metres, UiSlider? bar, float distance)
    {
        if (metres is not null) DisplayNumbers.ShowF0(metres, distance);
        if (bar is null) return;
        var length = GamePlayInit.Instance?.trackLength ?? 400f;
        bar.SetValueWithoutNotify(length > 0f ? distance / length : 0f);
    }
}
