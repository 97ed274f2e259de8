// Presses a button from the keyboard or a gamepad: start, respawn and the result screen's buttons.
using Redline.Engine;
using Redline.Game.Data.Settings;

namespace Redline.Game.Player.Controls;

/// <summary>
/// Sits on a button's object. A press of one of its keys or gamepad buttons clicks it, but only while the
/// button can be used (shown, laid out and interactable), so a hidden start or respawn button ignores its key.
/// Keys stand aside while a text field has the keyboard. With a ride <see cref="action"/> the keys and the gamepad
/// input are the player's bindings of it (read every frame, so a rebinding holds at once), besides the fixed ones.
/// </summary>
[PresentationOnly]
public sealed class ButtonShortcut : Component
{
    public UiButton? button;
    public Key[] keys = [];
    public GamepadButton[] gamepadButtons = [];
    public RideAction? action;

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
        var keyboardFree = !runtime.Ui.WantsKeyboard && !runtime.Ui.KeyboardConsumed;
        if (action is { } ride && GameplayControlBindings.WasPressed(input, ride, keyboardFree)) return true;
        if (!keyboardFree) return false;
        foreach (var k in keys)
            if (input.WasPressed(k)) return true;
        return false;
    }
}
