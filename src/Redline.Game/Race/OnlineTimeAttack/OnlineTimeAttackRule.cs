// The online time attack: the ready handshake, the countdown and the light, the clock, the finish signal, the result and the time cap.
using System.Collections;
using System.Diagnostics;
using Redline.Engine;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Redline.Game.Player;

namespace Redline.Game.Race.OnlineTimeAttack;

/// <summary>
/// Per scene load: waiting for the start signal (ready sent) → countdown, one step a second → light sequence
/// (a start-line touch is a jump start) → racing → finished (finish signal sent) → result 2.5 s later. From its
/// initialisation the time cap counts in every state, the result screen included. Each device decides only for
/// its own player: it wins unless the other's finish signal came within 2.5 s of its own finish with a strictly
/// smaller time. The rule counts its time cap only once it was chosen and initialised, so it never ends a local game.
/// </summary>
public sealed class OnlineTimeAttackRule : GameRule
{
    public const float ResultDelay = 2.5f;
    /// <summary>Seconds after green after which an opponent still behind the start line is shown as not started.</summary>
    public const float NotStartedAfter = 20f;

    /// <summary>What became of the other rider, as far as this device can tell.</summary>
    public enum Opponent
    {
        /// <summary>Still in the room, no finish signal yet.</summary>
        Racing,
        /// <summary>Their finish signal came.</summary>
        Finished,
        /// <summary>They left the room before finishing.</summary>
        Left,
        /// <summary>This device lost the room service before they finished.</summary>
        ServiceLost,
    }

    public InRoomSetting inRoomSetting = InRoomSetting.Shared;
    public bool isGreenLightTurnedOn;
    public float timer;
    public float inGameplayTimes;
    public bool isOutOfExistTimes;

    /// <summary>Whether this rule was initialised in this scene (it was chosen for the game).</summary>
    public bool IsInitialized { get; private set; }
    /// <summary>The decided result once the result screen opened: win, own time, own speed, whether the other's
    /// finish counted, and what became of the other rider.</summary>
    public (bool IsWin, float Time, float Speed, bool OtherFinished, Opponent Opponent)? Result { get; private set; }

    /// <summary>What became of the other rider so far.</summary>
    public Opponent opponent;
    /// <summary>The other rider's record as it stood when this race began: the result and its announcement name
    /// them even when the room (and its copy of the record) is gone by then, as when the rider hosting the service
    /// finished first and quit.</summary>
    public OnlinePlayerData? OpponentRecord { get; private set; }
    /// <summary>The other rider had not left the start line <see cref="NotStartedAfter"/> seconds after green.</summary>
    public bool isOpponentNotStarted;

    private InRoomFunction? _room;
    private RoomService? _service;

    public override void GameRuleInitialize()
    {
        base.GameRuleInitialize();
        GameController.Instance?.SetTrackLength(GamePlayInit.Instance?.trackLength ?? 400f);
        isGreenLightTurnedOn = false;
        _started = false;
        timer = 0f;
        Result = null;
        var canvas = OnlineTimeAttackCanvas.Instance;
        if (canvas is null) Log.Error("no online time-attack screen in the scene; the race shows no clock");
        canvas?.Set_InGame_State();
        canvas?.IsWaitingForOC(true);
        opponent = Opponent.Racing;
        isOpponentNotStarted = false;
        _service = RoomService.Existing(Runtime);
        if (_service is not null)
        {
            _service.PlayerLeftRoom += OnOtherPlayerLeft;
            _service.Disconnected += OnServiceLost;
        }
        _room = InRoomFunction.Instance;
        OpponentRecord = _room?.OtherPlayerData;
        if (_room is null) Log.Error("no in-room protocol: the online race cannot start; the time cap ends it");
        else
        {
            _room.StartRaceEvent += OnStartRace;
            _room.ClientHasFinished += OnClientHasFinished;
            canvas?.SetClientInformation();
            _room.SendRaceReady();
            _room.clientTime = 0f;
            _room.clientSpeed = 0f;
        }
        inGameplayTimes = 0f;
        isOutOfExistTimes = false;
        IsInitialized = true;
    }

