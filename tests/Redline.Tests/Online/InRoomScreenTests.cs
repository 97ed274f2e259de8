// The in-room screen over a real service, the other device played by a scripted peer: records, track, engine modes, proposal, kick, chat, leaving.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.InRoom;
using Redline.Game.Online;
using Redline.Game.Race;
using Xunit;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Tests.Online;

/// <summary>
/// xUnit builds a new instance for each test, so no room, connection or call list passes from one
/// test to the next, and classes that share this collection name run one after another. A test
/// first takes a side with OpenAsMaster or OpenAsClient, then acts on the screen or through the
/// peer. Answers come back over the service, so RunUntil waits for a result, while RunSeconds gives
/// an unwanted extra call time to arrive before an exact count is checked.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class InRoomScreenTests : IDisposable
{
    /// <summary>
    /// Marks a room of the in-room kind. The same pair is the filter when a peer searches and the
    /// property when a peer creates, so the two must stay equal for the devices to meet.
    /// </summary>
    private static readonly Dictionary<string, int> LobbyRoom = new() { [RelayConnector.LOBBY_PROP_KEY] = 1 };

    private readonly OnlineTestBed _bed = new("Tester");
    /// <summary>
    /// What the game's own client receives, in order. Calls the game sends through the server to
    /// all come back to it, so this list also counts the game's own sends.
    /// </summary>
    private readonly List<RemoteCall> _gameCalls = new();

    public InRoomScreenTests()
    {
        // The bed is built by its field initializer before this body runs, so the room service is
        // already there. Subscribing here, before a test opens the screen, means the very first
        // record is counted too.
        _bed.Connector.Room!.Client.CallReceived += call => _gameCalls.Add(call);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looked up anew at each use, through the current UI_Manager, rather than held from the start
    /// of the test.
    /// </summary>
    private InRoomState Screen => UI_Manager.Instance!.InRoom_UI!.GetComponent<InRoomState>()!;
    private RoomService Room => _bed.Connector.Room!;
    /// <summary>
    /// Both the object id and the method name must match, so calls addressed to InRoomFunction's
    /// view are left out of the count.
    /// </summary>
    private int GameReceived(string method) => _gameCalls.Count(c => c.ObjectId == InRoomState.ViewId && c.Method == method);
    private static int Received(ScriptedPeer peer, string method) => peer.Calls.Count(c => c.ObjectId == InRoomState.ViewId && c.Method == method);

    /// <summary>The screen opened by a direct switch, then the game meeting another rider: alone, it makes the room and is its master.</summary>
    private void OpenAsMaster(InRoomSetting? setting = null)
    {
        // Set before the switch, so the screen opens with the test's times already in place. With
        // null the screen keeps its own setting.
        if (setting is not null) Screen.inRoomSetting = setting;
        UI_Manager.Instance!.SetToInRoomState();
        Screen.MeetAnotherRider();
        // Being in a room is not enough: the test must also be the master, which shows that the
        // search found no room and the game made one.
        _bed.RunUntil(() => Room.InRoom && _bed.Room.isMaster, "the game's own room");
        // Lets the calls sent on entering the room make their round trip, so a later count of
        // exactly one can't be read too early.
        _bed.RunSeconds(0.3f);
    }

    /// <summary>A peer joining the game's room, then sending its own record as the other player does.</summary>
    private ScriptedPeer JoinAsClient(string name = "Peer")
    {
        // Needs OpenAsMaster first: with no room of this kind standing, the search below has
        // nothing to join and the wait for JoinedRooms runs out.
        var peer = _bed.Peer(name);
        peer.Client.Connect();
        _bed.RunUntil(() => peer.Client.IsConnectedAndReady, "the peer's connection");
        peer.Client.JoinRandomRoom(LobbyRoom, 2);
        _bed.RunUntil(() => peer.JoinedRooms == 1, "the peer in the game's room");
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnReceivedClientInformationCall, RpcTarget.AllViaServer, peer.RecordJson(bike: 1));
        // The card appears once the game has handled the record, so a caller may read the peer's
        // name and bike straight after this method returns.
        _bed.RunUntil(() => Screen.clientInformation!.SceneObject.ActiveSelf, "the peer's card");
        return peer;
    }

    /// <summary>A peer that made a room of the in-room kind and left its record there; then the game opens the screen and joins it.</summary>
    private ScriptedPeer OpenAsClient()
    {
        // The order matters: the peer's room must stand before the game searches, or the game
        // would make its own room and become the master.
        var peer = _bed.Peer("Master");
        peer.Client.Connect();
        _bed.RunUntil(() => peer.Client.IsConnectedAndReady, "the peer's connection");
        peer.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new(LobbyRoom), CustomRoomPropertiesForLobby = [RelayConnector.LOBBY_PROP_KEY] });
        _bed.RunUntil(() => peer.JoinedRooms == 1, "the peer's room");
        // The peer is still alone here, so the record is sent buffered: the service keeps it and
        // hands it to the game when it joins later. A plain send would be gone by then.
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnReceivedMasterInformationCall, RpcTarget.AllBufferedViaServer, peer.RecordJson(bike: 2));
        UI_Manager.Instance!.SetToInRoomState();
        Screen.MeetAnotherRider();
        // The master's card can only come from the kept record, so this waits for the join and for
        // the replay of that record.
        _bed.RunUntil(() => Room.InRoom && Screen.masterInformation!.SceneObject.ActiveSelf, "the game in the peer's room");
        _bed.RunSeconds(0.3f);
        // Guards the helper's promise: a test that goes on from here really plays the joining
        // side.
        Assert.False(_bed.Room.isMaster);
        return peer;
    }

    /// <summary>
    /// Checks the master's traffic twice, first alone and then with a joiner. The joiner arrives
    /// after the record and the track were sent, so receiving them shows that the service kept
    /// them.
    /// </summary>
    [Fact]
    public void The_master_sends_one_kept_record_and_one_track_change_and_a_joiner_gets_both_cards_the_track_and_the_engine_mode()
    {
        OpenAsMaster();
        // Counted while the game is alone: its own record has come back to it through the server
        // exactly once.
        Assert.Equal(1, GameReceived(InRoomState.OnReceivedMasterInformationCall));
        Assert.Single(_gameCalls, c => c.Method == InRoomState.OnMasterChangeTrackIndexCall && c.Args[0] is 0);
        Assert.True(Screen.masterInformation!.SceneObject.ActiveSelf);
        Assert.Equal("Tester", Screen.masterInformation.nameLabel!.Text);
        Assert.False(Screen.clientInformation!.SceneObject.ActiveSelf);
        Assert.True(Screen.masterFunctionPanel!.ActiveSelf);
        // No race starts by itself in this kind of room.
        Assert.Equal(0, _gameCalls.Count(c => c.ObjectId == InRoomFunction.ViewId));

        var peer = JoinAsClient();
        // The engine mode is awaited before the peer's other calls are counted, as it is sent in
        // answer to the joiner.
        _bed.RunUntil(() => Received(peer, InRoomState.OnPlayerChangeEngineModeCall) == 1, "the master's engine mode");
        // One copy, not two: the joiner gets the kept record, and its arrival doesn't make the
        // master send another.
        Assert.Equal(1, Received(peer, InRoomState.OnReceivedMasterInformationCall));
        Assert.Single(peer.Calls, c => c.Method == InRoomState.OnMasterChangeTrackIndexCall && c.Args[0] is 0);
        // The first argument, true, says that the mode belongs to the master's card.
        Assert.Equal(true, peer.Calls.Single(c => c.Method == InRoomState.OnPlayerChangeEngineModeCall).Args[0]);
        Assert.Equal("Peer", Screen.clientInformation.nameLabel!.Text);
        Assert.Equal("Peer", _bed.Room.OtherPlayerData!.Na);
        // The number follows the peer's record: JoinAsClient sends bike 1, and it arrives here as
        // Bi 1.
        Assert.Equal(1, _bed.Room.OtherPlayerData.Bi);
        Assert.NotNull(UI_Manager.Instance!.ReviewBike);
        Assert.Equal(0, peer.Calls.Count(c => c.ObjectId == InRoomFunction.ViewId));
    }

    /// <summary>
    /// The mirror of the master's test: the peer owns the room and the game joins it, so the calls
    /// are counted at the peer.
    /// </summary>
    [Fact]
    public void The_other_player_sends_one_live_record_and_no_track_change_and_is_sent_home_when_the_master_leaves()
    {
        var peer = OpenAsClient();
        Assert.Equal(1, Received(peer, InRoomState.OnReceivedClientInformationCall));
        // The track is the master's to choose, so the joining game must stay silent about it.
        Assert.Equal(0, Received(peer, InRoomState.OnMasterChangeTrackIndexCall));
        Assert.Equal("Master", Screen.masterInformation!.nameLabel!.Text);
        Assert.Equal("Tester", Screen.clientInformation!.nameLabel!.Text);
        Assert.Equal(InRoomState.WaitingForProposeText, Screen.statusLabel!.Text);
        Assert.Equal(2, _bed.Room.OtherPlayerData!.Bi);

        // The master's track reaches this device's screen and its race.
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnMasterChangeTrackIndexCall, RpcTarget.AllViaServer, 2);
        _bed.RunUntil(() => _bed.Room.trackIndex == 2, "the master's track");
        // Both buttons are checked because the selection has to move: index 2 goes on and index 0
        // goes off.
        Assert.True(Screen.trackButtonLists[2].isSelected);
        Assert.False(Screen.trackButtonLists[0].isSelected);

        peer.Client.LeaveRoom();
        _bed.RunUntil(() => UI_Manager.Instance!.state == MainState.MainmenuState, "the main menu");
        // Awaited separately from the menu, since the connection may end some frames after the
        // screen has changed.
        _bed.RunUntil(() => !Room.IsConnectedOrConnecting, "the disconnection");
    }

    /// <summary>
    /// Sends four calls that belong to the master from the wrong side, waits until all four are
    /// refused, and then checks that none of them left a trace.
    /// </summary>
    [Fact]
    public void The_master_s_calls_from_the_other_player_are_ignored_with_a_log_line()
    {
        OpenAsMaster();
        var peer = JoinAsClient();
        // Lets the calls of the join settle first, so that their log lines are gone with the clear
        // below and the count of four covers this test's calls alone.
        _bed.RunSeconds(0.5f);
        Log.ClearRecent();

        // The other player tries the master's track, proposal and kick, and the master's card.
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnMasterChangeTrackIndexCall, RpcTarget.AllViaServer, 2);
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnMasterProposeStartRaceCall, RpcTarget.AllViaServer);
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnReceivedMasterInformationCall, RpcTarget.AllViaServer, peer.RecordJson(bike: 3));
        // True claims the master's card, and 99 is a piston value easy to find in the engine line
        // if the call were taken.
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnPlayerChangeEngineModeCall, RpcTarget.AllViaServer, true, "{\"ps\":99,\"cr\":9}");
        // One line for each call: track, proposal, record and engine mode. The state may be read
        // only after the fourth, or an unhandled call would look like a refused one.
        _bed.RunUntil(() => Log.Recent.Count(l => l.Contains("only the master sends it", StringComparison.Ordinal)) == 4, "four refusals");

        Assert.Equal(0, _bed.Room.trackIndex);
        // The track index is held in two places, the room data and the connector, and a refused
        // call must change neither.
        Assert.Equal(0, _bed.Connector.trackIndex);
        Assert.False(Screen.isProposeActive);
        Assert.Equal("Tester", Screen.masterInformation!.nameLabel!.Text);
        Assert.DoesNotContain("99", Screen.masterInformation.engineInfLabel!.Text);
        Assert.Equal(MainState.InRoomState, UI_Manager.Instance!.state);
    }

    /// <summary>
    /// With a pause of 1 second, mode 1 goes out at 0 s, mode 2 at 0.5 s is dropped, and mode 2 at
    /// about 1.1 s is sent.
    /// </summary>
    [Fact]
    public void An_engine_mode_change_within_the_pause_is_ignored_and_one_after_it_is_sent()
    {
        OpenAsMaster(new InRoomSetting { ChangeEngineMode_AllowTimes = 1f });
        Screen.ChangeEngineMode(1);
        _bed.RunSeconds(0.5f);
        Screen.ChangeEngineMode(2);
        // The dropped change must leave the local mode alone as well, or this device would show a
        // mode the other one was not told of.
        Assert.Equal(1, Screen.bikeData.modeIndex);
        _bed.RunSeconds(0.6f);
        Screen.ChangeEngineMode(2);
        _bed.RunUntil(() => GameReceived(InRoomState.OnPlayerChangeEngineModeCall) == 2, "the second change");
        _bed.RunSeconds(0.2f);
        // Counted again after a further 0.2 s, so a late third call, from the dropped change,
        // would be caught.
        Assert.Equal(2, GameReceived(InRoomState.OnPlayerChangeEngineModeCall));
        Assert.Equal(2, Screen.bikeData.modeIndex);
        Assert.True(Screen.modeButtonLists[2].isSelected);
        Assert.False(Screen.modeButtonLists[1].isSelected);
    }

    /// <summary>
    /// Leaving during an open proposal is the hard case: the proposal has to close without an
    /// answer, and the master keeps its room.
    /// </summary>
    [Fact]
    public void When_the_other_player_leaves_the_master_hides_their_card_closes_the_proposal_and_stays()
    {
        OpenAsMaster();
        var peer = JoinAsClient();
        Screen.btn_ProposeStartRace_onClick();
        _bed.RunUntil(() => Screen.isProposeActive, "the proposal");
        _bed.RunSeconds(0.1f);
        Assert.Equal(1, Received(peer, InRoomState.OnMasterProposeStartRaceCall));
        Assert.StartsWith(InRoomState.WaitingForAgreeText, Screen.statusLabel!.Text);
        // The exit button is hidden while a proposal is open.
        Assert.False(Screen.exitButton!.ActiveSelf);

        peer.Client.LeaveRoom();
        _bed.RunUntil(() => !Screen.clientInformation!.SceneObject.ActiveSelf, "the card hidden");
        Assert.Equal(MainState.InRoomState, UI_Manager.Instance!.state);
        Assert.False(Screen.isProposeActive);
        Assert.True(Screen.masterFunctionPanel!.ActiveSelf);
        // The review bike appears when a peer's record comes in, and it has to go together with
        // that peer's card.
        Assert.Null(UI_Manager.Instance.ReviewBike);
        Assert.True(Room.InRoom);

        // Alone again: propose and kick do nothing.
        var sent = _gameCalls.Count;
        Screen.btn_ProposeStartRace_onClick();
        Screen.btn_KickClient_onClick();
        _bed.RunSeconds(0.3f);
        // The whole list is compared, not one method, so a call of another kind sent by either
        // button would show too.
        Assert.Equal(sent, _gameCalls.Count);
    }

    /// <summary>
    /// Leaves the screen with a peer in the room but no proposal agreed. That must end the
    /// connection, unlike the close after an agreement, which keeps it for the race.
    /// </summary>
    [Fact]
    public void Closing_the_screen_before_an_agreement_disconnects_and_puts_the_own_bike_back_on_the_stand()
    {
        OpenAsMaster();
        var peer = JoinAsClient();
        UI_Manager.Instance!.SetToOnlineConnectState();
        _bed.RunUntil(() => !Room.IsConnectedOrConnecting, "the disconnection");
        Assert.Equal(OnlineAction.OnlineMatchMaking, _bed.Connector.onlineAction);
        Assert.NotNull(UI_Manager.Instance.ReviewBike);
    }

    /// <summary>
    /// Follows the whole path: proposal, agreement, start signal, screen closed, race scene loaded,
    /// and at the end a third rider trying to enter.
    /// </summary>
    [Fact]
    public void An_agreed_proposal_closes_the_room_and_both_devices_start_the_race_through_the_start_signal_without_disconnecting()
    {
        OpenAsMaster();
        var peer = JoinAsClient();
        // Tapped by its path in the interface, so the button's wiring is tested along with the
        // handler that other tests call directly.
        Assert.True(_bed.Runtime.Ui.Tap("masterFunctionPanel/btn_ProposeStartRace"));
        _bed.RunUntil(() => Received(peer, InRoomState.OnMasterProposeStartRaceCall) == 1, "the proposal at the peer");
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnClientArgeeCall, RpcTarget.AllViaServer);
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedStartMatchSignalCall) == 1, "the start signal at the peer");
        Assert.True(Screen.isClientAgreeToStartRace);
        Assert.Equal(InRoomState.StartingText, Screen.statusLabel!.Text);
        // Closed after the agreement, the screen keeps the connection for the race.
        UI_Manager.Instance!.SetStateTo(MainState.none);
        // Time for a disconnection to take effect, if closing the screen had started one.
        _bed.RunSeconds(0.3f);
        Assert.True(Room.InRoom);

        _bed.RunUntil(() => _bed.Runtime.Scenes.ActiveScene == SceneIndex.Gameplay, "the race", wallSeconds: 20);
        Assert.Equal(GameMode.OnlineTimeAttack, GamePlayInit.Instance!.gameMode);
        // The track was left at index 0 throughout, and the race is set up with a length of 200
        // for it.
        Assert.Equal(200f, GamePlayInit.Instance.trackLength);
        Assert.True(Room.InRoom);
        Assert.Equal("Peer", _bed.Room.OtherPlayerData!.Na);

        // The room is closed to a third rider.
        var third = _bed.Peer("Third");
        third.Client.Connect();
        _bed.RunUntil(() => third.Client.IsConnectedAndReady, "the third's connection");
        third.Client.JoinRandomRoom(LobbyRoom, 2);
        _bed.RunUntil(() => third.Failures.Count == 1, "the third refused");
    }

    /// <summary>
    /// The game is the one asked, and nobody presses a button: when the 2 seconds run out, the
    /// screen itself must send the decline.
    /// </summary>
    [Fact]
    public void A_proposal_not_answered_in_its_waiting_time_is_declined_once_for_both()
    {
        var peer = OpenAsClient();
        // Replaced after the screen opened but before the proposal arrives, so the countdown
        // starts from 2.
        Screen.inRoomSetting = new InRoomSetting { ProposeStartRace_WaitingTimes = 2f };
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnMasterProposeStartRaceCall, RpcTarget.AllViaServer);
        _bed.RunUntil(() => Screen.clientFunctionPanel!.ActiveSelf, "the proposal");
        _bed.RunSeconds(0.2f);
        // About 0.2 s of the 2 s have gone, and the label still shows 2.
        Assert.Equal(InRoomState.ProposedText + "2", Screen.clientFunctionLabel!.Text);
        Assert.Equal("MASTER HAS PROPOSED\nSTARTING THE RACE... 2", Screen.clientFunctionLabel.Text);

        _bed.RunUntil(() => Received(peer, InRoomState.OnClientDisargeeCall) == 1, "the decline", wallSeconds: 20);
        _bed.RunUntil(() => !Screen.isProposeActive, "the proposal closed");
        _bed.RunSeconds(0.5f);
        // The extra half second would let a second decline reach the peer, for example from a
        // countdown that went on after the proposal closed.
        Assert.Equal(1, Received(peer, InRoomState.OnClientDisargeeCall));
        Assert.Equal(InRoomState.WaitingForProposeText, Screen.statusLabel!.Text);
        Assert.True(Screen.exitButton!.ActiveSelf);
    }

    /// <summary>
    /// The peer as master sends the kick to the others in the room, which here is the game alone.
    /// </summary>
    [Fact]
    public void A_kicked_player_goes_back_to_the_main_menu_and_disconnects()
    {
        var peer = OpenAsClient();
        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnMasterKickClientCall, RpcTarget.Others);
        _bed.RunUntil(() => UI_Manager.Instance!.state == MainState.MainmenuState, "the main menu");
        _bed.RunUntil(() => !Room.IsConnectedOrConnecting, "the disconnection");
    }

    /// <summary>
    /// The text is checked at both ends with markup in it: tags must travel unchanged and be shown
    /// as plain characters.
    /// </summary>
    [Fact]
    public void The_master_kicks_through_its_button_and_the_chat_line_goes_to_the_other_side_as_typed()
    {
        OpenAsMaster();
        var peer = JoinAsClient();
        // Calls the chat box's submit handler directly, as if the line had been typed and entered.
        Screen.chatBox!.OnSubmit!("hello <b>there</b>");
        _bed.RunUntil(() => Received(peer, InRoomState.OnReceivedChatMessengerCall) == 1, "the chat line at the peer");
        Assert.Equal("hello <b>there</b>", peer.Calls.Single(c => c.Method == InRoomState.OnReceivedChatMessengerCall).Args[0]);
        Assert.Equal(UiChatStyle.GreenName, Screen.chatBox.Lines[^1].Style);

        peer.Client.Rpc(InRoomState.ViewId, InRoomState.OnReceivedChatMessengerCall, RpcTarget.Others, "hi <i>you</i>");
        _bed.RunUntil(() => Screen.chatBox.Lines.Count == 2, "the peer's line");
        var line = Screen.chatBox.Lines[^1];
        // The call carries the text alone, so the name Peer comes from what this side knows of the
        // sender. RichText is false, so the italic tags are not applied.
        Assert.Equal(("Peer", "hi <i>you</i>", UiChatStyle.BlueName, false), (line.UserName, line.Text, line.Style, line.RichText));

        Screen.btn_KickClient_onClick();
        _bed.RunUntil(() => Received(peer, InRoomState.OnMasterKickClientCall) == 1, "the kick at the peer");
    }

    /// <summary>
    /// The room's lifetime is cut to 2 seconds, and no peer joins, so the clock is the one thing
    /// that can send the master home.
    /// </summary>
    [Fact]
    public void The_master_is_sent_home_when_its_time_in_the_room_runs_out()
    {
        OpenAsMaster(new InRoomSetting { RoomExistTimes = 2f });
        _bed.RunUntil(() => UI_Manager.Instance!.state == MainState.MainmenuState, "the main menu", wallSeconds: 20);
        Assert.True(Screen.isOutOfExistTimes);
        _bed.RunUntil(() => !Room.IsConnectedOrConnecting, "the disconnection");
    }
}

