// The in-room protocol: the two players' records exchanged, the room closed, both sent to the race, the ready handshake and the finish signals.
using System.Collections;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Online.Records;
using Redline.Game.Race;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Online;

/// <summary>
/// One per application, created with the start-up singletons and alive for the whole run. It carries the fixed
/// networked identity <see cref="ViewId"/>, the same on both devices, so a remote call sent through it runs the
/// method of that name on the other device's <see cref="InRoomFunction"/>. Every report and call reaches it on
/// the main thread, from the room service's per-frame drain.
/// </summary>
public sealed class InRoomFunction : Component, INetworkCallTarget
{
    public const string ObjectName = "IN ROOM FUNCTION";
    /// <summary>The identity this component has on every device.</summary>
    public const int ViewId = 1;
    public const string StartRaceLog = "START RACE";
    public const float StartMatchDelay = 3f;

    public const string OnReceivedOtherPlayerDataCall = "OnReceivedOtherPlayerData";
    public const string DataExchangeSuccessfulCall = "DataExchangeSuccessful";
    public const string OnReceivedStartMatchSignalCall = "OnReceivedStartMatchSignal";
    public const string OnReceivedRaceReadyCall = "OnReceivedRaceReady";
    public const string OnReceiStartRaceSignalCall = "OnReceiStartRaceSignal";
    public const string ReceivedFinishSignalCall = "ReceivedFinishSignal";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<InRoomFunction?> instance = new();

    public static InRoomFunction? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    /// <summary>Raised on both devices when the two records have been exchanged.</summary>
    public event Action? onFindedPlayerEvent;
    /// <summary>Raised on both devices when the race may start; the online rule listens.</summary>
    public event Action? StartRaceEvent;
    /// <summary>Raised when the other player reports reaching the finish line, after <see cref="clientTime"/> and <see cref="clientSpeed"/> are set.</summary>
    public event Action? ClientHasFinished;

    /// <summary>The other player's record; set when it arrives, cleared when this device leaves the room.</summary>
    public OnlinePlayerData? OtherPlayerData;
    /// <summary>Whether this device is the room's master client, taken when the room is joined.</summary>
    public bool isMaster;
    /// <summary>The track chosen in the online menu (0, 1, 2).</summary>
    public int trackIndex;
    public float clientTime;
    public float clientSpeed;

    /// <summary>Where this device is in the protocol; each call is taken only in the phase it belongs to.</summary>
    public enum Phase
    {
        /// <summary>In no room.</summary>
        Outside,
        /// <summary>In a room, the records not yet both known.</summary>
        Exchanging,
        /// <summary>Both records known (the master has confirmed), waiting for the start of the match.</summary>
        Found,
        /// <summary>The match started: the 3 s wait and the scene change.</summary>
        Starting,
        /// <summary>The online rule listens and has sent its ready; waiting for the start signal.</summary>
        WaitingStart,
        /// <summary>The start signal came: the race is on.</summary>
        Racing,
    }

    public Phase CurrentPhase { get; private set; }

    private RoomService? _room;
    // The room's master as it was when this device joined: only it may confirm the exchange and start the match.
    private int _masterActor;
    // The other player answers the master's ready call only once its own rule listens for the start.
    private bool _ruleListening;
    private bool _readyAnswerPending;
    private bool _readyTaken;
    private bool _startSent;
    private bool _finishTaken;

