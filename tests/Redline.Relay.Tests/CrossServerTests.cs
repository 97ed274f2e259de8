// Several servers on one real Redis: players on different servers meet, chat crosses, and claims are exclusive.
using Redline.Relay.Server.Redis;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// One Redis serves the whole test class: xUnit starts it before the first test and disposes of it
/// after the last, so the tests share a process and stay apart by key prefix alone.
/// </summary>
public sealed class RedisFixture : IAsyncLifetime
{
    public RedisServer Redis { get; private set; } = null!;
    public async Task InitializeAsync() => Redis = await RedisServer.StartAsync();
    public async Task DisposeAsync() => await Redis.DisposeAsync();
}

public sealed class CrossServerTests(RedisFixture fixture) : IClassFixture<RedisFixture>, IAsyncLifetime
{
    private readonly List<TestServer> _servers = new();
    private readonly List<string> _expectedLog = new();
    private TestServer _a = null!;
    private TestServer _b = null!;

    /// <summary>Quick beats, so a test needs no long waits (and a long life, so a busy machine's stall never
    /// expires a server); each test its own key space on the shared Redis.</summary>
    internal static RedisSettings Settings(string endpoint, string prefix) => new()
    {
        Configuration = endpoint,
        Prefix = prefix,
        Heartbeat = TimeSpan.FromMilliseconds(250),
        ServerTtl = TimeSpan.FromSeconds(10),
    };

    public async Task InitializeAsync()
    {
        var prefix = "t" + Guid.NewGuid().ToString("N")[..8];
        _a = await TestServer.StartSharedAsync(Settings(fixture.Redis.Endpoint, prefix));
        _b = await TestServer.StartSharedAsync(Settings(fixture.Redis.Endpoint, prefix));
        _servers.AddRange([_a, _b]);
    }

    public async Task DisposeAsync()
    {
        var unexpected = _servers.SelectMany(s => s.UnexpectedLines(_expectedLog.ToArray())).ToArray();
        foreach (var s in _servers) await s.DisposeAsync();
        Assert.Empty(unexpected);
    }

