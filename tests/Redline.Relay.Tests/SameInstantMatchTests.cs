// Players who search the same track at the same instant meet, on one server and across servers; the matchmaking
// lists in Redis hold only rooms that wait.
using System.Diagnostics;
using Redline.Relay.Server.Redis;
using StackExchange.Redis;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class SameInstantMatchTests(RedisFixture fixture) : IClassFixture<RedisFixture>
{
    private static readonly Dictionary<string, int> Track0 = new() { ["track"] = 0 };
    /// <summary>Long enough for a machine so loaded that a second of work takes ten: a pair that never meets
    /// stays apart for ever, so a generous wait hides no fault.</summary>
    private static readonly TimeSpan PairingWait = TimeSpan.FromSeconds(60);

    /// <summary>Connects the clients, then sends every search within a few milliseconds of the first.</summary>
    private static async Task<List<RoomEvents>> SearchAtOnceAsync(IReadOnlyList<TestServer> servers, int players)
    {
        var all = new List<RoomEvents>();
        for (var i = 0; i < players; i++)
        {
            var events = new RoomEvents(await servers[i % servers.Count].ConnectAsync());
            await Drive.Until(() => events.Client.IsConnectedAndReady, events.Client);
            all.Add(events);
        }
        // Sent back to back: a few milliseconds on an idle machine. How fast they meet is the load test's
        // figure; this checks that they all meet, however slow the machine.
        foreach (var e in all) Assert.True(e.Client.JoinOrCreateRoom(Track0, 2));
        return all;
    }

    private static async Task AssertAllPairedAsync(List<RoomEvents> all)
    {
        var clients = all.Select(e => e.Client).ToArray();
        try
        {
            await Drive.Until(() => all.All(e => e.Client.CurrentRoom is { PlayerCount: 2 }), PairingWait, clients);
        }
        catch (TimeoutException e)
        {
            // Who was left without a partner, and what each heard: the message is all a failed run leaves.
            throw new TimeoutException(e.Message + ", the players:\n" + string.Join('\n', all.Select((p, i) =>
                $"{i}: room {p.Client.CurrentRoom?.Name ?? "none"} ({p.Client.CurrentRoom?.PlayerCount ?? 0}): {string.Join(" | ", p.Lines)}{(p.Reasons.Count > 0 ? " (" + string.Join("; ", p.Reasons) + ")" : "")}")), e);
        }
        // Nobody in two rooms, nobody alone: every room name is held by exactly two players, each joined once.
        foreach (var e in all) Assert.Single(e.Lines, l => l.StartsWith("joined ", StringComparison.Ordinal));
        var rooms = all.GroupBy(e => e.Client.CurrentRoom!.Name).ToArray();
        Assert.Equal(all.Count / 2, rooms.Length);
        Assert.All(rooms, r => Assert.Equal(2, r.Count()));
        // The one who opened the room heard of it as a creation, its master; the other joined it.
        Assert.All(rooms, r => Assert.Single(r, e => e.Has("created ") && e.Client.IsMasterClient));
        Assert.DoesNotContain(all, e => e.Has("random join failed"));
    }

    [Fact]
    public async Task Ten_pairs_searching_at_once_on_one_server_all_meet()
    {
        await using var server = await TestServer.StartAsync();
        await AssertAllPairedAsync(await SearchAtOnceAsync([server], 20));
        Assert.Empty(server.UnexpectedLines());
    }

    [Fact]
    public async Task Ten_pairs_searching_at_once_on_two_servers_of_one_Redis_all_meet()
    {
        var prefix = "t" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await TestServer.StartSharedAsync(CrossServerTests.Settings(fixture.Redis.Endpoint, prefix));
        await using var b = await TestServer.StartSharedAsync(CrossServerTests.Settings(fixture.Redis.Endpoint, prefix));
        var all = await SearchAtOnceAsync([a, b], 20);
        await AssertAllPairedAsync(all);
        Assert.True(a.Host.Metrics.Redirects + b.Host.Metrics.Redirects > 0, "no pair met across the servers");
        Assert.Empty(a.UnexpectedLines().Concat(b.UnexpectedLines()));
    }

    /// <summary>Every key of the matchmaking lists, with its size.</summary>
    private static async Task<Dictionary<string, long>> OpenListsAsync(IDatabase db, IServer redis, string prefix)
    {
        var sizes = new Dictionary<string, long>();
        await foreach (var key in redis.KeysAsync(pattern: "{" + prefix + "}:open:*"))
            sizes[key!] = await db.SortedSetLengthAsync(key);
        return sizes;
    }

    /// <summary>How long a listing change may take to reach Redis: a background flush, quick on an idle machine.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(30);

    private static async Task UntilAsync(Func<Task<bool>> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > timeout) throw new TimeoutException($"{what}: not within {timeout.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Rooms_leave_the_matchmaking_lists_when_they_fill_close_or_empty_and_when_their_server_dies()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var a = await TestServer.StartSharedAsync(new RedisSettings { Configuration = redis.Endpoint });
        using var b = new ChildProcess("Redline.Server.dll", "--urls", "http://127.0.0.1:0", "--redis", redis.Endpoint);
        var listening = await b.WaitForLineAsync("Now listening on: ");
        var bAddress = new Uri(listening[listening.IndexOf("http", StringComparison.Ordinal)..].Trim());
        var mux = await ConnectionMultiplexer.ConnectAsync(redis.Endpoint + ",allowAdmin=true");
        var db = mux.GetDatabase();
        var keys = mux.GetServer(redis.Endpoint);
        await UntilAsync(async () => (await db.SortedSetLengthAsync("{redline}:alive")) == 2, TimeSpan.FromSeconds(10), "both servers registered");

        // Three games: a pair meets, races, and both leave. Once each room fills it leaves the lists.
        for (var game = 0; game < 3; game++)
        {
            var pair = await SearchAtOnceAsync([a], 2);
            await AssertAllPairedAsync(pair);
            await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Values.Sum() == 0, Settle, $"game {game}'s full room unlisted");
            foreach (var e in pair) e.Client.Disconnect();
        }
        await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Count == 0 && await db.HashLengthAsync("{redline}:rooms") == 0,
            Settle, "the games' rooms gone from Redis");

        // A waiting room is listed (in the list of its capacity and the list of any capacity); closed by its
        // master it is not, and gone when its last player leaves.
        var waiting = (await SearchAtOnceAsync([a], 1))[0];
        await Drive.Until(() => waiting.Client.InRoom, waiting.Client);
        await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Values.Sum() == 2, Settle, "the waiting room listed");
        Assert.True(waiting.Client.SetRoomOpen(false));
        await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Count == 0, Settle, "the closed room unlisted");
        Assert.True(waiting.Client.SetRoomOpen(true));
        await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Values.Sum() == 2, Settle, "the room listed again");
        waiting.Client.Disconnect();
        await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Count == 0, Settle, "the emptied room unlisted");

        // Rooms waiting on B when B dies leave the lists with its registration.
        var settings = new RelaySettings { ServerAddress = bAddress, DefaultAddress = bAddress, HostWhenDefaultIsFree = false, Log = _ => { } };
        var onB = new List<RelayClient>();
        for (var track = 0; track < 3; track++)
        {
            var client = new RelayClient(settings);
            onB.Add(client);
            var events = new RoomEvents(client);
            client.Connect();
            await Drive.Until(() => client.IsConnectedAndReady, client);
            Assert.True(client.JoinOrCreateRoom(new Dictionary<string, int> { ["track"] = track }, 2));
            await Drive.Until(() => client.InRoom, client);
        }
        await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Count == 6, Settle, "B's rooms listed");
        b.Process.Kill();
        await UntilAsync(async () => (await OpenListsAsync(db, keys, "redline")).Count == 0 && await db.HashLengthAsync("{redline}:rooms") == 0,
            Settle + TimeSpan.FromSeconds(10), "B's rooms unlisted after it died");
        foreach (var c in onB) c.Dispose();

        // A room may list only the properties the game matches by: anything else would be a list of its own.
        var stranger = new RoomEvents(await a.ConnectAsync());
        Assert.True(stranger.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["x1"] = 1 }, CustomRoomPropertiesForLobby = ["x1"] }));
        await Drive.Until(() => stranger.Lines.Count == 1 && stranger.Client.IsConnectedAndReady, stranger.Client);
        Assert.True(stranger.Client.JoinOrCreateRoom(new Dictionary<string, int> { ["x2"] = 1 }, 2));
        await Drive.Until(() => stranger.Lines.Count == 2, stranger.Client);
        Assert.Equal(["create failed " + RelayErrorCode.InvalidRequest, "random join failed " + RelayErrorCode.InvalidRequest], stranger.Lines);
        Assert.Empty(await OpenListsAsync(db, keys, "redline"));
        Assert.Empty(a.UnexpectedLines("stopped renewing its registration", "out of bounds", "bad property"));
    }
}
