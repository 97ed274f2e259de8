// A rider that plays the gameplay scene through the same controls a player uses: charge, start, launch at green, wheelie.
using Redline.Engine;
using Redline.Game.Player;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.OnlineTimeAttack;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;

namespace Redline.Game.Tools;

/// <summary>
/// Holds the on-screen buttons through <see cref="GamePlay_IO.pilot"/> and taps the start and respawn buttons by
/// name through the canvas, exactly as a finger would, so every rule of the controls applies to it. Its choices
/// that are not fixed (reaction time at green, the wheelie's target pitch and length) are drawn from
/// <see cref="GameRandom"/> when it starts, so a seed fixes the whole run. It decides in its frame hook; the
/// controls read the decision at the start of the next frame. When the rider shifts by hand it presses gear up as
/// the road speed reaches the gear's best shift point, where the dashboard's shift light is lit.
/// </summary>
public sealed class Autopilot : Component, IControlPilot
{
    public const string ObjectName = "AUTOPILOT";

    public enum Stage { Settle, Charge, Staged, Launch, Ride, SetDown, Done }

    public AutopilotStyle style = AutopilotStyle.Race;
    /// <summary>Seconds on the line before charging begins (the bike settles on its wheels).</summary>
    public float settleSeconds = 0.6f;
    /// <summary>Seconds of revving against the clutch before the start button is pressed.</summary>
    public float chargeSeconds = 1.2f;

    /// <summary>How far ahead the wheelie hold looks along the pitch's present rate, seconds.</summary>
    public const float PitchLookahead = 0.35f;

    private ControlHolds _holds;
    private float _stageTime;
    private bool _throttleCut;
    private float _lastPitch;
    private bool _revving = true;

    /// <summary>The band of normalised RPM the revving against the clutch keeps to (the boost charges up to 0.95).</summary>
    public const float RevLow = 0.8f;
    public const float RevHigh = 0.92f;
    private float _pitchRate;
    private float[]? _shiftPoints;
    /// <summary>Shifting by hand: the share of each gear's best shift point it changes up at (1 = on the light, 0.9 = 10 % early).</summary>
    public float shiftShare = 1f;
    private bool _pressedGear;
    private bool _jumped;

    /// <summary>Jump-start style: seconds after the start press at which the clutch goes out, a second before green.</summary>
    public const float JumpAfterSeconds = 2f;

    /// <summary>Seconds from green to letting the clutch out.</summary>
    public float ReactionSeconds { get; private set; }
    /// <summary>Wheelie mode: the pitch held (degrees, nose-up negative).</summary>
    public float TargetPitch { get; private set; }
    /// <summary>Wheelie mode: metres past the start line after which the front is set down.</summary>
    public float WheelieMetres { get; private set; }
    public Stage Current { get; private set; }

    public ControlHolds Holds() => _holds;

