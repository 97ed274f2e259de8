// Rooms over real loopback sockets: matchmaking, friend rooms, closing, leaving and the master.
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Exercises rooms through clients connected to a TestServer, started afresh for each test by
/// InitializeAsync. The static helpers bring a client into a room, or to a recorded failure, and
/// return its RoomEvents; each test then acts on one client and waits for the effect on another. A
/// client's view changes as messages arrive, so state is checked after a Drive.Until on that same
/// client. DisposeAsync adds a last check to every test: the server must have logged nothing
/// unexpected.
/// </summary>
public sealed class RoomTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <summary>
    /// The log is read while the server still exists, and asserted only after disposal, so a failed
    /// check does not leave the server running.
    /// </summary>
    public async Task DisposeAsync()
    {
        var unexpected = _server.UnexpectedLines(_expectedLog.ToArray());
        await _server.DisposeAsync();
        Assert.Empty(unexpected);
    }

    /// <summary>
    /// Texts that mark a server log line as expected. A test that provokes a refusal the server
    /// logs adds its text here, and DisposeAsync reads the list at the end.
    /// </summary>
    private readonly List<string> _expectedLog = new();

    /// <summary>The matchmaking of the online menu: lobby, random join on the track, create when none.</summary>
    internal static async Task<RoomEvents> MatchmakeAsync(TestServer server, int track, RoomEvents? events = null)
    {
        // A caller may pass in a client it already has. Its record should then hold no earlier
        // "lobby" or "joined" lines, because the waits below would take them for new ones.
        events ??= new RoomEvents(await server.ConnectAsync());
        var client = events.Client;
        Assert.True(client.JoinLobby());
        await Drive.Until(() => events.Has("lobby"), client);
        await Drive.Until(() => client.IsConnectedAndReady, client);
        Assert.True(client.JoinRandomRoom(new Dictionary<string, int> { ["track"] = track }, 2));
        await Drive.Until(() => events.Has("joined") || events.Has("random join failed"), client);
        if (!client.InRoom)
        {
            // The track is set as a property and also listed for the lobby, so that the next
            // player's random join on that track can find this room. No name is given; tests read
            // it back from CurrentRoom.
            Assert.True(client.CreateRoom(null, new RoomOptions
            {
                MaxPlayers = 2,
                CustomRoomProperties = new() { ["track"] = track },
                CustomRoomPropertiesForLobby = ["track"],
            }));
            await Drive.Until(() => client.InRoom, client);
        }
        return events;
    }

    /// <summary>
    /// The room is hidden, so it can be reached by name but not by random matching.
    /// </summary>
    internal static async Task<RoomEvents> CreateFriendRoomAsync(TestServer server, string name, int capacity = 2)
    {
        var events = new RoomEvents(await server.ConnectAsync());
        Assert.True(events.Client.CreateRoom(name, new RoomOptions { MaxPlayers = capacity, IsVisible = false }));
        await Drive.Until(() => events.Client.InRoom, events.Client);
        return events;
    }

    /// <summary>
    /// Returns on success and on failure alike, so the caller has to check which of the two
    /// happened.
    /// </summary>
    internal static async Task<RoomEvents> JoinByNameAsync(TestServer server, string name, RoomEvents? events = null)
    {
        events ??= new RoomEvents(await server.ConnectAsync());
        Assert.True(events.Client.JoinRoom(name));
        await Drive.Until(() => events.Has("joined") || events.Has("join failed"), events.Client);
        return events;
    }

    [Fact]
    public async Task Two_players_on_the_same_track_meet_the_first_creating_after_its_random_join_fails()
    {
        var a = await MatchmakeAsync(_server, track: 1);
        Assert.Contains("random join failed " + RelayErrorCode.NoMatchFound, a.Lines);
        Assert.True(a.Has("created "));
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(1, a.Client.CurrentRoom!.CustomProperties["track"]);

        var b = await MatchmakeAsync(_server, track: 1);
        Assert.False(b.Has("random join failed"));
        Assert.Equal(a.Client.CurrentRoom.Name, b.Client.CurrentRoom!.Name);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(2, b.Client.CurrentRoom.PlayerCount);
        // The first player hears of the second through a message of its own, which may arrive
        // after the second has finished joining.
        await Drive.Until(() => a.Has("entered " + b.Client.LocalActor), a.Client);
        Assert.Equal(a.Client.LocalActor, b.Client.CurrentRoom.MasterActor);
    }

    [Fact]
    public async Task Players_on_different_tracks_never_meet_and_a_full_room_is_not_matched()
    {
        var a = await MatchmakeAsync(_server, track: 0);
        var b = await MatchmakeAsync(_server, track: 2);
        Assert.True(b.Has("random join failed"));
        Assert.NotEqual(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);

        // This third player takes the second and last place in the first room, so the fourth, on
        // the same track, finds no match and creates another room.
        var c = await MatchmakeAsync(_server, track: 0);
        Assert.Equal(a.Client.CurrentRoom.Name, c.Client.CurrentRoom!.Name);
        var d = await MatchmakeAsync(_server, track: 0);
        Assert.True(d.Has("random join failed"));
        Assert.NotEqual(a.Client.CurrentRoom.Name, d.Client.CurrentRoom!.Name);
    }

    [Fact]
    public async Task A_friend_room_is_never_matched_but_joins_by_its_name()
    {
        var host = await CreateFriendRoomAsync(_server, "482731");
        Assert.Contains("created 482731", host.Lines);
        Assert.False(host.Client.CurrentRoom!.IsVisible);

        var seeker = new RoomEvents(await _server.ConnectAsync());
        // The empty filter rules out no track, so with the friend room as the only room on this
        // server, the failure comes from its being hidden.
        Assert.True(seeker.Client.JoinRandomRoom(new Dictionary<string, int>(), 2));
        await Drive.Until(() => seeker.Has("random join failed"), seeker.Client);

        var friend = await JoinByNameAsync(_server, "482731");
        Assert.Equal("482731", friend.Client.CurrentRoom?.Name);
    }

    /// <summary>
    /// The empty name must get the same answer as an unknown one: the request is accepted for
    /// sending, and the server replies that there is no such room. The failure leaves the client
    /// connected and ready for another try.
    /// </summary>
    [Theory]
    [InlineData("999999")]
    [InlineData("")]
    public async Task Joining_a_missing_friend_room_reports_a_failure(string name)
    {
        var joiner = await JoinByNameAsync(_server, name);
        Assert.Contains("join failed " + RelayErrorCode.RoomNotFound, joiner.Lines);
        Assert.False(joiner.Client.InRoom);
        Assert.True(joiner.Client.IsConnectedAndReady);
    }

    [Fact]
    public async Task A_taken_name_fails_the_creation()
    {
        await CreateFriendRoomAsync(_server, "1234567");
        var second = new RoomEvents(await _server.ConnectAsync());
        Assert.True(second.Client.CreateRoom("1234567", new RoomOptions { IsVisible = false }));
        await Drive.Until(() => second.Has("create failed"), second.Client);
        Assert.Contains("create failed " + RelayErrorCode.NameTaken, second.Lines);
    }

    [Fact]
    public async Task After_the_master_closes_the_room_nobody_joins_it_even_after_a_player_left()
    {
        var a = await MatchmakeAsync(_server, track: 1);
        var b = await MatchmakeAsync(_server, track: 1);
        var name = a.Client.CurrentRoom!.Name;
        Assert.True(a.Client.SetRoomOpen(false));
        // Waiting for the second player to see the room closed shows that the server has applied
        // the change before anyone tries to join.
        await Drive.Until(() => !b.Client.CurrentRoom!.IsOpen, b.Client);

        // Tries both ways in. MatchmakeAsync falls back to creating a room, so the matched player
        // does end up in one, and only its name tells whether it is the closed one.
        async Task NobodyJoins()
        {
            var byMatch = await MatchmakeAsync(_server, track: 1);
            Assert.NotEqual(name, byMatch.Client.CurrentRoom!.Name);
            var byName = await JoinByNameAsync(_server, name);
            Assert.Contains("join failed " + RelayErrorCode.RoomClosed, byName.Lines);
        }

        // At this point the room is also full, yet the answer by name must be RoomClosed and not
        // RoomFull.
        await NobodyJoins();
        Assert.True(b.Client.LeaveRoom());
        // Actor 2 is the second player. Once it has left, one of the two places is free, so in the
        // next round only the closing can keep newcomers out.
        await Drive.Until(() => a.Has("left " + 2), a.Client);
        await NobodyJoins();
    }

    [Fact]
    public async Task Only_the_master_closes_hides_or_sets_properties()
    {
        var a = await MatchmakeAsync(_server, track: 1);
        var b = await MatchmakeAsync(_server, track: 1);
        // The server logs these refusals, and without this entry DisposeAsync would fail the test.
        _expectedLog.Add("NotMaster");
        b.Client.SetRoomOpen(false);
        b.Client.SetRoomVisible(false);
        b.Client.SetRoomProperties(new Dictionary<string, int> { ["track"] = 2 });
        // All three answers must be in before the room is inspected, or a late change could slip
        // past the checks.
        await Drive.Until(() => b.Lines.Count(l => l.StartsWith("refused MasterOperation")) == 3, b.Client);

        // The room is untouched: a third player on track 1 would still find it were it not full; as master, a can
        // still change it.
        Assert.True(a.Client.CurrentRoom!.IsOpen);
        Assert.Equal(1, a.Client.CurrentRoom.CustomProperties["track"]);
        a.Client.SetRoomProperties(new Dictionary<string, int> { ["track"] = 2 });
        // Waits on the other player's copy, which shows that the master's change reaches the rest
        // of the room.
        await Drive.Until(() => b.Client.CurrentRoom!.CustomProperties["track"] == 2, b.Client);
    }

    [Fact]
    public async Task When_the_master_leaves_its_objects_are_destroyed_for_the_other_and_the_master_switches()
    {
        var a = await MatchmakeAsync(_server, track: 0);
        var b = await MatchmakeAsync(_server, track: 0);
        // The creator has the object in hand at once, while the other player gets its copy, with
        // the same id and data, through the server.
        var bike = a.Client.Instantiate("Game Play Object/Network PlayerController", 7, "skin");
        Assert.NotNull(bike);
        Assert.True(bike.IsMine);
        await Drive.Until(() => b.Has("instantiated"), b.Client);
        Assert.Contains($"instantiated {bike.ObjectId} Game Play Object/Network PlayerController owner {a.Client.LocalActor}", b.Lines);
        var copy = b.Client.Objects[bike.ObjectId];
        Assert.False(copy.IsMine);
        Assert.Equal([7, "skin"], copy.Data);

        // Taken before the disconnect, because the expected "left" line needs the number
        // afterwards.
        var master = a.Client.LocalActor;
        a.Client.Disconnect();
        // The master line is the last of the three expected, so waiting for it ensures the earlier
        // two are there. The comparison then fixes their order: objects destroyed, player left,
        // master switched.
        await Drive.Until(() => b.Has("master "), b.Client);
        var tail = b.Lines.SkipWhile(l => !l.StartsWith("destroyed")).ToArray();
        Assert.Equal(["destroyed " + bike.ObjectId, "left " + master, "master " + b.Client.LocalActor], tail);
        Assert.True(b.Client.IsMasterClient);
        Assert.False(b.Client.Objects.ContainsKey(bike.ObjectId));
    }

    [Fact]
    public async Task A_late_joiner_gets_the_instantiated_objects_and_the_room_keeps_its_capacity()
    {
        var host = await CreateFriendRoomAsync(_server, "555111", capacity: 2);
        var bike = host.Client.Instantiate("bike")!;
        // The call is sent after the bike and comes back to the host only by way of the server.
        // Seeing it means the server already has the bike, so the friend really does join late.
        host.Client.Rpc(1, "Marker", RpcTarget.AllViaServer);
        await Drive.Until(() => host.Has("call Marker"), host.Client);
        var friend = await JoinByNameAsync(_server, "555111");
        await Drive.Until(() => friend.Has("instantiated"), friend.Client);
        Assert.Equal(host.Client.LocalActor, friend.Client.Objects[bike.ObjectId].OwnerActor);

        // Host and friend fill both places, so the capacity given at creation still holds for a
        // third player who knows the name.
        var third = await JoinByNameAsync(_server, "555111");
        Assert.Contains("join failed " + RelayErrorCode.RoomFull, third.Lines);
    }
}
