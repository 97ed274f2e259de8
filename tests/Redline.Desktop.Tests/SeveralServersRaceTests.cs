// Two servers sharing one Redis act as one service: headless games on different servers meet, race and chat.
using System.Text.RegularExpressions;
using Redline.Relay.Tests;
using Xunit;

namespace Redline.Desktop.Tests;

public sealed partial class OnlineRaceProcessTests
{
    private static async Task<string> ServerOnRedisAsync(GameProcess server)
    {
        var listening = await server.WaitForLineAsync("Now listening on: ", TimeSpan.FromSeconds(20));
        var address = new Uri(listening[listening.IndexOf("http", StringComparison.Ordinal)..].Trim());
        using var http = new HttpClient();
        for (var i = 0; i < 200 && (await http.GetStringAsync(new Uri(address, "/healthz"))).Trim() != "ok"; i++) await Task.Delay(50);
        return address.ToString();
    }

    [Fact]
    public async Task Games_on_two_servers_of_one_Redis_meet_by_matchmaking_and_by_friend_room_id_race_and_hear_each_other_s_chat()
    {
        await using var redis = await RedisServer.StartAsync();
        using var serverA = new GameProcess("Redline.Server.dll", ["--urls", "http://127.0.0.1:0", "--redis", redis.Endpoint]);
        using var serverB = new GameProcess("Redline.Server.dll", ["--urls", "http://127.0.0.1:0", "--redis", redis.Endpoint]);
        var a = await ServerOnRedisAsync(serverA);
        var b = await ServerOnRedisAsync(serverB);

        // A world chat listener on B hears a line said on A.
        using var chat = new BackgroundRedline("chat", "--server", b, "--listen", "150");
        Assert.True(chat.WaitForLine(l => l.StartsWith("Publish Chat: probe: ", StringComparison.Ordinal), TimeSpan.FromSeconds(30),
            () => RedlineProcess.Run("chat", "--server", a, "--name", "probe", "--say", "ping")), chat.Errors);

        // Matchmaking: the first waits in a room on A; the second, connected to B, is sent to it.
        using var ann = Racer("Ann", 3, ["--server", a]);
        await ann.WaitForLineAsync("waiting in a new room", TimeSpan.FromSeconds(60));
        using var ben = Racer("Ben", 4, ["--server", b]);

        // A friend room made on B, joined by its id from A.
        using var eve = Racer("Eve", 7, ["--server", b, "--friend", "create"]);
        var room = await eve.WaitForLineAsync("room=", TimeSpan.FromSeconds(60));
        using var finn = Racer("Finn", 8, ["--server", a, "--friend", room["room=".Length..]]);

        var matched = Results(ann, ben);
        var friends = Results(eve, finn);
        var (annResult, benResult) = await matched;
        AssertRaced((annResult, benResult), "Ann", "Ben");
        AssertRaced(await friends, "Eve", "Finn");
        // A win's announcement names no run the board checked: no server passes it on.
        Assert.DoesNotContain(chat.Lines, l => l.Contains("was victorious over", StringComparison.Ordinal));
    }
}
