// The time attack panel's ghost switch: whether the best run's ghost rides along, kept with the personal bests.
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Menus.Buttons;

namespace Redline.Game.Menus.MainMenu;

/// <summary>On the switch's button; shows the stored choice whenever the panel opens and flips it on a press.</summary>
public sealed class GhostToggle : Component
{
    public const string ObjectName = "btn_Ghost";

    public UI_ButtonManager? button;

    protected override void OnEnabled() => Refresh();

    public void Toggle()
    {
        var bests = PersonalBests.Current;
        bests.ShowGhosts = !bests.ShowGhosts;
        Refresh();
    }

    private void Refresh()
    {
        if (button is null) return;
        var on = PersonalBests.Current.ShowGhosts;
        button.SetButtonLabel(on ? "GHOST OF YOUR BEST: ON" : "GHOST OF YOUR BEST: OFF");
        if (on) button.SetToSelected();
        else button.UnSelect();
    }
}
