// `redline play --pause-at S`: pauses the run as a player would once it has run S seconds, to look at the pause panel.
using Redline.Engine;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Tools;

public sealed class PauseAt : Component
{
    public float seconds;
    private bool _done;

    protected override void OnFrame()
    {
        if (_done) return;
        var clock = GameController.Instance?.currentRule is TimeAttackRule { isGreenLightTurnedOn: true } rule ? rule.timer : -1f;
        if (GamePlayInit.Instance?.gameMode == GameMode.WheelieMode) clock = Time.Time;
        if (clock < seconds || Runtime.FindComponent<RacePause>() is not { CanPause: true } pause) return;
        _done = true;
        pause.Pause();
    }
}
