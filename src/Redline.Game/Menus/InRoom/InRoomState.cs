// The in-room screen: both riders' cards, the track and engine-mode choices, the master's proposal and the other's answer, the room chat.
using System.Collections;
using System.Globalization;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.OnlineConnect;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Menus.InRoom;

/// <summary>
/// Menu state <see cref="MainState.InRoomState"/>, opened only by a direct switch of the menu state machine.
/// <c>redline --menu inroom</c> also connects and meets another player who did the same (<see cref="MeetAnotherRider"/>:
/// a room of its own kind, <see cref="OnlineAction.RoomLobby"/>, where no race starts by itself). It talks to the
/// other device through its own networked identity <see cref="ViewId"/>, and takes the calls it sends:
/// <list type="bullet">
/// <item>"OnReceivedMasterInformation" / "OnReceivedClientInformation": that side's card shows the record; the
/// other side's record becomes the protocol's other player and its bike the review bike.</item>
/// <item>"OnMasterChangeTrackIndex": both devices select the track and race it.</item>
/// <item>"OnPlayerChangeEngineMode": that side's card shows the engine sizes (the other's go into its record).</item>
/// <item>"OnMasterProposeStartRace": a proposal opens for <c>ProposeStartRace_WaitingTimes</c>.</item>
/// <item>"OnClientArgee": the race starts through the protocol's start signal; "OnClientDisargee" closes the proposal.</item>
/// <item>"OnMasterKickClient": the other player goes back to the main menu.</item>
/// <item>"OnReceivedChatMessenger": the line goes into the room chat under the other player's name.</item>
/// </list>
/// </summary>
public sealed class InRoomState : UI_State, INetworkCallTarget
{
    public const string ObjectName = "InRoom_UI";
    public const string Title = "Race room";
    /// <summary>The screen's networked identity, the same on both devices (the in-room protocol has 1).</summary>
    public const int ViewId = 2;

    public const string OnReceivedMasterInformationCall = "OnReceivedMasterInformation";
    public const string OnReceivedClientInformationCall = "OnReceivedClientInformation";
    public const string OnMasterChangeTrackIndexCall = "OnMasterChangeTrackIndex";
    public const string OnPlayerChangeEngineModeCall = "OnPlayerChangeEngineMode";
    public const string OnMasterProposeStartRaceCall = "OnMasterProposeStartRace";
    public const string OnMasterKickClientCall = "OnMasterKickClient";
    public const string OnClientArgeeCall = "OnClientArgee";
    public const string OnClientDisargeeCall = "OnClientDisargee";
    public const string OnReceivedChatMessengerCall = "OnReceivedChatMessenger";

    public const string WaitingForProposeText = "Waiting for master propose...";
    public const string WaitingForAgreeText = "Waiting for client to agree... ";
    public const string ProposedText = "MASTER HAS PROPOSED\nSTARTING THE RACE... ";
    public const string StartingText = "Both agreed: the race starts...";
    public const string ConnectingText = "Looking for another rider...";
    public const string AloneText = "Waiting for another rider to join...";
    /// <summary>The most visible characters of one room chat line.</summary>
    public const int ChatLimit = 120;

    public InRoomSetting inRoomSetting = InRoomSetting.Shared;
    public ClientInformationPanel? masterInformation;
    public ClientInformationPanel? clientInformation;
    public List<UI_ButtonManager> trackButtonLists = new();
    public List<UI_ButtonManager> modeButtonLists = new();
    public UiChatBox? chatBox;
    public SceneObject? masterFunctionPanel;
    public SceneObject? clientFunctionPanel;
    public UiLabel? clientFunctionLabel;
    public UiLabel? statusLabel;
    public SceneObject? exitButton;
    public SceneObject? statusMessengerObject;

