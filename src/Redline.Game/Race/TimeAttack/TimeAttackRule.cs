// The local time attack: the finish line at the track length, the start light, the clock from green, jump starts and the result.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Race.Bests;

namespace Redline.Game.Race.TimeAttack;

/// <summary>
/// Per scene load: waiting for the start button → light sequence (a start-line touch is a jump start) → racing
/// (the clock runs from the light's race start, not from the line) → finished (result screen). A jump start or
/// a fall-off does not stop the clock.
/// </summary>
public sealed class TimeAttackRule : GameRule
{
    public bool isGreenLightTurnedOn;
    /// <summary>Race time in seconds since the light's race start.</summary>
    public float timer;

    /// <summary>Raised at the finish, after the result screen is filled, with the time and the speed it shows.</summary>
    public event Action<float, float>? Finished;

    private static float TrackLength => GamePlayInit.Instance?.trackLength ?? 400f;

    public override void GameRuleInitialize()
    {
        base.GameRuleInitialize();
        GameController.Instance?.SetTrackLength(TrackLength);
        isGreenLightTurnedOn = false;
        var canvas = LocalTimeAttackCanvas.Instance;
        if (canvas is null)
        {
            Log.Error("no time-attack screen in the scene; the race cannot be started");
            return;
        }
        canvas.Set_InGame_State();
    }

    /// <summary>
    /// The start button (the scene connects the screen's start event here): the light's sequence begins, and its
    /// race start calls <see cref="OnGreenLight"/>.
    /// </summary>
    public void OnStart() => GameController.Instance?.EnableTimeAttackLight(OnGreenLight);

    private void OnGreenLight()
    {
        playerController?.On_Received_GreenLightTurnOn();
        isGreenLightTurnedOn = true;
    }

    /// <summary>Every entry into the start line before green is a jump start and sends the bike back.</summary>
    public override void OnTouchStartLine()
    {
        base.OnTouchStartLine();
        if (!isGreenLightTurnedOn) playerController?.On_TouchStartLine_InRedLight();
    }

    /// <summary>The clock stops, input stops, the result screen opens with the time and the speed at the line.</summary>
    public override void OnTouchFinishLine()
    {
        isFinished = true;
        var controller = playerController;
        controller?.On_Touched_FinishLine();
        var speed = controller?.myBike?.OutputInterface.Speed ?? 0f;
        LocalTimeAttackCanvas.Instance?.Set_Outro_State(timer, speed);
        // A re-ride that nobody watches keeps no personal bests and paints no chart.
        if (Runtime.Presents) ResultBests.OnTimeAttackFinished(timer, speed);
        try { Finished?.Invoke(timer, speed); }
        catch (Exception e) { Log.Error($"finish listener failed: {e}"); }
        // A run sent to the world board is announced once the board ranked it: the chat service passes on only
        // announcements of runs the board checked.
        if (Runtime.FindComponent<Leaderboard.RunSubmission>() is not { IsSending: true })
            RelayChatManager.Instance?.SendTimeAttackResultMessenger(timer, speed, TrackLength);
    }

    public override void ProactiveFinish() => isFinished = true;

    /// <summary>Each frame while racing: the clock, its label and the distance display.</summary>
    protected override void OnFrame()
    {
        if (!isGreenLightTurnedOn || isFinished) return;
        timer += Time.FrameDeltaTime;
        // The clock and the distance bar are read by a watching player only.
        var canvas = LocalTimeAttackCanvas.Instance;
        if (canvas is null || !Runtime.Presents) return;
        canvas.SetJourneyTimeLabel(timer);
        canvas.SetJourneyDistanceUI(GameController.Instance?.currentDistance() ?? 0f);
    }
}