    /// <summary>Creates the long-lived object, unless one exists in this runtime.</summary>
    public static InRoomFunction Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Instance is { } existing && existing.SceneObject.Runtime == runtime) return existing;
        return runtime.CreateObject(ObjectName).AddComponent<InRoomFunction>();
    }

    /// <summary>When created: publish, survive scene loads, and listen to the room service's room reports.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        SceneObject.SurviveSceneLoads();
        _room = RoomService.For(Runtime);
        _room.JoinedRoom += OnJoinedRoom;
        _room.LeftRoom += OnLeftRoom;
        _room.RegisterSceneTarget(ViewId, this);
    }

    protected override void OnDestroyed()
    {
        if (_room is { } room)
        {
            room.JoinedRoom -= OnJoinedRoom;
            room.LeftRoom -= OnLeftRoom;
            room.UnregisterSceneTarget(ViewId, this);
        }
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    private void OnJoinedRoom()
    {
        isMaster = _room?.IsMasterClient ?? false;
        _masterActor = _room?.MasterActor ?? 0;
        Enter(Phase.Exchanging);
        // Nobody else is in the room yet: the server keeps the master's record for the second player. In a room of
        // the in-room screen that screen exchanges the records itself and the race waits for the other's agreement.
        if (isMaster && RelayConnector.Instance?.onlineAction != OnlineAction.RoomLobby) SendOwnRecord(RpcTarget.OthersBuffered);
    }

    private void OnLeftRoom()
    {
        OtherPlayerData = null;
        Enter(Phase.Outside);
    }

    private void Enter(Phase phase)
    {
        CurrentPhase = phase;
        if (phase > Phase.Starting) return;
        _ruleListening = false;
        _readyAnswerPending = false;
        _readyTaken = false;
        _startSent = false;
        _finishTaken = false;
    }

    /// <summary>This device's record, built fresh from the profile and the current bike, as JSON.</summary>
    public static string OwnRecordJson()
    {
        var record = new OnlinePlayerData();
        if (SaveLoadSystem.Instance is { } profile) record.CoppyForm(profile.playerData);
        else Log.Warning("no profile to send to the other player; an empty record is sent");
        return OnlineJson.Write(record);
    }

    private void SendOwnRecord(RpcTarget target) => Call(OnReceivedOtherPlayerDataCall, target, OwnRecordJson());

    private void Call(string method, RpcTarget target, params object?[] args)
    {
        if (_room is not { InRoom: true } room)
        {
            Log.Warning($"\"{method}\" was not sent: this device is in no room");
            return;
        }
        room.Call(ViewId, method, target, args);
    }

    /// <summary>
    /// A remote call for this component, by method name. Each is taken only from the device that may send it (the
    /// master's calls from the master, a player's own from the other player; a call to all comes back to its
    /// sender too) and only in the phase it belongs to; anything else is ignored with one log line, and the race
    /// goes on.
    /// </summary>
    public void OnNetworkCall(RemoteCall call)
    {
        var fromMaster = call.SenderActor == _masterActor && _masterActor != 0;
        var fromOther = _room is { } room && call.SenderActor != room.LocalActor;
        switch (call.Method)
        {
            case OnReceivedOtherPlayerDataCall when call.TryString(0, out var json):
                if (Refused(call, fromOther, "the other player", CurrentPhase == Phase.Exchanging, "while the records are exchanged")) return;
                OnReceivedOtherPlayerData(json);
                break;
            case DataExchangeSuccessfulCall:
                if (Refused(call, fromMaster, "the master", CurrentPhase == Phase.Exchanging && OtherPlayerData is not null, "once, when both records are known")) return;
                DataExchangeSuccessful();
                break;
            case OnReceivedStartMatchSignalCall:
                if (Refused(call, fromMaster, "the master", CurrentPhase is Phase.Exchanging or Phase.Found && OtherPlayerData is not null, "once, after the exchange")) return;
                OnReceivedStartMatchSignal();
                break;
            case OnReceivedRaceReadyCall:
                // The master takes the other's answer to its own ready call; the other player takes the master's.
                var fromWho = isMaster ? fromOther : fromMaster;
                var inPhase = isMaster ? CurrentPhase == Phase.WaitingStart && !_readyTaken : CurrentPhase is Phase.Starting or Phase.WaitingStart && !_readyTaken;
                if (Refused(call, fromWho, isMaster ? "the other player" : "the master", inPhase, "once, while the race waits for its start")) return;
                _readyTaken = true;
                OnReceivedRaceReady();
                break;
            case OnReceiStartRaceSignalCall:
                if (Refused(call, fromMaster, "the master", CurrentPhase == Phase.WaitingStart, "once, while the race waits for it")) return;
                OnReceiStartRaceSignal();
                break;
            case ReceivedFinishSignalCall when call.TryFloat(0, out var time) && call.TryFloat(1, out var speed):
                if (Refused(call, fromOther, "the other player", CurrentPhase == Phase.Racing && !_finishTaken, "once, during the race")) return;
                ReceivedFinishSignal(time, speed);
                break;
            default:
                Log.Warning($"ignored the other player's call \"{NetworkCalls.Short(call.Method)}\" with {call.Args.Length} arguments: this device does not take it");
                break;
        }
    }

    /// <summary>True (logged) when the call came from the wrong device or in the wrong phase.</summary>
    private bool Refused(RemoteCall call, bool rightSender, string sender, bool rightPhase, string when)
    {
        if (rightSender && rightPhase) return false;
        Log.Warning(rightSender
            ? $"ignored \"{call.Method}\" in the phase {CurrentPhase}: it is taken {when}"
            : $"ignored \"{call.Method}\" from player {call.SenderActor}: only {sender} sends it");
        return true;
    }

    /// <summary>The other player's record arrived: stored, then the master confirms the exchange and the other player answers with its own.</summary>
    public void OnReceivedOtherPlayerData(string json)
    {
        if (!OnlineJson.TryRead(json, out OnlinePlayerData record)) return;
        // Shown in the lobby, the race and the world chat: capped here, once, like a name typed on this device.
        record.Na = OnlineTexts.PeerName(record.Na);
        OtherPlayerData = record;
        if (isMaster) Call(DataExchangeSuccessfulCall, RpcTarget.AllViaServer);
        else SendOwnRecord(RpcTarget.Others);
    }

    /// <summary>Both records are known: the found event; the master closes the room and sends both to the race.</summary>
    public void DataExchangeSuccessful()
    {
        CurrentPhase = Phase.Found;
        Raise(onFindedPlayerEvent, "found-player");
        if (!isMaster) return;
        _room?.CloseRoom();
        Call(OnReceivedStartMatchSignalCall, RpcTarget.AllViaServer);
    }

    public void OnReceivedStartMatchSignal()
    {
        Enter(Phase.Starting);
        StartSequence(StartRace(StartMatchDelay));
    }

    /// <summary>
    /// After the delay: the online mode with the track of <see cref="trackIndex"/> (an index outside 0..2 keeps
    /// the length), the chat boxes unbound, and the gameplay scene.
    /// </summary>
    public IEnumerator StartRace(float delayTimes)
    {
        yield return new WaitForSeconds(delayTimes);
        if (GamePlayInit.Instance is { } init)
        {
            init.gameMode = Race.GameMode.OnlineTimeAttack;
            if (trackIndex >= 0 && trackIndex < GamePlayInit.TrackLengths.Length) init.trackLength = GamePlayInit.TrackLengths[trackIndex];
        }
        else Log.Error($"no {GamePlayInit.ObjectName}: the online race starts with no track length");
        OnlineChat.ClearChatBox();
        if (UI_Manager.Instance is { } menus) menus.SetToGamePlayState();
        else if (GameThread.Instance is { } thread) thread.SetToGamePlayThread();
        else Log.Error($"no menus and no \"{GameThread.ObjectName}\": the online race cannot start");
    }

    /// <summary>
    /// The online rule's initialisation, on both devices. The master asks the other player, buffered; the other
    /// player sends nothing, but from now on its rule listens, so a ready call that came early is answered now.
    /// </summary>
    public void SendRaceReady()
    {
        if (CurrentPhase != Phase.Starting)
        {
            Log.Warning($"the race's ready was not sent in the phase {CurrentPhase}: the match had not started");
            return;
        }
        CurrentPhase = Phase.WaitingStart;
        if (isMaster)
        {
            Call(OnReceivedRaceReadyCall, RpcTarget.OthersBuffered);
            return;
        }
        _ruleListening = true;
        if (!_readyAnswerPending) return;
        _readyAnswerPending = false;
        Call(OnReceivedRaceReadyCall, RpcTarget.Others);
    }

    /// <summary>The master hears the other player ready and starts both races; the other player answers once its rule listens.</summary>
    public void OnReceivedRaceReady()
    {
        if (isMaster)
        {
            if (_startSent) return;
            _startSent = true;
            Call(OnReceiStartRaceSignalCall, RpcTarget.AllViaServer);
            return;
        }
        if (_ruleListening) Call(OnReceivedRaceReadyCall, RpcTarget.Others);
        else _readyAnswerPending = true;
    }

    public void OnReceiStartRaceSignal()
    {
        CurrentPhase = Phase.Racing;
        Log.Info(StartRaceLog);
        Raise(StartRaceEvent, "start-race");
    }

    /// <summary>This rider crossed the finish line: the time and speed go to the other player.</summary>
    public void SendFinishSignal(float time, float speed) => Call(ReceivedFinishSignalCall, RpcTarget.Others, time, speed);

    /// <summary>The other player finished: both values are set before the event.</summary>
    public void ReceivedFinishSignal(float time, float speed)
    {
        if (!float.IsFinite(time) || time < 0f || !float.IsFinite(speed))
        {
            Log.Warning($"ignored the other player's finish signal: time {time}, speed {speed}");
            return;
        }
        _finishTaken = true;
        clientTime = time;
        clientSpeed = speed;
        Raise(ClientHasFinished, "finish");
    }

    /// <summary>
    /// Raises an event without calling listeners that belong to a component already destroyed (a rule of an
    /// earlier gameplay scene); those are dropped from the event. One faulty listener does not stop the others.
    /// </summary>
    private void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (d.Target is Component { IsDestroyed: true })
            {
                Drop((Action)d);
                continue;
            }
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"a {what} listener failed: {e}"); }
        }
    }

    private void Drop(Action d)
    {
        onFindedPlayerEvent -= d;
        StartRaceEvent -= d;
        ClientHasFinished -= d;
    }
}