/// <summary>
/// Enters the room screen by the start word instead of a direct switch, with a bed built without
/// menus so that the request comes before the menu scene loads.
/// </summary>
public sealed class InRoomStartScreenTests
{
    [Fact]
    public void The_inroom_word_opens_the_room_screen_and_meets_another_rider_in_a_room_of_its_own_kind()
    {
        using var bed = new OnlineTestBed("Tester", menus: false);
        // Must come before the scene load: nothing else in this test opens the room screen.
        Assert.True(Redline.Game.Menus.Common.StartScreen.Request(bed.Runtime, "inroom"));
        bed.Runtime.Scenes.LoadSceneNow(SceneIndex.Menus);
        bed.RunUntil(() => bed.Connector.Room!.InRoom, "the room");
        Assert.Equal(MainState.InRoomState, UI_Manager.Instance!.state);
        Assert.Equal(OnlineAction.RoomLobby, bed.Connector.onlineAction);
        Assert.True(bed.Room.isMaster);

        // A matchmaking player of any track does not land in it.
        var racer = bed.Peer("Racer");
        racer.Client.Connect();
        bed.RunUntil(() => racer.Client.IsConnectedAndReady, "the racer's connection");
        // Searches by the track property instead of the lobby one. The game's room is of the other
        // kind, so the search has to fail although a place is free.
        racer.Client.JoinRandomRoom(new Dictionary<string, int> { [RelayConnector.TRACK_PROP_KEY] = 0 }, 2);
        bed.RunUntil(() => racer.Failures.Count == 1, "the racer refused");
    }
}
