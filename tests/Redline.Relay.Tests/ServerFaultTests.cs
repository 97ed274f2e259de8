// Faults of a group of servers on one Redis: a server that dies, and Redis itself going away and coming back.
using System.Diagnostics;
using Redline.Relay.Server.Redis;
using StackExchange.Redis;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class ServerFaultTests
{
    private static async Task<string> HealthAsync(Uri server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // The first line is the state; a degraded server says why on the next ones.
        return (await http.GetStringAsync(new Uri(server, "/healthz"))).Split('\n')[0];
    }

    private static async Task Until(Func<Task<bool>> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > timeout) throw new TimeoutException($"{what}: not within {timeout.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task A_killed_server_s_players_are_disconnected_and_its_rooms_leave_the_registry_within_10_s_while_the_other_s_go_on()
    {
        await using var redis = await RedisServer.StartAsync();
        // Production timings on both sides: heartbeat 2 s, time to live 6 s.
        await using var a = await TestServer.StartSharedAsync(new RedisSettings { Configuration = redis.Endpoint });
        using var b = new ChildProcess("Redline.Server.dll", "--urls", "http://127.0.0.1:0", "--redis", redis.Endpoint);
        var listening = await b.WaitForLineAsync("Now listening on: ");
        var bAddress = new Uri(listening[listening.IndexOf("http", StringComparison.Ordinal)..].Trim());
        await Until(async () => await HealthAsync(bAddress) == "ok", TimeSpan.FromSeconds(10), "B registered");

        var bSettings = new RelaySettings { ServerAddress = bAddress, DefaultAddress = bAddress, HostWhenDefaultIsFree = false, Log = _ => { } };
        using var onB = new RelayClient(bSettings);
        var events = new RoomEvents(onB);
        onB.Connect();
        await Drive.Until(() => events.Has("connected"), onB);
        Assert.True(onB.CreateRoom("7788990", new RoomOptions { MaxPlayers = 2, IsVisible = false }));
        await Drive.Until(() => onB.InRoom, onB);
        var hostOnA = await RoomTests.CreateFriendRoomAsync(a, "1122334");
        await Until(async () => await a.Registry.LocateAsync("7788990") is not null, TimeSpan.FromSeconds(10), "B's room listed");

        var db = (await ConnectionMultiplexer.ConnectAsync(redis.Endpoint)).GetDatabase();
        var clock = Stopwatch.StartNew();
        b.Process.Kill();
        await Drive.Until(() => events.Has("disconnected"), onB);
        // Until its registration runs out the dead server's room may still be listed: a player sent there finds
        // nobody answering and is told the join failed, still connected to A.
        var seeker = await RoomTests.JoinByNameAsync(a, "7788990");
        Assert.Equal(["join failed " + RelayErrorCode.RoomNotFound], seeker.Lines);
        Assert.True(seeker.Client.IsConnectedAndReady);
        await Until(async () => await a.Registry.LocateAsync("7788990") is null && !await db.HashExistsAsync("{redline}:rooms", "7788990"),
            TimeSpan.FromSeconds(10), "B's room gone");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed.TotalSeconds:0.0} s");

        Assert.True(await db.HashExistsAsync("{redline}:rooms", "1122334"));
        var guest = await RoomTests.JoinByNameAsync(a, "1122334");
        Assert.True(guest.Has("joined 1122334"));
        Assert.Single(a.Log, l => l.Contains("stopped renewing its registration: its 1 rooms leave the registry", StringComparison.Ordinal));
        Assert.Empty(a.UnexpectedLines("could not reach the room's server", "stopped renewing its registration"));
    }

    [Fact]
    public async Task With_Redis_gone_a_server_matches_its_own_rooms_says_degraded_and_rejoins_the_registry_when_Redis_returns()
    {
        await using var redis = await RedisServer.StartAsync();
        var prefix = "f" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await TestServer.StartSharedAsync(CrossServerTests.Settings(redis.Endpoint, prefix));
        await using var b = await TestServer.StartSharedAsync(CrossServerTests.Settings(redis.Endpoint, prefix));
        Assert.Equal("ok", await HealthAsync(a.Address));
        var poster = await a.ConnectChatAsync("poster");
        var listener = await b.ConnectChatAsync("listener");
        var heard = new List<string>();
        var refused = new List<(RelayOperation, short)>();
        listener.MessagesReceived += (_, _, texts) => heard.AddRange(texts);
        poster.RequestRefused += (op, code, _) => refused.Add((op, code));
        Assert.True(poster.Subscribe("Publish Chat") && listener.Subscribe("Publish Chat"));
        await Drive.Until(() => poster.PublicChannels.Count == 1 && listener.PublicChannels.Count == 1, poster.DispatchReports, listener.DispatchReports);
        // A room waits on A for a track nobody else plays yet.
        var waiting = await RoomTests.MatchmakeAsync(a, track: 2);
        Assert.Contains("random join failed " + RelayErrorCode.NoMatchFound, waiting.Lines);

        redis.Stop();
        await Until(async () => await HealthAsync(a.Address) == "degraded" && await HealthAsync(b.Address) == "degraded", TimeSpan.FromSeconds(10), "degraded");

        // The chat's posts cross Redis: a post is refused with a report, nothing is logged per post.
        const string away = "{\"signId\":\"\",\"playerName\":\"poster\",\"message\":\"while away\"}";
        const string back = "{\"signId\":\"\",\"playerName\":\"poster\",\"message\":\"back\"}";
        Assert.True(poster.Publish("Publish Chat", away));
        await Drive.Until(() => refused.Count == 1, poster.DispatchReports);
        Assert.Equal((RelayOperation.Publish, RelayErrorCode.Unavailable), refused[0]);
        // A player who connects meanwhile is taken and subscribed (not cut), and hears why its post does not go out.
        var newcomer = await b.ConnectChatAsync("newcomer");
        var newcomerRefusals = new List<string>();
        newcomer.RequestRefused += (_, _, message) => newcomerRefusals.Add(message);
        var newcomerHeard = new List<string>();
        newcomer.MessagesReceived += (_, _, texts) => newcomerHeard.AddRange(texts);
        Assert.True(newcomer.Subscribe("Publish Chat"));
        await Drive.Until(() => newcomer.PublicChannels.Count == 1, newcomer.DispatchReports);
        Assert.True(newcomer.Publish("Publish Chat", "{\"signId\":\"\",\"playerName\":\"newcomer\",\"message\":\"hello?\"}"));
        await Drive.Until(() => newcomerRefusals.Count == 1, newcomer.DispatchReports);
        Assert.Contains("unavailable", newcomerRefusals[0]);
        Assert.True(newcomer.IsConnected);

        // Alone, A still matches its own players.
        var first = await RoomTests.MatchmakeAsync(a, track: 1);
        var second = await RoomTests.MatchmakeAsync(a, track: 1);
        Assert.Equal(first.Client.CurrentRoom!.Name, second.Client.CurrentRoom!.Name);

        await redis.RestartAsync();
        await Until(async () => await HealthAsync(a.Address) == "ok" && await HealthAsync(b.Address) == "ok", TimeSpan.FromSeconds(15), "ok again");

        // The Redis that came back was empty: A listed its waiting room again, and a player on B finds it there.
        var fromB = await RoomTests.MatchmakeAsync(b, track: 2);
        Assert.Equal(waiting.Client.CurrentRoom!.Name, fromB.Client.CurrentRoom!.Name);
        Assert.False(fromB.Has("random join failed"));

        // The chat comes back with Redis: the clients kept their connections and their channels.
        await Drive.Until(() =>
        {
            if (heard.Contains(back)) return true;
            poster.Publish("Publish Chat", back);
            Thread.Sleep(600); // under the post rate limit
            return false;
        }, poster.DispatchReports, listener.DispatchReports);
        Assert.DoesNotContain(away, heard);
        await Drive.Until(() => newcomerHeard.Contains(back), newcomer.DispatchReports);

        foreach (var server in new[] { a, b })
        {
            Assert.Single(server.Log, l => l.Contains("cannot be reached", StringComparison.Ordinal));
            Assert.Single(server.Log, l => l.Contains("is reachable again", StringComparison.Ordinal));
            Assert.True(server.UnexpectedLines("Redis at ").Length == 0, string.Join("\n", server.Log));
        }
    }
}