    public bool isProposeActive;
    public bool isClientAgreeToStartRace;
    public float proposeActiveTimer;
    public BikeData bikeData = new();
    public float changeEngineModeTime;
    public float changeTrackIndexTime;
    public float sendChatTime;
    public float roomExistTimes;
    public bool isOutOfExistTimes;

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    private RoomService? _room;
    private bool _disagreeSent;
    private int _modeOnOpen = -1;

    public static InRoomState Build(Runtime runtime)
    {
        var state = BuildScreen<InRoomState>(runtime, ObjectName, Title, "Both riders pick the track and their engines; the master proposes the start.",
            () => UI_Manager.Instance?.SetToOnlineConnectState());
        state.Content = state.Frame!.Content;
        state.exitButton = state.Frame.BackButton?.SceneObject;
        InRoomLayout.Build(runtime, state);
        state.SceneObject.SetActive(false);
        return state;
    }

    private bool IsOpen => SceneObject.ActiveSelf;
    private bool IsMaster => InRoomFunction.Instance?.isMaster ?? false;
    private bool InRoom => _room is { InRoom: true };

    /// <summary>Once, when the menu starts: everything hidden, the chat listened to, a placeholder bike record; the room's reports and calls taken.</summary>
    public override void InitializeState()
    {
        DisableAll();
        if (chatBox is not null)
        {
            chatBox.OnSubmit += OnInputFieldSubmitted;
            chatBox.MaxLines = Math.Max(1, inRoomSetting.maxMessenger);
        }
        bikeData = new BikeData();
        _room = RoomService.For(Runtime);
        _room.RegisterSceneTarget(ViewId, this);
        _room.JoinedRoom += OnJoinedRoom;
        _room.PlayerEnteredRoom += OnPlayerEnteredRoom;
        _room.PlayerLeftRoom += OnPlayerLeftRoom;
    }

    protected override void OnDestroyed()
    {
        if (_room is not { } room) return;
        room.UnregisterSceneTarget(ViewId, this);
        room.JoinedRoom -= OnJoinedRoom;
        room.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        room.PlayerLeftRoom -= OnPlayerLeftRoom;
    }

    public override void OnOpenUI()
    {
        base.OnOpenUI();
        UI_Manager.Instance?.RemoveReviewBike();
        DisableAll();
        SendMinePlayerData();
        RefreshMineFunctionPanel();
        RefreshEngineModeUI();
        ChangeTrackDistance(0);
        if (IsMaster)
        {
            roomExistTimes = 0f;
            isOutOfExistTimes = false;
        }
        bikeData = BikeDatabase.Instance is { bikeLists.Count: > 0 } bikes ? bikes.CurrentBikeData : new BikeData();
        _modeOnOpen = bikeData.modeIndex;
        changeEngineModeTime = 0f;
        changeTrackIndexTime = 0f;
        isProposeActive = false;
        isClientAgreeToStartRace = false;
        _disagreeSent = false;
        exitButton?.SetActive(true);
        StartSequence(ClearChatSoon());
        RefreshEngineModeUI();
        ShowOwnCard();

        if (!InRoom) SetStatus(_room is { IsConnectedOrConnecting: true } ? ConnectingText : AloneText);
    }

    /// <summary>
    /// Outside a room: connects and meets another rider who asked the same, in a room of the in-room screen's own
    /// kind, where no race starts by itself. The opening's room steps run when the room is joined.
    /// </summary>
    public void MeetAnotherRider()
    {
        if (InRoom || RelayConnector.Instance is not { } connector) return;
        connector.onlineAction = OnlineAction.RoomLobby;
        connector.ConnectToMasterServer();
        if (IsOpen) SetStatus(ConnectingText);
    }

    private IEnumerator ClearChatSoon()
    {
        yield return new WaitForSeconds(0.1f);
        chatBox?.Clear();
    }

