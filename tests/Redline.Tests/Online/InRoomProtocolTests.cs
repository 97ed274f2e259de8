// The in-room protocol over a real service: the record exchange through the room's buffer, the found event, the closed room, the race start.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus.OnlineConnect;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Redline.Game.Race;
using Xunit;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Tests.Online;

/// <summary>
/// Plays the game's room code against scripted peers over the relay service and checks which side
/// sends which call, and when. The first in the room leaves its record in the buffer, the joiner
/// answers with its own, and the master then reports the exchange done, starts the match, asks
/// whether the joiner is ready and signals the start. The first three tests take the joiner's or
/// the master's side of this; the others cover track lengths, friend rooms, repeated connecting and
/// cancelling. RunUntil waits for a named step, while RunSeconds leaves time for an unwanted extra
/// call to show up before a count is checked.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class InRoomProtocolTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// A record travels as JSON text in the first argument. The cast throws for a call without
    /// arguments or with another type there, so pass only record calls.
    /// </summary>
    private static string Json(RemoteCall call) => (string)call.Args[0]!;

    private ScriptedPeer PeerInRoom(bool create, int track = 1) => _bed.PeerInRoom(create, track);

    private void Matchmake(int track) => _bed.Matchmake(track);

    [Fact]
    public void Joining_second_the_game_gets_the_masters_buffered_record_answers_with_its_own_and_races_on_the_masters_signals()
    {
        var found = 0;
        _bed.Room.onFindedPlayerEvent += () => found++;
        var peer = PeerInRoom(create: true, track: 1);
        // Sent while the peer is alone: the room keeps it for whoever joins.
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.OthersBuffered, peer.RecordJson(bike: 1));

        Matchmake(1);
        _bed.RunUntil(() => _bed.Room.OtherPlayerData is not null, "the master's record");
        Assert.False(_bed.Room.isMaster);
        // These values come from the peer's record: bike 1 was asked for above, and the 48 in
        // Ei.ps is the number the lobby card must show after "P:" further down.
        Assert.Equal(("Peer", (byte)1, 48f), (_bed.Room.OtherPlayerData!.Na, _bed.Room.OtherPlayerData.Bi, _bed.Room.OtherPlayerData.Ei.ps));
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "the game's answer");
        // Single also proves that the game has sent this peer nothing but its record so far.
        Assert.True(OnlineJson.TryRead(Json(peer.Calls.Single()), out OnlinePlayerData answer));
        Assert.Equal("Tester", answer.Na);
        Assert.Equal(InRoomStatusBar.ConnectedText, _bed.Lobby.statusBar!.labelText!.Text);

        peer.Send(InRoomFunction.DataExchangeSuccessfulCall, RpcTarget.AllViaServer);
        _bed.RunUntil(() => found > 0, "the found event");
        // The event has been raised by now; the extra half second would let a second raise be
        // counted, so the check for exactly one means something.
        _bed.RunSeconds(0.5f);
        Assert.Equal(1, found);
        // The lobby shows the other player's card; the game is not the master, so the room stays open.
        Assert.Equal(InRoomStatusBar.FoundPlayerText, _bed.Lobby.statusBar.labelText.Text);
        Assert.True(_bed.Lobby.clientInformationPanel!.SceneObject.ActiveSelf);
        Assert.Equal("Peer", _bed.Lobby.clientInformationPanel.nameLabel!.Text);
        Assert.Equal("P:48<size=20>mm</size> C:+2<size=20>mm</size>", _bed.Lobby.clientInformationPanel.engineInfLabel!.Text);
        Assert.False(_bed.Lobby.CancelConnectButton!.ActiveSelf);
        Assert.True(peer.Client.CurrentRoom!.IsOpen);

        peer.Send(InRoomFunction.OnReceivedStartMatchSignalCall, RpcTarget.AllViaServer);
        _bed.RunUntil(() => GameController.Instance is { Started: true }, "the gameplay scene");
        // Track index 1, which both sides used to meet, stands for 400 m.
        Assert.Equal((GameMode.OnlineTimeAttack, 400f), (GamePlayInit.Instance!.gameMode, GamePlayInit.Instance.trackLength));
        _bed.RunUntil(() => _bed.Rule?.IsInitialized == true, "the online rule");
        // The other player sends nothing until the master asks; then it answers, its rule listening already.
        _bed.RunSeconds(0.3f);
        Assert.Equal(0, peer.Count(InRoomFunction.OnReceivedRaceReadyCall));
        // Sent into the buffer like the record, so it would also reach a device that joins later.
        // The answer is the same call coming back, which is why the peer's count goes from 0 to 1.
        peer.Send(InRoomFunction.OnReceivedRaceReadyCall, RpcTarget.OthersBuffered);
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedRaceReadyCall) == 1, "the ready answer");
        peer.Send(InRoomFunction.OnReceiStartRaceSignalCall, RpcTarget.AllViaServer);
        // Waiting for the log line first tells a start signal that never arrived from a green
        // light that did not follow it.
        _bed.RunUntil(() => Log.Recent.Contains(InRoomFunction.StartRaceLog), "the start signal");
        _bed.RunUntil(() => _bed.Rule!.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
    }

    [Fact]
    public void As_master_the_game_keeps_its_record_for_the_joiner_closes_the_room_after_the_exchange_and_nobody_else_gets_in()
    {
        var found = 0;
        _bed.Room.onFindedPlayerEvent += () => found++;
        // The game finds no room for track 2, so it makes one and becomes its master. The peer
        // joins only after that, which means the record it receives first must have come from the
        // room's buffer.
        Matchmake(2);
        _bed.RunUntil(() => _bed.Connector.Room!.InRoom && _bed.Room.isMaster, "the game's own room");
        Assert.Equal(InRoomStatusBar.ConnectedText, _bed.Lobby.statusBar!.labelText!.Text);
        Assert.True(_bed.Lobby.CancelConnectButton!.ActiveSelf);

        var peer = PeerInRoom(create: false, track: 2);
        _bed.RunUntil(() => peer.Calls.Count > 0, "the buffered record");
        var first = peer.Calls[0];
        Assert.Equal(InRoomFunction.OnReceivedOtherPlayerDataCall, first.Method);
        Assert.True(OnlineJson.TryRead(Json(first), out OnlinePlayerData record));
        Assert.Equal("Tester", record.Na);

        // The joiner's record is what the master waits for: on receiving it, the game reports the
        // exchange, closes the room and starts the match without any further call from the peer.
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.Others, peer.RecordJson());
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedStartMatchSignalCall) == 1, "the start of the match");
        // The sequences are compared in order and in full, so a repeated record, a missing call or
        // a start sent before the exchange is reported would fail.
        Assert.Equal([InRoomFunction.OnReceivedOtherPlayerDataCall, InRoomFunction.DataExchangeSuccessfulCall, InRoomFunction.OnReceivedStartMatchSignalCall],
            peer.Calls.Select(c => c.Method));
        Assert.Equal(1, found);
        Assert.False(peer.Client.CurrentRoom!.IsOpen);
        // Read while the peer is still inside, because the join by name below happens after it has
        // left.
        var name = peer.Client.CurrentRoom.Name;

        // A third device finds the closed room neither by matchmaking nor by its name, also once the peer has gone.
        var third = _bed.Peer("Third");
        third.Client.Connect();
        _bed.RunUntil(() => third.Client.IsConnectedAndReady, "the third connection");
        third.Client.JoinRandomRoom(new Dictionary<string, int> { ["track"] = 2 }, 2);
        _bed.RunUntil(() => third.Failures.Count == 1, "the random join's refusal");
        // With the peer gone the room is no longer full, so the refusal that follows cannot be put
        // down to a lack of places.
        peer.Client.LeaveRoom();
        _bed.RunUntil(() => !peer.Client.InRoom, "the peer leaving");
        third.Client.JoinRoom(name);
        _bed.RunUntil(() => third.Failures.Count == 2, "the join by name's refusal");
        Assert.Equal(["random", "join"], third.Failures);
        Assert.Equal(0, third.JoinedRooms);
        Assert.Equal(1, found);

        // Index 2 races 800 m.
        _bed.RunUntil(() => GameController.Instance is { Started: true }, "the gameplay scene");
        Assert.Equal(800f, GamePlayInit.Instance!.trackLength);
    }

    [Fact]
    public void A_ready_call_that_comes_before_the_rule_listens_is_answered_only_once_the_rule_listens()
    {
        var peer = PeerInRoom(create: true, track: 0);
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.OthersBuffered, peer.RecordJson());
        Matchmake(0);
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "the game's answer");
        peer.Send(InRoomFunction.DataExchangeSuccessfulCall, RpcTarget.AllViaServer);
        peer.Send(InRoomFunction.OnReceivedStartMatchSignalCall, RpcTarget.AllViaServer);
        // The master is quick: its ready call comes while this device still waits in the menus.
        peer.Send(InRoomFunction.OnReceivedRaceReadyCall, RpcTarget.OthersBuffered);
        _bed.RunSeconds(1f);
        // No GameController yet means the gameplay scene has not started, so there is no rule that
        // could answer. An answer now would tell the master that this device is ready while it
        // could still miss the start signal.
        Assert.Null(GameController.Instance);
        Assert.Equal(0, peer.Count(InRoomFunction.OnReceivedRaceReadyCall));

        _bed.RunUntil(() => _bed.Rule?.IsInitialized == true, "the online rule");
        // The early call has to be remembered across the scene change: the peer does not send it
        // again, so an answer can come only from the one that arrived in the menus.
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedRaceReadyCall) == 1, "the ready answer");
        peer.Send(InRoomFunction.OnReceiStartRaceSignalCall, RpcTarget.AllViaServer);
        _bed.RunUntil(() => _bed.Rule!.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        // Leaves time for a second answer, which would show if the remembered call were handled
        // twice.
        _bed.RunSeconds(0.5f);
        Assert.Equal(1, peer.Count(InRoomFunction.OnReceivedRaceReadyCall));
    }

    /// <summary>
    /// Index 0 gives 200 m and index 2 gives 800 m. Index 5 lies past the end and -1 below the
    /// start, so both must leave the earlier length alone and not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 200f)]
    [InlineData(2, 800f)]
    [InlineData(5, 333f)]
    [InlineData(-1, 333f)]
    public void The_race_takes_the_length_of_its_own_track_index_and_an_unknown_index_keeps_the_last_length(int index, float metres)
    {
        // The start signal comes here without a room, so the networked player cannot be made; only the length matters.
        Redline.Tests.Support.LoggedErrors.Expect("could not be created through the room service");
        // 333 is none of the lengths for indexes 0, 1 and 2 (200, 400 and 800), so finding it
        // afterwards proves that the value was kept.
        GamePlayInit.Instance!.trackLength = 333f;
        _bed.Room.trackIndex = index;
        // Started by hand outside a room: the gameplay scene cannot make the networked player.
        Support.LoggedErrors.Expect("could not be created through the room service: this device is in no room");

        _bed.Room.OnReceivedStartMatchSignal();
        _bed.RunUntil(() => GameController.Instance is { Started: true }, "the gameplay scene");

        Assert.Equal((GameMode.OnlineTimeAttack, metres), (GamePlayInit.Instance.gameMode, GamePlayInit.Instance.trackLength));
    }

    [Fact]
    public void A_friend_room_is_created_with_a_6_or_7_digit_id_shown_in_the_status_bar_joined_by_that_id_and_never_matched()
    {
        _bed.Lobby.SetTrackIndexTo(1);
        _bed.Lobby.btn_CreateFriendRoom_OnClick();
        // Creating the room takes a connection first. The id is read only once the status bar
        // shows it.
        _bed.RunUntil(() => _bed.Lobby.statusBar!.labelText!.Text.StartsWith(InRoomStatusBar.RoomIdPrefix, StringComparison.Ordinal), "the room id");
        var id = _bed.Connector.roomId;
        // The pattern is a four-digit number from 1000 to 9999 followed by one from 10 to 999,
        // which gives 4 + 2 = 6 or 4 + 3 = 7 digits. So 100010 and 9999999 match, while 100005
        // does not, as its fifth digit is 0.
        Assert.Matches("^[1-9][0-9]{3}[1-9][0-9]{1,2}$", id);
        Assert.Equal("ID: " + id, _bed.Lobby.statusBar!.labelText!.Text);

        var stranger = _bed.Peer("Stranger");
        stranger.Client.Connect();
        _bed.RunUntil(() => stranger.Client.IsConnectedAndReady, "the stranger's connection");
        // The stranger searches the very track the friend room was made for, so the refusal shows
        // that matchmaking passes the room over and not that the track differs.
        stranger.Client.JoinRandomRoom(new Dictionary<string, int> { ["track"] = 1 }, 2);
        _bed.RunUntil(() => stranger.Failures.Count == 1, "the stranger's refusal");

        var friend = _bed.Peer("Friend");
        friend.Client.Connect();
        _bed.RunUntil(() => friend.Client.IsConnectedAndReady, "the friend's connection");
        friend.Client.JoinRoom(id);
        // Receiving the record shows more than a successful join: the creator had left it in the
        // room's buffer for whoever knows the id.
        _bed.RunUntil(() => friend.Count(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "the record in the friend room");
    }

    [Fact]
    public void Joining_a_friend_room_that_does_not_exist_disconnects_and_the_lobby_returns_to_its_choices()
    {
        _bed.Lobby.RoomIdInput!.Text = "1234567";
        _bed.Lobby.btn_JointFriendRoom_OnClick();
        // The id is taken over at once, before the connection has shown whether such a room
        // exists.
        Assert.Equal("1234567", _bed.Connector.roomId);

        _bed.RunUntil(() => Log.Recent.Contains(RelayConnector.DisconnectedLog), "the disconnection");
        // The log line can come before the lobby has reacted to the disconnection; one more frame
        // lets its panel change before it is read.
        _bed.RunFrame();
        Assert.Equal(PanelState.OutsideState, _bed.Lobby.panelState);
        Assert.False(_bed.Connector.Room!.IsConnectedOrConnecting);
    }

    [Fact]
    public void A_blank_room_id_does_nothing_and_tapping_matchmaking_again_while_connected_does_nothing()
    {
        // Spaces alone count as no id. The checks follow without a wait, so the click itself must
        // neither change the panel nor begin to connect.
        _bed.Lobby.RoomIdInput!.Text = "   ";
        _bed.Lobby.btn_JointFriendRoom_OnClick();
        Assert.Equal(PanelState.OutsideState, _bed.Lobby.panelState);
        Assert.False(_bed.Connector.Room!.IsConnectedOrConnecting);

        Matchmake(0);
        _bed.RunUntil(() => _bed.Connector.Room!.InRoom && _bed.Room.isMaster, "the game's own room");
        var room = _bed.Connector.Room.RoomName;
        // Called on the connector directly while the game is in a room. After a second the room
        // name must be unchanged: leaving and matching again would have put the game in another
        // room.
        _bed.Connector.ConnectToMasterServer();
        _bed.RunSeconds(1f);
        Assert.Equal(room, _bed.Connector.Room.RoomName);
    }

    [Fact]
    public void Cancelling_while_searching_disconnects_stops_the_search_and_shows_the_choices_again()
    {
        Matchmake(1);
        // The cancel button appears with the room panel, so from here on there is a search to
        // cancel.
        _bed.RunUntil(() => _bed.Lobby.CancelConnectButton!.ActiveSelf, "the room panel");

        _bed.Lobby.btn_CancelConnect_OnClick();
        _bed.RunUntil(() => _bed.Lobby.panelState == PanelState.OutsideState, "the choices");
        // Gives a search that had outlived the cancel enough time to create its room, which the
        // peer below would then find.
        _bed.RunSeconds(2f);

        // Nobody is left waiting in a room: a peer looking for the track creates its own.
        var peer = _bed.Peer();
        peer.Client.Connect();
        _bed.RunUntil(() => peer.Client.IsConnectedAndReady, "the peer's connection");
        peer.Client.JoinRandomRoom(new Dictionary<string, int> { ["track"] = 1 }, 2);
        _bed.RunUntil(() => peer.Failures.Count == 1, "no room on the track");
        Assert.False(_bed.Connector.Room!.IsConnectedOrConnecting);
        Assert.Null(_bed.Room.OtherPlayerData);
    }
}
