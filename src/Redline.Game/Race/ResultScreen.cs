// Builds a result screen: a dimmed backdrop, a card with a header, two big values and the home and restart buttons.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;
using Redline.Game.Player.Controls;
using Redline.Game.Race.Bests;

namespace Redline.Game.Race;

/// <summary>The parts of one built result screen; the mode's canvas keeps the labels it fills.</summary>
public sealed class ResultScreen
{
    public const string HomeButtonName = "LocalHome_btn";
    public const string RestartButtonName = "LocalRestart_btn";
    public const string OnlineHomeButtonName = "OnlineHome_btn";
    /// <summary>On a card with a chart: the empty box under the chart, above the buttons, for one line about the run.</summary>
    public const string RunLineSlotName = "Run Line Slot";
    private static readonly Vector2 ChartSize = new(1060f, 490f);

    /// <summary>
    /// Activating this object plays the opening, since the ResultReveal on it restarts whenever it
    /// is enabled.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required UiLabel Header { get; init; }
    public required UiLabel Subtitle { get; init; }
    public required UiLabel FirstValue { get; init; }
    public required UiLabel SecondValue { get; init; }
    /// <summary>"BEST 12.700": the personal best after this run.</summary>
    public required UiLabel BestValue { get; init; }
    /// <summary>The difference to the best before this run, or "NEW BEST".</summary>
    public required UiLabel BestDelta { get; init; }
    /// <summary>The run chart, on screens built with one.</summary>
    public RunChart? Chart { get; init; }
    /// <summary>
    /// Gives access to the opening's sound callbacks, which Build leaves unset; the reveal skips a
    /// callback that is null.
    /// </summary>
    public required ResultReveal Reveal { get; init; }

    /// <summary>
    /// The screen under <paramref name="parent"/>: header and subtitle, then two values with their captions and
    /// units and the personal best, then HOME (Escape, H, gamepad B) and RESTART (Enter, gamepad A or Start). The
    /// buttons call the game controller's handlers when their press animation ends. With a chart the card is wide:
    /// the values stand in a column on the left and the run chart on the right. An online game offers no restart:
    /// its one HOME button (also Enter) returns to the online menu.
    /// </summary>
    public static ResultScreen Build(Runtime runtime, SceneObject parent, string header,
        (string Caption, string Unit) first, (string Caption, string Unit) second, bool withChart = false, bool online = false)
    {
        var cardSize = withChart ? new Vector2(1720f, 950f) : new Vector2(980f, 760f);
        var root = runtime.CreateObject("OutroContent", parent);
        root.AddComponent<UiElement>();

        var backdrop = runtime.CreateObject("Backdrop", root).AddComponent<UiPanel>();
        backdrop.Color = UiColor.FromRgba(0x06070ACC);
        backdrop.GradientTo = UiColor.FromRgba(0x06070A66);
        backdrop.CornerRadius = 0f;
        backdrop.RaycastTarget = true;

        var card = runtime.CreateObject("Card", root).AddComponent<UiPanel>();
        card.SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        card.Color = UiColor.FromRgba(0x16181DF2);
        card.BorderColor = UiTheme.Border;
        card.BorderWidth = UiTheme.BorderWidth;
        card.CornerRadius = UiTheme.RadiusLarge;
        var c = card.SceneObject;

        var stripe = runtime.CreateObject("Accent Stripe", c).AddComponent<UiPanel>();
        stripe.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(cardSize.X, 10f), new Vector2(0.5f, 0f));
        stripe.Color = UiTheme.Accent;
        stripe.GradientTo = UiTheme.AccentHover;
        stripe.GradientHorizontal = true;
        stripe.CornerRadius = 4f;