    public override void OnCloseUI()
    {
        base.OnCloseUI();
        if (bikeData.modeIndex != _modeOnOpen && BikeDatabase.Instance is { bikeLists.Count: > 0 } bikes && ReferenceEquals(bikes.CurrentBikeData, bikeData))
            bikes.SaveToBackupFile(bikes.CurrentBikeIndex);
        if (isClientAgreeToStartRace) return;
        DisableAll();
        RelayConnector.Instance?.DisconnectToServer();
        if (RelayConnector.Instance is { onlineAction: OnlineAction.RoomLobby } connector) connector.onlineAction = OnlineAction.OnlineMatchMaking;
        UI_Manager.Instance?.RefreshReviewBike();
    }

    /// <summary>Both cards, both function panels and the status line hidden.</summary>
    public void DisableAll()
    {
        masterInformation?.DisablePanel();
        clientInformation?.DisablePanel();
        masterFunctionPanel?.SetActive(false);
        clientFunctionPanel?.SetActive(false);
        statusMessengerObject?.SetActive(false);
    }

    /// <summary>This device's record to both devices: the master's kept for a later joiner, the other player's live.</summary>
    public void SendMinePlayerData()
    {
        if (!InRoom) return;
        if (IsMaster) Send(OnReceivedMasterInformationCall, RpcTarget.AllBufferedViaServer, InRoomFunction.OwnRecordJson());
        else Send(OnReceivedClientInformationCall, RpcTarget.AllViaServer, InRoomFunction.OwnRecordJson());
    }

    /// <summary>The master's controls while no proposal is open, the status line while one is; the other player the reverse.</summary>
    public void RefreshMineFunctionPanel()
    {
        // Only the master picks the track; the other player's buttons show the choice.
        foreach (var b in trackButtonLists)
            if (b.Button is { } button) button.Interactable = IsMaster;
        if (IsMaster)
        {
            masterFunctionPanel?.SetActive(!isProposeActive && !isClientAgreeToStartRace);
            statusMessengerObject?.SetActive(isProposeActive || isClientAgreeToStartRace);
        }
        else
        {
            clientFunctionPanel?.SetActive(isProposeActive && !isClientAgreeToStartRace);
            statusMessengerObject?.SetActive(!isProposeActive || isClientAgreeToStartRace);
            if (statusLabel is not null) statusLabel.Text = isClientAgreeToStartRace ? StartingText : WaitingForProposeText;
        }
    }

    private void RefreshEngineModeUI()
    {
        foreach (var b in modeButtonLists) b.UnSelect();
        if (bikeData.modeIndex >= 0 && bikeData.modeIndex < modeButtonLists.Count) modeButtonLists[bikeData.modeIndex].SetToSelected();
    }

    private void RefreshTrackUI(int track)
    {
        for (var i = 0; i < trackButtonLists.Count; i++)
        {
            if (i == track) trackButtonLists[i].SetToSelected();
            else trackButtonLists[i].UnSelect();
        }
    }

    /// <summary>The master's track choice, to both devices; not within the pause or while a proposal is open.</summary>
    public void ChangeTrackDistance(int track)
    {
        if (!IsMaster || isProposeActive || changeTrackIndexTime > 0f || !InRoom) return;
        Send(OnMasterChangeTrackIndexCall, RpcTarget.AllViaServer, track);
        changeTrackIndexTime = inRoomSetting.ChangeTrackIndex_AllowTimes;
    }

    /// <summary>This player's engine mode (in memory), to both devices; not within the pause or while a proposal is open.</summary>
    public void ChangeEngineMode(int mode)
    {
        if (isProposeActive || changeEngineModeTime > 0f) return;
        if (mode < 0 || mode >= bikeData.engineModes.Count) return;
        bikeData.modeIndex = mode;
        RefreshEngineModeUI();
        var engine = new OnlineBikeEngineInformations();
        engine.CoppyFrom(bikeData.engineModes[mode]);
        (IsMaster ? masterInformation : clientInformation)?.SetEngineInf(engine);
        Send(OnPlayerChangeEngineModeCall, RpcTarget.AllViaServer, IsMaster, OnlineJson.Write(engine));
        changeEngineModeTime = inRoomSetting.ChangeEngineMode_AllowTimes;
    }

