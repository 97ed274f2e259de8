// Wheelie mode: no light, clock or finish; one continuous wheelie scored from a start line moved 4 m down the track.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Race.Bests;

namespace Redline.Game.Race.Wheelie;

/// <summary>
/// Warm-up (before the start line; falls respawn as usual) → scoring (from the first start-line touch, every
/// frame the front wheel is up and the rider is on) → finished at the first frame with the front wheel down or
/// the rider off. A bike that reaches the line on both wheels scores nothing and the result opens at once.
/// </summary>
public sealed class WheelieModeRule : GameRule
{
    /// <summary>The start line stands this far (world units, 4 m) down the track from the map's start node.</summary>
    public const float StartLineShift = 20f;

    public WheelieModeSetting wheelieModeSetting = WheelieModeSetting.Default;
    public float currentWheeliePoint;

    /// <summary>Raised once when the run ends, with its points and the metres ridden past the start line.</summary>
    public event Action<float, float>? Finished;

    public override void GameRuleInitialize()
    {
        base.GameRuleInitialize();
        var controller = GameController.Instance;
        controller?.DisableFinishLine();
        controller?.MoveStartLinePosition(StartLineShift);
        var canvas = LocalWheelieModeCanvas.Instance;
        if (canvas is not null) canvas.Set_InGame_State();
        else Log.Error("no wheelie-mode screen in the scene; the points are not shown");
        playerController?.On_Received_GreenLightTurnOn();
    }

    public override void OnTouchFinishLine() => isFinished = true;

    /// <summary>The run ends: the result screen, then input stops and no respawn is offered.</summary>
    public override void ProactiveFinish()
    {
        isFinished = true;
        var distance = GameController.Instance?.currentDistance() ?? 0f;
        LocalWheelieModeCanvas.Instance?.Set_Outro_State(currentWheeliePoint, distance);
        // A re-ride that nobody watches keeps no personal bests.
        if (Runtime.Presents) ResultBests.OnWheelieFinished(currentWheeliePoint, distance);
        playerController?.On_Touched_FinishLine();
        try { Finished?.Invoke(currentWheeliePoint, distance); }
        catch (Exception e) { Log.Error($"finish listener failed: {e}"); }
        // A run sent to the world board is announced once the board checked it: the chat service passes on only
        // announcements of checked runs.
        if (Runtime.FindComponent<Leaderboard.RunSubmission>() is not { IsSending: true })
            RelayChatManager.Instance?.SendWheelieResultMessenger(currentWheeliePoint);
    }

    /// <summary>Each frame of the scoring phase: end on a touchdown or a fall, else add this frame's points.</summary>
    protected override void OnFrame()
    {
        if (isFinished || !isTouched_StartLine) return;
        var controller = playerController;
        var bike = controller?.myBike;
        if (bike is null || !bike.isWheelie || controller!.isFalling)
        {
            ProactiveFinish();
            return;
        }
        var speed = bike.transmission.currentSpeed;
        currentWheeliePoint += wheelieModeSetting.GetPointOnSpeed(speed) * wheelieModeSetting.GetPointOnWheelieAngle(bike.currentPitchAngle)
                               * Time.FrameDeltaTime;
        var canvas = LocalWheelieModeCanvas.Instance;
        if (canvas is null) return;
        canvas.SetWheeliePointLabel(currentWheeliePoint);
        canvas.SetDistanceLabel(GameController.Instance?.currentDistance() ?? 0f);
    }
}
