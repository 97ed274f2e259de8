// One row of a stepped setting: its name, a back and a forward button around the value, and an optional reset.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.Common;

/// <summary>
/// The garage's part variants and the bench's piston and crankshaft sizes. The buttons answer every tap at once
/// (no click lock: a player steps through variants quickly); each button's name is the row's name with
/// "_Back", "_Next" or "_Reset" after it, so tests and scripts find them.
/// </summary>
public sealed class StepperRow
{
    public const float Height = 84f;
    private const float ButtonSide = 72f;

    /// <summary>The row; the focus walk stops on it and steps it with left and right.</summary>
    public required UiStepper Root { get; init; }
    public required UiLabel Title { get; init; }
    public required UiLabel Value { get; init; }
    public required UI_ButtonManager Back { get; init; }
    public required UI_ButtonManager Next { get; init; }
    public UI_ButtonManager? Reset { get; init; }

    /// <summary>Builds the row under a parent at a top-left position; the callbacks run on each tap.</summary>
    public static StepperRow Build(Runtime runtime, SceneObject parent, string name, string title, Vector2 position, float width,
        Action back, Action next, Action? reset = null, string backGlyph = "\u25C0", string nextGlyph = "\u25B6")
    {
        var root = runtime.CreateObject(name, parent).AddComponent<UiStepper>();
        root.SetAnchored(Vector2.Zero, position, new Vector2(width, Height));

        // With a reset button the row is tighter: a smaller title and value.
        var resetWidth = reset is null ? 0f : 130f;
        var valueWidth = reset is null ? 230f : 190f;
        var right = width - resetWidth - (reset is null ? 0f : 12f);
        var backX = right - 2f * ButtonSide - valueWidth - 16f;
        var titleLabel = MenuWidgets.Label(runtime, root.SceneObject, "Title", title.ToUpperInvariant(), new Vector2(0f, 0.5f), Vector2.Zero,
            new Vector2(backX - 8f, Height), reset is null ? UiTheme.FontSmall : UiTheme.FontCaption, UiTheme.TextMuted, bold: true);
        titleLabel.RichText = false;

        var backButton = Button(runtime, root.SceneObject, name + "_Back", backGlyph, new Vector2(backX, 0f), back);
        var value = MenuWidgets.Label(runtime, root.SceneObject, "Value", "", new Vector2(0f, 0.5f), new Vector2(right - ButtonSide - valueWidth - 8f, 0f),
            new Vector2(valueWidth, Height), UiTheme.FontBody, bold: true, align: UiHorizontalAlignment.Center);
        var nextButton = Button(runtime, root.SceneObject, name + "_Next", nextGlyph, new Vector2(right - ButtonSide, 0f), next);
        root.Back = backButton.Button;
        root.Next = nextButton.Button;
        UI_ButtonManager? resetButton = null;
        if (reset is not null)
        {
            resetButton = MenuWidgets.SelectableButton(runtime, root.SceneObject, name + "_Reset", "RESET", ButtonType.Press, MenuButtonStyle.Back);
            resetButton.Button!.SetAnchored(new Vector2(0f, 0.5f), new Vector2(width - resetWidth, 0f), new Vector2(resetWidth, ButtonSide));
            resetButton.Button.Label!.FontSize = UiTheme.FontCaption;
            resetButton.AddOnClickAcction(reset);
        }
        return new StepperRow { Root = root, Title = titleLabel, Value = value, Back = backButton, Next = nextButton, Reset = resetButton };
    }

    private static UI_ButtonManager Button(Runtime runtime, SceneObject parent, string name, string glyph, Vector2 position, Action action)
    {
        var button = MenuWidgets.SelectableButton(runtime, parent, name, glyph, ButtonType.Press);
        button.Button!.SetAnchored(new Vector2(0f, 0.5f), position, new Vector2(ButtonSide, ButtonSide));
        button.Button.Label!.FontSize = UiTheme.FontBody;
        button.Button.Label.Italic = false;
        button.AddOnClickAcction(action);
        return button;
    }
}