    public void btn_ProposeStartRace_onClick()
    {
        if (_room is { PlayerCount: > 1 }) Send(OnMasterProposeStartRaceCall, RpcTarget.AllViaServer);
    }

    public void btn_KickClient_onClick()
    {
        if (_room is { PlayerCount: > 1 }) Send(OnMasterKickClientCall, RpcTarget.Others);
    }

    public void btn_ClientAgree_onClick() => Send(OnClientArgeeCall, RpcTarget.AllViaServer);

    public void btn_ClientDisagree_onClick() => Send(OnClientDisargeeCall, RpcTarget.AllViaServer);

    /// <summary>A line typed in the room chat: shown here in this player's colour and sent to the other.</summary>
    public void OnInputFieldSubmitted(string message)
    {
        var text = TextSanitizer.Clean(message, ChatLimit);
        if (text.Length == 0) return;
        chatBox?.AddLine(SaveLoadSystem.Instance?.playerData.PlayerName ?? "", text, UiChatStyle.GreenName);
        Send(OnReceivedChatMessengerCall, RpcTarget.Others, text);
    }

    private void OnJoinedRoom()
    {
        if (!IsOpen) return;
        // The opening's room steps, now that there is a room (and this device knows whether it is the master).
        DisableAll();
        SendMinePlayerData();
        ShowOwnCard();
        RefreshMineFunctionPanel();
        changeTrackIndexTime = 0f;
        ChangeTrackDistance(0);
        if (IsMaster)
        {
            roomExistTimes = 0f;
            isOutOfExistTimes = false;
            if (_room is { PlayerCount: < 2 }) SetStatus(AloneText);
        }
    }

    private void OnPlayerEnteredRoom(int actor)
    {
        if (!IsOpen || !IsMaster) return;
        Send(OnMasterChangeTrackIndexCall, RpcTarget.Others, InRoomFunction.Instance?.trackIndex ?? 0);
        ChangeEngineMode(bikeData.modeIndex);
        RefreshMineFunctionPanel();
    }

    private void OnPlayerLeftRoom(int actor)
    {
        if (!IsOpen) return;
        if (!IsMaster)
        {
            Log.Info("the room's master left: back to the main menu");
            UI_Manager.Instance?.SetToMainMenuState();
            return;
        }
        clientInformation?.DisablePanel();
        UI_Manager.Instance?.RemoveReviewBike();
        if (InRoomFunction.Instance is { } protocol) protocol.OtherPlayerData = null;
        if (isProposeActive || isClientAgreeToStartRace)
        {
            isProposeActive = false;
            isClientAgreeToStartRace = false;
        }
        RefreshMineFunctionPanel();
        SetStatus(AloneText);
    }

    /// <summary>Each physics step: the pauses run down, the proposal is counted and shown, and the master's time in the room is kept.</summary>
    protected override void OnPhysicsStep()
    {
        var dt = Time.DeltaTime;
        if (changeEngineModeTime >= 0f) changeEngineModeTime -= dt;
        if (changeTrackIndexTime >= 0f) changeTrackIndexTime -= dt;
        if (sendChatTime >= 0f) sendChatTime -= dt;
        var timer = proposeActiveTimer.ToString("F0", CultureInfo.InvariantCulture);
        if (isProposeActive)
        {
            exitButton?.SetActive(false);
            if (IsMaster)
            {
                if (statusLabel is not null) statusLabel.Text = isClientAgreeToStartRace ? StartingText : WaitingForAgreeText + timer;
            }
            else
            {
                if (clientFunctionLabel is not null) clientFunctionLabel.Text = ProposedText + timer;
                // Once per proposal: the answer's echo closes it on both devices.
                if (proposeActiveTimer <= 0f && !_disagreeSent && !isClientAgreeToStartRace)
                {
                    _disagreeSent = true;
                    Send(OnClientDisargeeCall, RpcTarget.AllViaServer);
                }
            }
            if (proposeActiveTimer > 0f && !isClientAgreeToStartRace) proposeActiveTimer -= dt;
        }
        else exitButton?.SetActive(!isClientAgreeToStartRace);

        if (IsMaster && !isOutOfExistTimes && !isClientAgreeToStartRace)
        {
            if (roomExistTimes < inRoomSetting.RoomExistTimes) roomExistTimes += dt;
            else
            {
                isOutOfExistTimes = true;
                Log.Info("the room's time ran out: back to the main menu");
                UI_Manager.Instance?.SetToMainMenuState();
            }
        }
    }

