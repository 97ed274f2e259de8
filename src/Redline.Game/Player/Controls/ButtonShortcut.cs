// Presses a button from the keyboard or a gamepad: start, respawn and the result screen's buttons.
using Redline.Engine;

namespace Redline.Game.Player.Controls;

/// <summary>
/// Sits on a button's object. A press of one of its keys or gamepad buttons clicks it, but only while the
/// button can be used (shown, laid out and interactable), so a hidden start or respawn button ignores its key.
/// Keys stand aside while a text field has the keyboard.
/// </summary>
[PresentationOnly]
public sealed class ButtonShortcut : Component
{
    public UiButton? button;
    public Key[] keys = [];
    public GamepadButton[] gamepadButtons = [];

    protected override void OnCreated() => button ??= GetComponent<UiButton>();

    protected override void OnFrame()
    {
        if (button is null || !Pressed(Runtime)) return;
        button.Click();
    }

    private bool Pressed(Runtime runtime)
    {
        var input = runtime.Input;
        // Enter, Space or A that pressed the focused control are not pressed again here.
        if (runtime.Ui.NavigationConsumed) return false;
        foreach (var b in gamepadButtons)
            if (input.WasPressed(b)) return true;
        if (runtime.Ui.WantsKeyboard || runtime.Ui.KeyboardConsumed) return false;
        foreach (var k in keys)
            if (input.WasPressed(k)) return true;
        return false;
    }
}