    protected override void OnDestroyed()
    {
        if (_service is not null)
        {
            _service.PlayerLeftRoom -= OnOtherPlayerLeft;
            _service.Disconnected -= OnServiceLost;
        }
        if (_room is null) return;
        _room.StartRaceEvent -= OnStartRace;
        _room.ClientHasFinished -= OnClientHasFinished;
    }

    // When the start signal came, on both clocks: the countdown is counted from it.
    private double _signalGameTime;
    private long _signalWallTicks;
    private bool _started;

    /// <summary>The start signal: the countdown of <see cref="InRoomSetting.WaitLightSeconds"/>, once.</summary>
    public void OnStartRace()
    {
        if (_started)
        {
            Log.Warning("ignored a second start signal: this race's countdown already runs");
            return;
        }
        _started = true;
        _signalGameTime = Time.TimeAsDouble;
        _signalWallTicks = Stopwatch.GetTimestamp();
        StartSequence(StartRaceIn(inRoomSetting.WaitLightSeconds));
    }

    /// <summary>
    /// Shows the count, waits a second, then counts on, or at 0 switches the light on. Each second ends when it
    /// has passed since the start signal in game time or on the wall clock, whichever comes first: a device whose
    /// frames lag (a window still loading the scene) keeps in step with the other device, which counts from the
    /// same signal.
    /// </summary>
    public IEnumerator StartRaceIn(int time)
    {
        OnlineTimeAttackCanvas.Instance?.SetRaceStartMessenger(time);
        var stepEnd = inRoomSetting.WaitLightSeconds - time + 1.0;
        yield return new WaitUntil(() => Time.TimeAsDouble - _signalGameTime >= stepEnd - 1e-6
            || Stopwatch.GetElapsedTime(_signalWallTicks).TotalSeconds >= stepEnd);
        if (time <= 0)
        {
            if (GameController.Instance is { } controller) controller.EnableTimeAttackLight(OnGreenLight);
            else Log.Error("no game controller to switch the start light on");
        }
        else StartSequence(StartRaceIn(time - 1));
    }

    public void OnGreenLight()
    {
        playerController?.On_Received_GreenLightTurnOn();
        isGreenLightTurnedOn = true;
    }

    /// <summary>The other player's finish signal arrived: marked, and their time and speed shown on their panel.</summary>
    public void OnClientHasFinished()
    {
        isClientFinished = true;
        if (opponent == Opponent.Racing) opponent = Opponent.Finished;
        if (_room?.OtherPlayerData is { } record) OpponentRecord = record;
        if (_room is { } room) OnlineTimeAttackCanvas.Instance?.SetClientResult(room.clientTime, room.clientSpeed);
    }

    /// <summary>The other rider left the room: this race goes on, and their card says so.</summary>
    private void OnOtherPlayerLeft(int actor)
    {
        if (opponent != Opponent.Racing) return;
        opponent = Opponent.Left;
        Log.Info("the other rider left the race");
        OnlineTimeAttackCanvas.Instance?.SetClientStatus(OnlineTimeAttackCanvas.LeftText);
    }

    /// <summary>The room service is gone: this race goes on, and the other rider's card says why nothing more comes.</summary>
    private void OnServiceLost(string cause)
    {
        if (opponent != Opponent.Racing || Result is not null) return;
        opponent = Opponent.ServiceLost;
        Log.Info($"the room service was lost mid-race ({cause})");
        OnlineTimeAttackCanvas.Instance?.SetClientStatus(OnlineTimeAttackCanvas.ServiceLostText);
    }

    /// <summary>Every entry into the start line before green is a jump start.</summary>
    public override void OnTouchStartLine()
    {
        base.OnTouchStartLine();
        if (!isGreenLightTurnedOn) playerController?.On_TouchStartLine_InRedLight();
    }