    /// <summary>
    /// The calls of the other device (and this one's own, for those sent to all), by name. A master's call is
    /// taken only from the room's master, a player's own only from that player, a proposal only when none is
    /// open; anything else is ignored with one log line.
    /// </summary>
    public void OnNetworkCall(RemoteCall call)
    {
        if (!IsOpen)
        {
            Log.Warning($"ignored the room call \"{NetworkCalls.Short(call.Method)}\": the in-room screen is not open");
            return;
        }
        var fromMaster = _room is { } room && call.SenderActor == room.MasterActor;
        var fromOther = _room is { } r && call.SenderActor != r.LocalActor;
        switch (call.Method)
        {
            case OnReceivedMasterInformationCall when call.TryString(0, out var json):
                if (!Refused(call, fromMaster, "the master")) OnReceivedPlayerInformation(json, ofMaster: true);
                break;
            case OnReceivedClientInformationCall when call.TryString(0, out var json):
                if (!Refused(call, !fromMaster, "the other player")) OnReceivedPlayerInformation(json, ofMaster: false);
                break;
            case OnMasterChangeTrackIndexCall when call.TryFloat(0, out var track):
                if (!Refused(call, fromMaster, "the master")) OnMasterChangeTrackIndex((int)track);
                break;
            case OnPlayerChangeEngineModeCall when call.Args.Length >= 2 && call.Args[0] is bool ofMaster && call.TryString(1, out var json):
                if (!Refused(call, ofMaster == fromMaster, ofMaster ? "the master" : "the other player")) OnPlayerChangeEngineMode(ofMaster, json);
                break;
            case OnMasterProposeStartRaceCall:
                if (Refused(call, fromMaster, "the master")) break;
                if (isProposeActive || isClientAgreeToStartRace)
                {
                    Log.Warning($"ignored \"{call.Method}\": a proposal is already open");
                    break;
                }
                OnMasterProposeStartRace();
                break;
            case OnMasterKickClientCall:
                if (!Refused(call, fromMaster, "the master")) OnMasterKickClient();
                break;
            case OnClientArgeeCall:
                if (!Refused(call, !fromMaster, "the other player")) OnClientArgee();
                break;
            case OnClientDisargeeCall:
                if (!Refused(call, !fromMaster, "the other player")) OnClientDisargee();
                break;
            case OnReceivedChatMessengerCall when call.TryString(0, out var text):
                if (!Refused(call, fromOther, "the other player")) OnReceivedChatMessenger(text);
                break;
            default:
                Log.Warning($"ignored the other player's room call \"{NetworkCalls.Short(call.Method)}\" with {call.Args.Length} arguments: this screen does not take it");
                break;
        }
    }

    /// <summary>True (logged) when the call came from a device that does not send it.</summary>
    private static bool Refused(RemoteCall call, bool rightSender, string sender)
    {
        if (rightSender) return false;
        Log.Warning($"ignored the room call \"{call.Method}\" from player {call.SenderActor}: only {sender} sends it");
        return true;
    }