    /// <summary>Puts an autopilot into the loaded gameplay scene and gives it the controls.</summary>
    public static Autopilot Install(Runtime runtime, AutopilotStyle style)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var pilot = runtime.Build(() =>
        {
            var p = runtime.CreateObject(ObjectName).AddComponent<Autopilot>();
            p.style = style;
            return p;
        });
        return pilot;
    }

    protected override void OnCreated()
    {
        ReactionSeconds = GameRandom.Range(0.12f, 0.22f);
        TargetPitch = -GameRandom.Range(24f, 32f);
        WheelieMetres = GameRandom.Range(70f, 110f);
        if (GamePlay_IO.Instance is { } io) io.pilot = this;
        else Log.Error("the autopilot found no gameplay controls to hold");
    }

    protected override void OnDestroyed()
    {
        if (GamePlay_IO.Instance is { } io && io.pilot == this) io.pilot = null;
    }

    private void Enter(Stage stage)
    {
        Current = stage;
        _stageTime = 0f;
    }

    protected override void OnFrame()
    {
        _stageTime += Time.FrameDeltaTime;
        var controller = GameController.Instance;
        var rule = controller?.currentRule;
        var player = controller?.playerController;
        var bike = player?.myBike;
        if (rule is null || player is null || bike is null || !player.IsInitialized)
        {
            _holds = ControlHolds.None;
            return;
        }
        if (rule.isFinished) Enter(Stage.Done);
        var wheelieMode = rule is WheelieModeRule;
        var dt = Time.FrameDeltaTime;
        if (dt > 0f) _pitchRate = (bike.currentPitchAngle - _lastPitch) / dt;
        _lastPitch = bike.currentPitchAngle;

        switch (Current)
        {
            case Stage.Settle:
                _holds = ControlHolds.None;
                if (_stageTime >= settleSeconds) Enter(Stage.Charge);
                break;
            case Stage.Charge:
                // An online race waits for the room's start signal and a countdown, far longer than a local start:
                // the rider idles on the line and charges only once the light runs, as at a local start, so no bike
                // creeps over the line while it waits.
                if (rule is OnlineTimeAttackRule && controller!.timeAttackLight is not { SceneObject.ActiveSelf: true })
                {
                    _holds = ControlHolds.None;
                    _stageTime = 0f;
                    break;
                }
                // Revving against the clutch charges the boost without moving the bike.
                _holds = Staging(bike);
                if (_stageTime < chargeSeconds) break;
                if (wheelieMode) Enter(Stage.Launch);
                // An online race starts on the room's signal: there is no start button, the rider just waits staged.
                else if (rule is OnlineTimeAttackRule || Runtime.Ui.Tap(TimeAttackHud.StartButtonName)) Enter(Stage.Staged);
                break;
            case Stage.Staged:
                _holds = Staging(bike);
                if (rule is TimeAttackRule { isGreenLightTurnedOn: true } or OnlineTimeAttackRule { isGreenLightTurnedOn: true }) Enter(Stage.Launch);
                else if (style == AutopilotStyle.JumpStart && !_jumped && _stageTime >= JumpAfterSeconds)
                {
                    _jumped = true;
                    Enter(Stage.Ride);
                }
                break;
            case Stage.Launch:
                _holds = Staging(bike);
                if (_stageTime >= ReactionSeconds) Enter(Stage.Ride);
                break;
            case Stage.Ride:
                if (style == AutopilotStyle.JumpStart && player.IsStartInRedLight)
                {
                    // Sent back: wait at the line, revving, for green.
                    Enter(Stage.Staged);
                    _holds = ControlHolds.None;
                    break;
                }
                _holds = style == AutopilotStyle.Fall
                    ? new ControlHolds(Throttle: true, Clutch: false, Wheelie: !player.isFalling)
                    : wheelieMode ? HoldWheelie(bike.currentPitchAngle) : Race(bike.currentPitchAngle);
                // One press a shift: the press is taken next frame, and the gear it changes is seen only after that.
                if (bike.ShiftByHand) _holds = _holds with { GearUp = ShiftDue(bike) && !_pressedGear };
                _pressedGear = _holds.GearUp;
                if (wheelieMode && style == AutopilotStyle.Race && rule.isTouched_StartLine
                    && (controller!.currentDistance() >= WheelieMetres)) Enter(Stage.SetDown);
                break;
            case Stage.SetDown:
                // Let the front come down: no wheelie input, and the throttle shut if it will not drop by itself.
                _holds = new ControlHolds(Throttle: _stageTime < 0.8f, Clutch: false, Wheelie: false);
                break;
            case Stage.Done:
                _holds = ControlHolds.None;
                break;
        }
    }

    /// <summary>
    /// Waiting on the line: revving against the clutch, which charges the boost and leaves the bike standing. An
    /// automatic has no clutch (its control is hidden, and a held clutch key is not taken): every blip of its
    /// throttle drives the wheel, so its rider idles on the line and launches cold, as the headless runner does.
    /// </summary>
    private ControlHolds Staging(Bike.Bike bike) => HasClutch(bike) ? Rev(bike.engine.normalizeRPM) : ControlHolds.None;

    private static bool HasClutch(Bike.Bike bike) => bike.engineVaribles?.transmissionType != Bike.Simulation.TransmissionType.Auto;

    /// <summary>
    /// Against the clutch the boost charges only below the limiter, and drains a second after it stops charging:
    /// the throttle is blipped to keep the revs just under it, as a rider watching the RPM bar would.
    /// </summary>
    private ControlHolds Rev(float normalizedRpm)
    {
        if (normalizedRpm >= RevHigh) _revving = false;
        else if (normalizedRpm <= RevLow) _revving = true;
        return new ControlHolds(Throttle: _revving, Clutch: true, Wheelie: false);
    }

    /// <summary>
    /// Up a gear as the road speed reaches this gear's best shift point, the lock allowing. The press is taken a frame
    /// after it is made and changes gear in that frame's update, so it is made when the speed will be on the point
    /// by then, judged by how fast the share of the gear's top speed is climbing (as a rider shifts on the light,
    /// not after it): past the top speed a gear stops pulling, and every frame held there is lost.
    /// </summary>
    private bool ShiftDue(Bike.Bike bike)
    {
        if (bike.engineVaribles is not { } engine) return false;
        _shiftPoints ??= Bike.Simulation.ShiftPoints.ForGears(engine, bike.bikeCommonSetting);
        var t = bike.transmission;
        var share = t.currentSpeedOnTargetSpeed;
        var climb = t.currentGear == _shareGear ? MathF.Max(0f, share - _lastShare) : 0f;
        _lastShare = share;
        _shareGear = t.currentGear;
        return !bike.inChangeGearProcess && t.currentGear < _shiftPoints.Length - 1
            && share + climb * PressLeadFrames >= _shiftPoints[t.currentGear] * shiftShare;
    }

    /// <summary>Frames from the autopilot's press to the gear change it makes.</summary>
    private const float PressLeadFrames = 2f;
    private float _lastShare;
    private int _shareGear = -1;

    /// <summary>Full throttle; the throttle is shut while a launch lifts the front too far, until it has come back down.</summary>
    private ControlHolds Race(float pitch)
    {
        if (pitch <= -45f) _throttleCut = true;
        else if (pitch >= -20f) _throttleCut = false;
        return new ControlHolds(Throttle: !_throttleCut, Clutch: false, Wheelie: false);
    }

    /// <summary>
    /// Holds the pitch about the target, judged where the pitch will be a moment ahead at its present rate (the bike
    /// answers late): lift while that is lower than the target, let it settle while higher, and shut the throttle
    /// when it heads well past the target toward the edge.
    /// </summary>
    private ControlHolds HoldWheelie(float pitch)
    {
        var ahead = pitch + _pitchRate * PitchLookahead;
        if (ahead <= TargetPitch - 18f) _throttleCut = true;
        else if (ahead >= TargetPitch - 4f) _throttleCut = false;
        return new ControlHolds(Throttle: !_throttleCut, Clutch: false, Wheelie: ahead > TargetPitch);
    }
}
