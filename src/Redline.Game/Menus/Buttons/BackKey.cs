// Escape (or a gamepad's East button) presses the back button of the screen in front.
using Redline.Engine;

namespace Redline.Game.Menus.Buttons;

/// <summary>
/// Sits on a screen object beside its back button. A key a text field has just used (Escape ending an edit)
/// is the field's, not the screen's.
/// </summary>
public sealed class BackKey : Component
{
    public UiButton? backButton;

    /// <summary>Asked first: a screen with an inner panel closes the panel and answers true, so the screen itself stays.</summary>
    public Func<bool>? closeInner;

    protected override void OnFrame()
    {
        if (backButton is null) return;
        var input = Runtime.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(GamepadButton.East)) return;
        if (Runtime.Ui.KeyboardConsumed || Runtime.Ui.WantsKeyboard) return;
        if (closeInner?.Invoke() == true) return;
        backButton.Click();
    }
}