    /// <summary>The clock stops, input stops, the time and speed go to the other player, the result follows 2.5 s later.</summary>
    public override void OnTouchFinishLine()
    {
        if (isFinished) return;
        isFinished = true;
        var controller = playerController;
        controller?.On_Touched_FinishLine();
        var time = timer;
        var speed = controller?.myBike?.realMoveSpeed ?? 0f;
        _room?.SendFinishSignal(time, speed);
        StartSequence(ResultCaculate(time, speed));
    }

    public override void ProactiveFinish() => isFinished = true;

    /// <summary>Waits 2.5 s, then decides from the other's time as it stands, opens the result screen and offers a win to the world chat.</summary>
    public IEnumerator ResultCaculate(float time, float speed)
    {
        yield return new WaitForSeconds(ResultDelay);
        var clientTime = _room?.clientTime ?? 0f;
        var isWin = !(isClientFinished && time > clientTime);
        Result = (isWin, time, speed, isClientFinished, opponent);
        if (OnlineTimeAttackCanvas.Instance is { } canvas)
        {
            canvas.Set_Outro_State(isWin, time, speed);
            canvas.SetOutroReason(opponent, isOpponentNotStarted);
        }
        CameraController.Instance?.DetachListener();
        // Announced only as a race won: a win over a rider who left, lost the service or never finished is not one.
        if (isWin && isClientFinished) OnlineChat.SendOnlineResultMessenger(GamePlayInit.Instance?.trackLength ?? 400f, OpponentRecord);
    }

    /// <summary>Each frame once initialised: the clock while racing, and the time cap in every state.</summary>
    protected override void OnFrame()
    {
        if (!IsInitialized) return;
        if (isGreenLightTurnedOn && !isFinished)
        {
            timer += Time.FrameDeltaTime;
            if (OnlineTimeAttackCanvas.Instance is { } canvas)
            {
                canvas.SetJourneyTimeLabel(timer);
                canvas.SetJourneyDistanceUI(GameController.Instance?.currentDistance() ?? 0f);
            }
        }
        if (isGreenLightTurnedOn) ShowOpponent();
        CheckGameplayTimes();
    }

    /// <summary>
    /// The other rider's progress on the distance bar and the gap to them: metres while racing (positive: this
    /// rider ahead), seconds once both finished; an opponent still behind the line 20 s after green is marked.
    /// </summary>
    private void ShowOpponent()
    {
        if (OnlineTimeAttackCanvas.Instance is not { } canvas) return;
        var other = OtherDistance();
        if (other is { } metres) canvas.SetClientDistance(metres);
        if (isFinished && isClientFinished && _room is { } room)
        {
            canvas.SetGapTime(Result?.Time ?? timer, room.clientTime);
            return;
        }
        if (other is { } m && opponent == Opponent.Racing) canvas.SetGapMetres((GameController.Instance?.currentDistance() ?? 0f) - m);
        if (!isOpponentNotStarted && opponent == Opponent.Racing && timer >= NotStartedAfter && other is <= 0f)
        {
            isOpponentNotStarted = true;
            Log.Info($"the other rider has not left the line {NotStartedAfter:0} s after green");
            canvas.SetClientStatus(OnlineTimeAttackCanvas.NotStartedText);
        }
    }

    /// <summary>Metres the other rider's bike is past the start line, from its streamed pose; null without one.</summary>
    public float? OtherDistance()
    {
        var bike = GameplayInitialize.Instance?.clientPlayerController?.clientBike;
        var line = GameController.Instance?.StartLine;
        if (bike is null || bike.IsDestroyed || line is null) return null;
        var past = (bike.Node.Position.Z - line.Node.Position.Z) / Node.UnitsPerMetre;
        return past < 0f ? 0f : past;
    }

    /// <summary>Counts the game's time; at the cap both players go back to the main menu, disconnected.</summary>
    public void CheckGameplayTimes()
    {
        if (isOutOfExistTimes) return;
        if (inGameplayTimes < inRoomSetting.GameplayExistTimes)
        {
            inGameplayTimes += Time.FrameDeltaTime;
            return;
        }
        GameController.Instance?.OnOutOfExistTimes();
        isOutOfExistTimes = true;
    }
}
