// The time attack panel's ghost choice: which ghost rides along (my best, world #1, the place above me, off), the player settings' one ghost setting.
using Redline.Engine;
using Redline.Game.Data.Settings;
using Redline.Game.Menus.Buttons;

namespace Redline.Game.Menus.MainMenu;

/// <summary>On the choice's button; shows the stored choice whenever the panel opens and steps to the next on a press.</summary>
public sealed class GhostToggle : Component
{
    public const string ObjectName = "btn_Ghost";

    public UI_ButtonManager? button;

    protected override void OnEnabled() => Refresh();

    public void Toggle()
    {
        var settings = PlayerSettings.Current;
        settings.Ghost = GhostChoices.Step(settings.Ghost);
        Refresh();
    }

    /// <summary>The button's text for a choice.</summary>
    public static string Caption(GhostChoice choice) => "GHOST: " + GhostChoices.Caption(choice);

    private void Refresh()
    {
        if (button is null) return;
        var choice = PlayerSettings.Current.Ghost;
        button.SetButtonLabel(Caption(choice));
        if (choice != GhostChoice.Off) button.SetToSelected();
        else button.UnSelect();
    }
}
