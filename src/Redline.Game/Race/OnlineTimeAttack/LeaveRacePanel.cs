// Escape (gamepad Start) during an online race: a small panel to keep racing or leave the race.
using Redline.Engine;

namespace Redline.Game.Race.OnlineTimeAttack;

/// <summary>
/// An online race cannot pause: the other rider's clock runs on. The panel only asks; the race goes on behind it.
/// Leaving disconnects from the room (the other rider sees this one leave) and returns to the online menu.
/// </summary>
public sealed class LeaveRacePanel : Component
{
    public const string LeftLog = "this rider left the race";

    /// <summary>The panel itself, shown while open.</summary>
    public SceneObject? panel;
    /// <summary>The race's readouts: the panel opens only while they show (not on the result screen).</summary>
    public SceneObject? inGameContent;

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var pressed = input.WasPressed(GamepadButton.Start)
            || (input.WasPressed(Key.Escape) && !Runtime.Ui.WantsKeyboard && !Runtime.Ui.KeyboardConsumed);
        if (!pressed) return;
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (inGameContent is { ActiveInHierarchy: false }) return;
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Ends this rider's race: out of the room, back to the online menu.</summary>
    public void LeaveRace()
    {
        Close();
        Log.Info(LeftLog);
        GameController.Instance?.OnlineHome_btn_OnClick();
    }
}
