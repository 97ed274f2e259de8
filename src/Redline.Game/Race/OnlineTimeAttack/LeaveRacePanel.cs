// Escape (gamepad Start) during an online race: a small panel to keep racing or leave the race.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Race.OnlineTimeAttack;

/// <summary>
/// An online race cannot pause: the other rider's clock runs on, and so does this one's behind the panel. The
/// panel only asks. Leaving disconnects from the room (the other rider sees this one leave) and returns to the
/// online menu. It opens while the race's readouts show, not on the result screen.
/// </summary>
public sealed class LeaveRacePanel : Component
{
    public const string LeftLog = "this rider left the race";
    public const string PanelName = "Leave Race Panel";
    public const string KeepRacingName = "LeaveRace_Keep";
    public const string LeaveName = "LeaveRace_Leave";
    public const string Title = "LEAVE THE RACE?";

    /// <summary>The race's readouts: the panel opens only while they show.</summary>
    public SceneObject? inGameContent;

    private ChoicePanel? _panel;

    public ChoicePanel? Panel => _panel is { IsOpen: true } p ? p : null;

    public bool IsOpen => Panel is not null;

    protected override void OnFrame()
    {
        if (IsOpen) return;
        var input = Runtime.Input;
        var asked = input.WasPressed(GamepadButton.Start) || (!Runtime.Ui.WantsKeyboard && input.WasPressed(Key.Escape));
        if (asked) Open();
    }

    /// <summary>Shows the panel, unless the race's readouts are gone or something else holds the screen.</summary>
    public void Open()
    {
        if (IsOpen || inGameContent is { ActiveInHierarchy: false } || Runtime.Ui.Modal is not null) return;
        if (SceneTransition.Instance is { IsClosing: true }) return;
        _panel = ChoicePanel.Show(Runtime, PanelName, Title, "The race does not stop: the other rider rides on.",
        [
            new ChoicePanel.Choice(KeepRacingName, "KEEP RACING", Close, MenuButtonStyle.Primary, Buttons: [GamepadButton.Start]),
            new ChoicePanel.Choice(LeaveName, "LEAVE RACE", LeaveRace, MenuButtonStyle.Back),
        ], back: KeepRacingName);
    }

    public void Close()
    {
        _panel?.Close();
        _panel = null;
    }

    /// <summary>Ends this rider's race: out of the room, back to the online menu.</summary>
    public void LeaveRace()
    {
        Close();
        Log.Info(LeftLog);
        GameController.Instance?.OnlineHome_btn_OnClick();
    }

    protected override void OnDestroyed() => _panel?.Close();
}