    [Fact]
    public async Task Players_on_two_servers_meet_by_matchmaking_and_race_on_the_room_s_server()
    {
        var a = await RoomTests.MatchmakeAsync(_a, track: 1);
        Assert.True(a.Has("created "));
        var b = await RoomTests.MatchmakeAsync(_b, track: 1);

        // B's player was sent on to A and joined there; the game saw nothing but the joined-room report.
        Assert.Equal(["lobby", $"joined {a.Client.CurrentRoom!.Name} actor 2 master 1 players 2"], b.Lines);
        await Drive.Until(() => a.Has("entered 2"), a.Client);
        Assert.Equal(1, _b.Host.Metrics.Redirects);
        Assert.Equal(2, _a.Host.Metrics.Connections);

        // The moved connection carries the race: a call each way and the stream.
        var bike = b.Client.Instantiate("Racer")!;
        b.Client.SetStreamWriter(bike.ObjectId, (ref StreamFrame f) => f.CurrentSpeed = 42f);
        Assert.True(a.Client.Rpc(0, "Ready", RpcTarget.Others, 1));
        Assert.True(b.Client.Rpc(0, "Finish", RpcTarget.Others, 12.5f));
        await Drive.Until(() => b.Has("call Ready 1") && a.Has("call Finish 12.5") && a.Frames.Count > 0, a.Client, b.Client);
        Assert.Equal(42f, a.Frames[^1].Frame.CurrentSpeed);

        // A third player on another track meets nobody, wherever it connects.
        var c = await RoomTests.MatchmakeAsync(_b, track: 2);
        Assert.Contains("random join failed " + RelayErrorCode.NoMatchFound, c.Lines);
        Assert.Equal(1, c.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// A shared server's matchmaking waits on Redis, and the frames a client sends meanwhile wait behind it: a
    /// frame that went ahead of its own join and instantiation would be refused as not the sender's.
    /// </summary>
    [Fact]
    public async Task Frames_sent_right_behind_a_join_that_waits_on_Redis_keep_their_place_behind_it()
    {
        var host = await RoomTests.MatchmakeAsync(_a, track: 7);
        Assert.True(host.Has("created "));
        await using var raw = await RawHubClient.ConnectAsync(_a.Address, RelayMethods.RelayPath);
        // The joiner becomes actor 2; its bike is 2001. Nothing waits for the join's answer.
        await raw.InvokeAsync(RelayMethods.JoinOrCreate, new[] { "track" }, new[] { 7 }, 2);
        await raw.InvokeAsync(RelayMethods.Instantiate, 2001, "bike", CallArguments.Encode([]));
        var frame = CallAndStreamTests.Sample(17f);
        var bytes = new byte[StreamFrame.PackedSize];
        frame.Pack(2001, bytes);
        await raw.InvokeAsync(RelayMethods.Frame, bytes);
        await Drive.Until(() => host.Frames.Count > 0, host.Client);
        Assert.Equal((2001, 17f), (host.Frames[0].Id, host.Frames[0].Frame.CurrentSpeed));
    }

    [Fact]
    public async Task A_room_listed_with_more_properties_than_a_join_expects_is_still_matched_on_its_own_server()
    {
        var host = new RoomEvents(await _a.ConnectAsync());
        Assert.True(host.Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["track"] = 1, ["bike"] = 4 },
            CustomRoomPropertiesForLobby = ["track", "bike"],
        }));
        await Drive.Until(() => host.Client.InRoom, host.Client);
        var joiner = new RoomEvents(await _a.ConnectAsync());
        Assert.True(joiner.Client.JoinRandomRoom(new Dictionary<string, int> { ["track"] = 1 }, 2));
        await Drive.Until(() => joiner.Lines.Count > 0, joiner.Client);
        Assert.Equal([$"joined {host.Client.CurrentRoom!.Name} actor 2 master 1 players 2"], joiner.Lines);
    }

    [Fact]
    public async Task A_friend_room_id_is_found_from_the_other_server_and_is_unique_across_servers()
    {
        var host = await RoomTests.CreateFriendRoomAsync(_a, "4455667");
        var guest = await RoomTests.JoinByNameAsync(_b, "4455667");
        Assert.Equal(["joined 4455667 actor 2 master 1 players 2"], guest.Lines);
        await Drive.Until(() => host.Has("entered 2"), host.Client);

        var clash = new RoomEvents(await _b.ConnectAsync());
        Assert.True(clash.Client.CreateRoom("4455667", new RoomOptions { MaxPlayers = 2, IsVisible = false }));
        await Drive.Until(() => clash.Has("create failed"), clash.Client);
        Assert.Equal(["create failed " + RelayErrorCode.NameTaken], clash.Lines);

        // A full room on A answers "full" to a joiner on B, who stays connected to B; an unknown id is not found.
        var late = await RoomTests.JoinByNameAsync(_b, "4455667");
        Assert.Equal(["join failed " + RelayErrorCode.RoomFull], late.Lines);
        Assert.True(late.Client.IsConnected);
        var lost = await RoomTests.JoinByNameAsync(_b, "1234567");
        Assert.Equal(["join failed " + RelayErrorCode.RoomNotFound], lost.Lines);

        // A friend room is never matched, even for a player on its track.
        var seeker = await RoomTests.MatchmakeAsync(_b, track: 0);
        Assert.Contains("random join failed " + RelayErrorCode.NoMatchFound, seeker.Lines);

        // Once its players are gone, the room leaves the registry and its id is free on every server.
        host.Client.Disconnect();
        guest.Client.Disconnect();
        await Drive.Until(() => _b.Registry.LocateAsync("4455667").AsTask().Result is null, Array.Empty<Action>());
        var again = await RoomTests.CreateFriendRoomAsync(_b, "4455667");
        Assert.True(again.Client.InRoom);
    }

    [Fact]
    public async Task Two_random_joins_at_once_on_two_servers_for_one_open_room_give_it_to_exactly_one()
    {
        for (var round = 0; round < 5; round++)
        {
            var host = await RoomTests.MatchmakeAsync(_a, track: 1);
            var one = new RoomEvents(await _a.ConnectAsync());
            var two = new RoomEvents(await _b.ConnectAsync());
            var expected = new Dictionary<string, int> { ["track"] = 1 };
            Assert.True(one.Client.JoinRandomRoom(expected, 2));
            Assert.True(two.Client.JoinRandomRoom(expected, 2));
            await Drive.Until(() => one.Lines.Count == 1 && two.Lines.Count == 1, one.Client, two.Client);
            var joined = new[] { one, two }.Where(e => e.Has("joined " + host.Client.CurrentRoom!.Name)).ToArray();
            var failed = new[] { one, two }.Where(e => e.Has("random join failed " + RelayErrorCode.NoMatchFound)).ToArray();
            Assert.True(joined.Length == 1 && failed.Length == 1, $"round {round}: {string.Join(" / ", one.Lines)} | {string.Join(" / ", two.Lines)}");
            host.Client.Disconnect();
            one.Client.Disconnect();
            two.Client.Disconnect();
        }
    }

    [Fact]
    public async Task The_registry_s_claim_script_gives_one_seat_to_one_of_many_claims_at_once()
    {
        var registries = new[] { _a.Registry, _b.Registry };
        var host = await RoomTests.MatchmakeAsync(_a, track: 2);
        var name = host.Client.CurrentRoom!.Name;
        // The listing reaches Redis from A's background flush; B sees it there.
        await Drive.Until(() => registries[1].LocateAsync(name).AsTask().Result is not null, Array.Empty<Action>());
        var lobby = new[] { new KeyValuePair<string, int>("track", 2) };
        var claims = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => registries[i % 2].ClaimRandomAsync(lobby, 2).AsTask()));
        Assert.Equal(name, Assert.Single(claims, c => c is not null)!.Name);

        using var http = new HttpClient();
        var metrics = "";
        // The registry's figures are read at each heartbeat.
        await Drive.Until(() => (metrics = http.GetStringAsync(new Uri(_a.Address, "/metrics")).Result).Contains("redline_registry_servers 2"), Array.Empty<Action>());
        foreach (var line in new[] { "redline_registry_shared 1", "redline_registry_servers 2", "redline_registry_claims_total ",
                     "redline_registry_claim_seconds{quantile=\"0.99\"} ", "redline_registry_claim_seconds_count " })
            Assert.Contains(line, metrics);
    }

    [Fact]
    public async Task A_chat_line_posted_on_one_server_reaches_a_listener_on_the_other_and_the_online_count_sums_both()
    {
        var poster = await _a.ConnectChatAsync("poster-id", "A");
        var listener = await _b.ConnectChatAsync("listener-id");
        var heard = new List<(string Channel, string Sender, string Text)>();
        listener.MessagesReceived += (channel, senders, texts) => heard.Add((channel, senders[0], texts[0]));
        var subscribed = 0;
        poster.Subscribed += _ => subscribed++;
        listener.Subscribed += _ => subscribed++;
        Assert.True(poster.Subscribe("Publish Chat", "World Messenger"));
        Assert.True(listener.Subscribe("Publish Chat", "World Messenger"));
        await Drive.Until(() => subscribed == 2, poster.DispatchReports, listener.DispatchReports);

        Assert.True(poster.Publish("Publish Chat", "{\"signId\":\"\",\"playerName\":\"A\",\"message\":\"hello from A\"}"));
        await Drive.Until(() => heard.Count == 1, poster.DispatchReports, listener.DispatchReports);
        Assert.Equal(("Publish Chat", "poster-id", "{\"signId\":\"\",\"playerName\":\"A\",\"message\":\"hello from A\"}"), heard[0]);

        var counts = new List<int>();
        poster.OnlineCountReceived += counts.Add;
        await Drive.Until(() =>
        {
            if (counts.Count > 0 && counts[^1] == 2) return true;
            poster.RequestOnlineCount();
            Thread.Sleep(50);
            return false;
        }, poster.DispatchReports);
    }

    [Fact]
    public async Task A_stopping_server_tells_its_own_clients_only_and_leaves_the_registry_at_once()
    {
        var chatOnA = await _a.ConnectChatAsync("on-a");
        var chatOnB = await _b.ConnectChatAsync("on-b");
        var room = await RoomTests.CreateFriendRoomAsync(_a, "3344556");
        await Drive.Until(() => _b.Registry.LocateAsync("3344556").AsTask().Result is not null, Array.Empty<Action>());
        var causes = new List<string>();
        chatOnA.Disconnected += c => causes.Add("a " + c);
        chatOnB.Disconnected += c => causes.Add("b " + c);
        room.Client.Disconnected += c => causes.Add("room " + c);

        _expectedLog.Add("is closing the connection");
        await _a.StopHostAsync();
        try { await Drive.Until(() => causes.Count >= 2, chatOnA.DispatchReports, chatOnB.DispatchReports, room.Client.DispatchReports); }
        catch (TimeoutException) { Assert.Fail("disconnections: " + string.Join(", ", causes)); }
        // A clean stop leaves the registry at once, without waiting for its registration to run out.
        Assert.Null(await _b.Registry.LocateAsync("3344556"));
        await Drive.For(TimeSpan.FromMilliseconds(500), []);
        chatOnB.DispatchReports();
        Assert.Equal(["a ServerClosed", "room ServerClosed"], causes.Order());
        Assert.True(chatOnB.IsConnectedAndReady);
    }
}
