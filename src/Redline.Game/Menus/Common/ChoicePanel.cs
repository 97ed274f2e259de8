// A small modal panel over the screen: a title, a line of text and a column of choices, by mouse, keys or gamepad.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.Common;

/// <summary>
/// The canvas's modal element while it shows, so nothing behind it takes a pointer, key or button. The arrows,
/// the D-pad and Tab walk its buttons (the first has the focus), Enter or A presses one, each choice's own keys
/// and gamepad buttons press it at once, and Escape or B pick the choice marked as the way back. Built on its
/// own root object; <see cref="RunsWhilePaused"/> keeps it working over a paused game. Used by the pause panel
/// and by anything else that asks the player to pick one of a few things.
/// </summary>
public sealed class ChoicePanel : Component
{
    /// <summary>Above the gameplay screens and below the scene transition (1000).</summary>
    public const int SortOrder = 900;
    public const string TitleName = "Title";
    public const string MessageName = "Message";

    /// <summary>One choice: its button's object name, its caption, what it does, its look and its own keys and buttons.</summary>
    public sealed record Choice(string Name, string Text, Action Action, MenuButtonStyle Style = MenuButtonStyle.Secondary,
        Key[]? Keys = null, GamepadButton[]? Buttons = null);

    private readonly List<(Choice Choice, UiButton Button)> _choices = new();
    private UiPanel? _backdrop;
    private Choice? _back;
    private bool _closed;

    public UiLabel? Title { get; private set; }
    public UiLabel? Message { get; private set; }

    /// <summary>The choice's buttons, in order.</summary>
    public IReadOnlyList<UiButton> Buttons => _choices.ConvertAll(c => c.Button);

    public bool IsOpen => !_closed && !IsDestroyed;

    /// <summary>Raised once when the panel closes, whichever way.</summary>
    public event Action? Closed;

    /// <summary>
    /// Shows a panel named <paramref name="objectName"/> in front of everything. <paramref name="back"/> names the
    /// choice Escape and B pick (null: they do nothing). A choice's action runs after the panel has closed.
    /// </summary>
    public static ChoicePanel Show(Runtime runtime, string objectName, string title, string? message, IReadOnlyList<Choice> choices,
        string? back = null, bool runsWhilePaused = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(choices);
        var panel = runtime.Build(() => Build(runtime, objectName, title, message, choices));
        panel.SceneObject.RunsWhilePaused = runsWhilePaused;
        panel._back = back is null ? null : choices.FirstOrDefault(c => c.Name == back);
        runtime.Ui.SetModal(panel._backdrop!, panel.ReadInput);
        if (panel._choices.Count > 0) runtime.Ui.SetNavigationFocus(panel._choices[0].Button);
        return panel;
    }

    /// <summary>Takes the panel away without choosing.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (_backdrop is not null) Runtime.Ui.ClearModal(_backdrop);
        SceneObject.Destroy();
        Closed?.Invoke();
    }

    /// <summary>Picks a choice by its name, as its button would (false when there is none open by that name).</summary>
    public bool Pick(string name)
    {
        foreach (var (choice, _) in _choices)
            if (choice.Name == name) { Run(choice); return true; }
        return false;
    }

    protected override void OnDestroyed()
    {
        if (_backdrop is not null) Runtime.Ui.ClearModal(_backdrop);
    }

    private void Run(Choice choice)
    {
        if (_closed) return;
        var vfx = UI_SoundVFX.Instance;
        if (choice == _back) vfx?.PlayCancelItemButtonAudio();
        else vfx?.PlayInMenuButtonAudio();
        Close();
        try { choice.Action(); }
        catch (Exception e) { Log.Error($"choice '{choice.Name}' of '{Name}' failed: {e}"); }
    }

    /// <summary>The modal's look at this frame's input, before the rest of the frame sees none.</summary>
    private void ReadInput(InputState input)
    {
        if (_closed || Runtime.Ui.NavigationConsumed) return;
        if (_back is { } back && (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East)))
        {
            Run(back);
            return;
        }
        var keyboardFree = !Runtime.Ui.WantsKeyboard;
        foreach (var (choice, _) in _choices)
        {
            if (choice.Buttons is { } pads && pads.Any(input.WasPressed)) { Run(choice); return; }
            if (keyboardFree && choice.Keys is { } keys && keys.Any(input.WasPressed)) { Run(choice); return; }
        }
    }

    private static ChoicePanel Build(Runtime runtime, string objectName, string title, string? message, IReadOnlyList<Choice> choices)
    {
        const float width = 760f, buttonHeight = 100f, gap = 20f;
        var o = runtime.CreateObject(objectName);
        var backdrop = o.AddComponent<UiPanel>();
        backdrop.SortOrder = SortOrder;
        backdrop.RaycastTarget = true;
        backdrop.CornerRadius = 0f;
        backdrop.Color = UiColor.FromRgb(0x07080A).WithAlpha(190);
        var panel = o.AddComponent<ChoicePanel>();
        panel._backdrop = backdrop;

        var top = message is null ? 150f : 220f;
        var height = top + choices.Count * (buttonHeight + gap) + 40f;
        var card = runtime.CreateObject("Card", o).AddComponent<UiPanel>();
        card.SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        card.CornerRadius = UiTheme.RadiusLarge;
        card.Color = UiTheme.SurfaceRaised;
        card.GradientTo = UiTheme.Asphalt;
        card.BorderColor = UiTheme.Border;
        card.BorderWidth = UiTheme.BorderWidth;
        var c = card.SceneObject;

        var slash = runtime.CreateObject("Accent", c).AddComponent<UiPanel>();
        slash.SetAnchored(Vector2.Zero, new Vector2(56f, 52f), new Vector2(10f, 64f), Vector2.Zero);
        slash.Color = UiTheme.Accent;
        slash.CornerRadius = 3f;
        panel.Title = MenuWidgets.Label(runtime, c, TitleName, title, Vector2.Zero, new Vector2(86f, 40f), new Vector2(width - 130f, 90f),
            UiTheme.FontTitle, bold: true, italic: true, pivot: Vector2.Zero);
        panel.Title.RichText = false;
        if (message is not null)
        {
            panel.Message = MenuWidgets.Label(runtime, c, MessageName, message, Vector2.Zero, new Vector2(60f, 140f), new Vector2(width - 120f, 60f),
                UiTheme.FontSmall, UiTheme.TextMuted, pivot: Vector2.Zero);
            panel.Message.RichText = false;
            panel.Message.Wrap = true;
        }

        for (var i = 0; i < choices.Count; i++)
        {
            var choice = choices[i];
            var b = runtime.CreateObject(choice.Name, c).AddComponent<UiButton>();
            MenuWidgets.Style(b, choice.Style);
            b.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, top + i * (buttonHeight + gap)), new Vector2(width - 120f, buttonHeight), new Vector2(0.5f, 0f));
            b.Text = choice.Text;
            var label = b.EnsureLabel();
            label.FontSize = UiTheme.FontButton;
            label.Bold = true;
            label.Italic = choice.Style != MenuButtonStyle.Back;
            label.RichText = false;
            b.FocusFirst = i == 0;
            b.OnClick += () => panel.Run(choice);
            panel._choices.Add((choice, b));
        }
        return panel;
    }
}