    /// <summary>A player's record: its card; when it is the other player's, also the protocol's other player and the review bike.</summary>
    public void OnReceivedPlayerInformation(string json, bool ofMaster)
    {
        if (!OnlineJson.TryRead(json, out OnlinePlayerData record)) return;
        record.Na = OnlineTexts.PeerName(record.Na);
        (ofMaster ? masterInformation : clientInformation)?.SetPanel(record);
        if (ofMaster == IsMaster) return;
        if (InRoomFunction.Instance is { } protocol) protocol.OtherPlayerData = record;
        UI_Manager.Instance?.SetReviewBike_ToOtherPlayerBike(record);
        if (IsMaster && statusLabel is not null && !isProposeActive) statusMessengerObject?.SetActive(false);
    }

    /// <summary>The master's track: selected on both devices and raced by both.</summary>
    public void OnMasterChangeTrackIndex(int track)
    {
        if (track < 0 || track >= InRoomLayout.TrackTexts.Length)
        {
            Log.Warning($"ignored the master's track {track}: there are tracks 0 to {InRoomLayout.TrackTexts.Length - 1}");
            return;
        }
        RefreshTrackUI(track);
        if (InRoomFunction.Instance is { } protocol) protocol.trackIndex = track;
        if (RelayConnector.Instance is { } connector) connector.trackIndex = track;
    }

    public void OnPlayerChangeEngineMode(bool ofMaster, string json)
    {
        if (!OnlineJson.TryRead(json, out OnlineBikeEngineInformations engine)) return;
        (ofMaster ? masterInformation : clientInformation)?.SetEngineInf(engine);
        if (ofMaster != IsMaster && InRoomFunction.Instance?.OtherPlayerData is { } other) other.Ei = engine;
    }

    /// <summary>A proposal opens on both devices for the waiting time.</summary>
    public void OnMasterProposeStartRace()
    {
        isProposeActive = true;
        isClientAgreeToStartRace = false;
        _disagreeSent = false;
        proposeActiveTimer = inRoomSetting.ProposeStartRace_WaitingTimes;
        RefreshMineFunctionPanel();
    }

    public void OnMasterKickClient()
    {
        if (IsMaster) return;
        Log.Info("the room's master removed this player: back to the main menu");
        UI_Manager.Instance?.SetToMainMenuState();
    }

    /// <summary>The other player agreed: on the master the room closes and the race starts on both devices by the protocol's start signal.</summary>
    public void OnClientArgee()
    {
        if (!isProposeActive || isClientAgreeToStartRace) return;
        isClientAgreeToStartRace = true;
        RefreshMineFunctionPanel();
        SetStatus(StartingText);
        if (!IsMaster) return;
        _room?.CloseRoom();
        _room?.Call(InRoomFunction.ViewId, InRoomFunction.OnReceivedStartMatchSignalCall, RpcTarget.AllViaServer);
    }

    public void OnClientDisargee()
    {
        if (isClientAgreeToStartRace) return;
        isProposeActive = false;
        RefreshMineFunctionPanel();
    }

    public void OnReceivedChatMessenger(string text)
    {
        var name = InRoomFunction.Instance?.OtherPlayerData?.Na is { Length: > 0 } n ? n : "Rider";
        chatBox?.AddLine(name, TextSanitizer.Clean(text, ChatLimit), UiChatStyle.BlueName);
    }

    /// <summary>This device's own card from its own record (the other player's card waits for theirs).</summary>
    private void ShowOwnCard()
    {
        if (!InRoom || !OnlineJson.TryRead(InRoomFunction.OwnRecordJson(), out OnlinePlayerData own)) return;
        (IsMaster ? masterInformation : clientInformation)?.SetPanel(own);
    }

    private void SetStatus(string text)
    {
        if (statusLabel is not null) statusLabel.Text = text;
        statusMessengerObject?.SetActive(true);
    }

    private void Send(string method, RpcTarget target, params object?[] args)
    {
        if (_room is not { InRoom: true } room)
        {
            Log.Warning($"\"{method}\" was not sent: this device is in no room");
            return;
        }
        room.Call(ViewId, method, target, args);
    }
}
