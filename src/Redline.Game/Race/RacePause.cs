// Escape or the gamepad's Start pauses a local race or wheelie run: the game stands still under a panel to resume, restart or leave.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Leaderboard;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Race;

/// <summary>
/// One per gameplay scene. In a local game that has not finished, Escape or Start (unless a text field, a card or
/// a scene change has them) pauses the runtime (<see cref="Runtime.Paused"/>: the clock, the bike, the physics,
/// the light and the sound stand still, and the frames do not count, so a run record holds no paused frames) and
/// shows the pause panel. Resume (Escape, B or Start again) goes on from the very frame it stopped at; restart
/// and quit leave through the scene transition, which plays over the still game. The online race cannot pause.
/// </summary>
public sealed class RacePause : Component
{
    public const string ObjectName = "RACE PAUSE";
    public const string PanelName = "Pause Panel";
    public const string ResumeName = "Pause_Resume";
    public const string RestartName = "Pause_Restart";
    public const string QuitName = "Pause_Quit";
    public const string Title = "PAUSED";

    private ChoicePanel? _panel;

    public static RacePause Build(Runtime runtime) => runtime.CreateObject(ObjectName).AddComponent<RacePause>();

    /// <summary>The pause panel while it shows.</summary>
    public ChoicePanel? Panel => _panel is { IsOpen: true } p ? p : null;

    public bool IsPaused => Panel is not null && Runtime.Paused;

    /// <summary>Whether a pause may start now: a local game, running, with nothing else holding the screen.</summary>
    public bool CanPause
    {
        get
        {
            if (Panel is not null) return false;
            if (GamePlayInit.Instance?.gameMode is not (GameMode.LocalTimeAttack or GameMode.WheelieMode)) return false;
            if (GameController.Instance?.currentRule is not { isFinished: false }) return false;
            if (RunReplay.Instance is not null) return false;
            if (SceneTransition.Instance is { IsClosing: true }) return false;
            return Runtime.Ui.Modal is null;
        }
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var asked = input.WasPressed(GamepadButton.Start) || (!Runtime.Ui.WantsKeyboard && input.WasPressed(Key.Escape));
        if (asked && CanPause) Pause();
    }

    /// <summary>Stops the game and shows the panel (nothing when a pause may not start now).</summary>
    public void Pause()
    {
        if (!CanPause) return;
        Runtime.Paused = true;
        _panel = ChoicePanel.Show(Runtime, PanelName, Title, "The clock stands still.  Esc or Start rides on.",
        [
            new ChoicePanel.Choice(ResumeName, "RESUME", Resume, MenuButtonStyle.Primary, Buttons: [GamepadButton.Start]),
            new ChoicePanel.Choice(RestartName, "RESTART", Restart),
            new ChoicePanel.Choice(QuitName, "QUIT TO MENU", Quit, MenuButtonStyle.Back),
        ], back: ResumeName, runsWhilePaused: true);
    }

    /// <summary>The game goes on from where it stopped.</summary>
    public void Resume()
    {
        _panel?.Close();
        _panel = null;
        Runtime.Paused = false;
    }

    private void Restart()
    {
        // Still paused: the run is left as it stood, the transition covers it, and the load ends the pause.
        if (GameController.Instance is { } controller) controller.LocalRestart_btn_OnClick();
        else Resume();
    }

    private void Quit()
    {
        if (GameController.Instance is { } controller) controller.LocalHome_btn_Onclick();
        else Resume();
    }

    protected override void OnDestroyed()
    {
        if (_panel is not null && Runtime.Paused) Runtime.Paused = false;
    }
}