        var title = MenuWidgets.Label(runtime, c, "Header", header, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 90f),
            UiTheme.FontTitle + 16f, UiTheme.Text, bold: true, italic: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        title.RichText = false;
        var subtitle = MenuWidgets.Label(runtime, c, "TrackLengthLabel", "", new Vector2(0.5f, 0f), new Vector2(0f, 132f), new Vector2(900f, 44f),
            UiTheme.FontBody, UiTheme.Accent, bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        subtitle.RichText = false;

        var column = -cardSize.X / 2f + 290f;
        var (firstBlock, firstValue) = ValueBlock(runtime, c, "First", first.Caption, first.Unit, withChart ? new Vector2(column, 200f) : new Vector2(-230f, 226f));
        var (secondBlock, secondValue) = ValueBlock(runtime, c, "Second", second.Caption, second.Unit, withChart ? new Vector2(column, 410f) : new Vector2(230f, 226f));

        var bestRow = runtime.CreateObject("Best Row", c).AddComponent<UiElement>();
        bestRow.SetAnchored(new Vector2(0.5f, 0f), withChart ? new Vector2(column, 626f) : new Vector2(0f, 440f), new Vector2(520f, 110f), new Vector2(0.5f, 0f));
        var bestValue = MenuWidgets.Label(runtime, bestRow.SceneObject, "BestValueLabel", "", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(520f, 50f),
            UiTheme.FontBody + 4f, UiTheme.Text, bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        bestValue.RichText = false;
        var bestDelta = MenuWidgets.Label(runtime, bestRow.SceneObject, "BestDeltaLabel", "", new Vector2(0.5f, 0f), new Vector2(0f, 54f), new Vector2(520f, 50f),
            UiTheme.FontBody + 4f, UiTheme.Accent, bold: true, italic: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        bestDelta.RichText = false;
        var chart = withChart ? RunChart.Build(runtime, c, new Vector2(0.5f, 0f), new Vector2(290f, 196f), ChartSize, new Vector2(0.5f, 0f)) : null;
        UiElement? runLine = null;
        if (withChart)
        {
            // Under the chart, above the buttons: the place of a line about the run (its world board answer).
            runLine = runtime.CreateObject(RunLineSlotName, c).AddComponent<UiElement>();
            runLine.SetAnchored(new Vector2(0.5f, 0f), new Vector2(290f, 196f + ChartSize.Y + 8f), new Vector2(ChartSize.X, 86f), new Vector2(0.5f, 0f));
        }

        UiButton[] buttons;
        if (online)
        {
            var onlineHome = MenuWidgets.CustomButton(runtime, c, OnlineHomeButtonName, "HOME", () => GameController.Instance?.OnlineHome_btn_OnClick(),
                MenuButtonStyle.Primary, _ => { });
            var onlineHomeButton = onlineHome.GetComponent<UiButton>()!;
            onlineHomeButton.SetAnchored(new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(520f, 104f), new Vector2(0.5f, 1f));
            onlineHomeButton.FocusFirst = true;
            Shortcut(onlineHome.SceneObject, [Key.Escape, Key.H, Key.Enter], [GamepadButton.East, GamepadButton.South, GamepadButton.Start]);
            buttons = [onlineHomeButton];
        }
        else
        {
            var home = MenuWidgets.CustomButton(runtime, c, HomeButtonName, "HOME", () => GameController.Instance?.LocalHome_btn_Onclick(),
                MenuButtonStyle.Secondary, _ => { });
            var homeButton = home.GetComponent<UiButton>()!;
            homeButton.SetAnchored(new Vector2(0.5f, 1f), new Vector2(-230f, -56f), new Vector2(400f, 104f), new Vector2(0.5f, 1f));
            Shortcut(home.SceneObject, [Key.Escape, Key.H], [GamepadButton.East]);
            var restart = MenuWidgets.CustomButton(runtime, c, RestartButtonName, "RESTART", () => GameController.Instance?.LocalRestart_btn_OnClick(),
                MenuButtonStyle.Primary, _ => { });
            var restartButton = restart.GetComponent<UiButton>()!;
            restartButton.SetAnchored(new Vector2(0.5f, 1f), new Vector2(230f, -56f), new Vector2(400f, 104f), new Vector2(0.5f, 1f));
            // Enter restarts, as its shortcut says, also through the focus walk.
            restartButton.FocusFirst = true;
            Shortcut(restart.SceneObject, [Key.Enter], [GamepadButton.South, GamepadButton.Start]);
            buttons = [homeButton, restartButton];
        }

        var reveal = root.AddComponent<ResultReveal>();
        reveal.backdrop = backdrop;
        reveal.header = [title, subtitle];
        reveal.labels = chart is null ? [firstBlock, secondBlock, bestRow] : [firstBlock, secondBlock, bestRow, chart.GetComponent<UiElement>()!, runLine!];
        reveal.buttons = buttons;
        return new ResultScreen { Root = root, Header = title, Subtitle = subtitle, FirstValue = firstValue, SecondValue = secondValue,
            BestValue = bestValue, BestDelta = bestDelta, Chart = chart, Reveal = reveal };
    }

    /// <summary>
    /// Builds one captioned number; the point passed in runs from the card's top centre to the
    /// block's top centre. Caption, value and unit stack from 0 to 188 within the 190 high block,
    /// and the value stays empty until the mode's canvas writes the result.
    /// </summary>
    private static (UiElement Block, UiLabel Value) ValueBlock(Runtime runtime, SceneObject parent, string name, string caption, string unit, Vector2 at)
    {
        var block = runtime.CreateObject($"{name} Value Block", parent).AddComponent<UiElement>();
        block.SetAnchored(new Vector2(0.5f, 0f), at, new Vector2(420f, 190f), new Vector2(0.5f, 0f));
        var b = block.SceneObject;
        MenuWidgets.Label(runtime, b, "Caption", caption, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(420f, 36f),
            UiTheme.FontSmall, UiTheme.TextMuted, bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f)).RichText = false;
        var value = MenuWidgets.Label(runtime, b, "Value", "", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(420f, 120f),
            UiTheme.FontDisplay + 12f, bold: true, italic: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        value.RichText = false;
        MenuWidgets.Label(runtime, b, "Unit", unit, new Vector2(0.5f, 0f), new Vector2(0f, 154f), new Vector2(420f, 34f),
            UiTheme.FontCaption, UiTheme.Accent, bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f)).RichText = false;
        return (block, value);
    }

    /// <summary>
    /// Attaches key and pad triggers to a button's object. Sets given to buttons on the same screen
    /// should not overlap.
    /// </summary>
    private static void Shortcut(SceneObject button, Key[] keys, GamepadButton[] pads)
    {
        var shortcut = button.AddComponent<ButtonShortcut>();
        shortcut.keys = keys;
        shortcut.gamepadButtons = pads;
    }
}
