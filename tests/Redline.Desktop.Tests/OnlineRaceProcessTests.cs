// Two headless game processes race each other: through the standalone server, through the embedded default, and in a friend room.
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Xunit;

namespace Redline.Desktop.Tests;

[Xunit.Collection(LiveRaces.Name)]
public sealed partial class OnlineRaceProcessTests
{
    private static readonly TimeSpan RaceTimeout = TimeSpan.FromSeconds(90);

    [GeneratedRegex(@"^result mode=OnlineTimeAttack track=(?<track>\d+) time=(?<time>[\d.]+) speed=(?<speed>\d+) win=(?<win>true|false) opponent=(?<opponent>\S+) opponent_time=(?<other>[\d.]+|none)$")]
    private static partial Regex ResultPattern();

    private sealed record Result(int Track, float Time, bool Win, string Opponent, float? OpponentTime);

    private static Result Parse(string line)
    {
        var m = ResultPattern().Match(line);
        Assert.True(m.Success, $"not a result line: {line}");
        float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Result(int.Parse(m.Groups["track"].Value, CultureInfo.InvariantCulture), F("time"), m.Groups["win"].Value == "true",
            m.Groups["opponent"].Value, m.Groups["other"].Value == "none" ? null : F("other"));
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static GameProcess Racer(string name, int seed, IEnumerable<string> extra, Dictionary<string, string>? environment = null) =>
        new("redline.dll", ["play", "--headless", "--mode", "OnlineTimeAttack", "--track", "200", "--autopilot", "--name", name,
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--max-seconds", "80", .. extra], environment);

    private static async Task<(Result A, Result B)> Results(GameProcess a, GameProcess b)
    {
        var lineA = a.WaitForLineAsync("result ", RaceTimeout);
        var lineB = b.WaitForLineAsync("result ", RaceTimeout);
        var results = (Parse(await lineA), Parse(await lineB));
        Assert.Equal(0, await a.WaitForExitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, await b.WaitForExitAsync(TimeSpan.FromSeconds(20)));
        return results;
    }

    /// <summary>
    /// Each names the other and decides the win from the two times. The later finisher always has the earlier one's
    /// time; the earlier one has the later one's unless it came more than 2.5 s after its own finish (a machine
    /// so loaded that one racer fell seconds behind the wall clock), and then it wins.
    /// </summary>
    private static void AssertRaced((Result A, Result B) r, string nameA, string nameB)
    {
        var seen = $"{nameA}: {r.A}\n{nameB}: {r.B}";
        Assert.True((200, 200) == (r.A.Track, r.B.Track), seen);
        Assert.True((nameB, nameA) == (r.A.Opponent, r.B.Opponent), seen);
        var (first, second) = r.A.Time <= r.B.Time ? (r.A, r.B) : (r.B, r.A);
        Assert.True(second.OpponentTime == first.Time, seen);
        Assert.False(second.Win && second.Time > first.Time, seen);
        Assert.True(first.Win, seen);
        Assert.True(first.OpponentTime is null || first.OpponentTime == second.Time, seen);
        Assert.InRange(r.A.Time, 6f, 14f);
    }

    [Fact]
    public async Task Three_pairs_race_at_once_through_the_standalone_server_the_embedded_default_and_a_friend_room()
    {
        // The standalone service on a free port; two racers meet there by matchmaking.
        using var server = new GameProcess("Redline.Server.dll", ["--urls", "http://127.0.0.1:0"]);
        var listening = await server.WaitForLineAsync("Now listening on: ", TimeSpan.FromSeconds(20));
        var address = listening[listening.IndexOf("http", StringComparison.Ordinal)..].Trim();
        // A world chat listener there, ready once a probe line has reached it: it hears no online win (no board checked it).
        using var chat = new BackgroundRedline("chat", "--server", address, "--listen", "150");
        Assert.True(chat.WaitForLine(l => l.StartsWith("Publish Chat: probe: ", StringComparison.Ordinal), TimeSpan.FromSeconds(30),
            () => RedlineProcess.Run("chat", "--server", address, "--name", "probe", "--say", "ping")), chat.Errors);
        using var a1 = Racer("Ann", 3, ["--server", address]);
        // No service at all: the standard address (moved to a free port) is hosted by the first racer.
        var standard = new Dictionary<string, string> { ["REDLINE_DEFAULT_SERVER"] = $"http://127.0.0.1:{FreePort()}" };
        using var a2 = Racer("Cleo", 5, [], standard);
        // Two searches that fail at the same instant would each create a room and wait there: the second of each
        // pair comes once the first says it waits in its room, as a second player would.
        await a1.WaitForLineAsync("waiting in a new room", TimeSpan.FromSeconds(60));
        using var b1 = Racer("Ben", 4, ["--server", address]);
        await a2.WaitForLineAsync("waiting in a new room", TimeSpan.FromSeconds(60));
        using var b2 = Racer("Dan", 6, [], standard);

        // A friend room: one creates it and prints its id, the other joins by that id.
        var friends = new Dictionary<string, string> { ["REDLINE_DEFAULT_SERVER"] = $"http://127.0.0.1:{FreePort()}" };
        using var a3 = Racer("Eve", 7, ["--friend", "create"], friends);
        var room = await a3.WaitForLineAsync("room=", TimeSpan.FromSeconds(60));
        Assert.Matches("^room=[1-9][0-9]{5,6}$", room);
        using var b3 = Racer("Finn", 8, ["--friend", room["room=".Length..]], friends);

        var standalone = Results(a1, b1);
        var embedded = Results(a2, b2);
        var friend = Results(a3, b3);
        var (ann, ben) = await standalone;
        AssertRaced((ann, ben), "Ann", "Ben");
        // A win's announcement names no run the board checked, so the service passes none on (a racer exits only
        // after its announcement was answered).
        Assert.DoesNotContain(chat.Lines, l => l.Contains("was victorious over", StringComparison.Ordinal));
        AssertRaced(await embedded, "Cleo", "Dan");
        AssertRaced(await friend, "Eve", "Finn");
    }

    [Fact]
    public async Task Four_pairs_started_at_the_same_instant_against_the_standalone_server_all_meet_and_race()
    {
        using var server = new GameProcess("Redline.Server.dll", ["--urls", "http://127.0.0.1:0"]);
        var listening = await server.WaitForLineAsync("Now listening on: ", TimeSpan.FromSeconds(20));
        var address = listening[listening.IndexOf("http", StringComparison.Ordinal)..].Trim();
        var names = Enumerable.Range(1, 8).Select(i => "Rider" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        // All eight searches go out together: each pair meets, whoever searched first.
        var racers = names.Select((n, i) => Racer(n, 20 + i, ["--server", address])).ToArray();
        try
        {
            var lines = await Task.WhenAll(racers.Select(r => r.WaitForLineAsync("result ", RaceTimeout)));
            var results = lines.Select(Parse).ToArray();
            var byName = names.Zip(results).ToDictionary(p => p.First, p => p.Second);
            foreach (var name in names)
            {
                var opponent = byName[name].Opponent;
                Assert.True(byName.ContainsKey(opponent), $"{name} raced \"{opponent}\":\n{string.Join('\n', lines)}");
                Assert.Equal(name, byName[opponent].Opponent);
            }
            foreach (var name in names.Where(n => string.CompareOrdinal(n, byName[n].Opponent) < 0))
                AssertRaced((byName[name], byName[byName[name].Opponent]), name, byName[name].Opponent);
            foreach (var r in racers) Assert.Equal(0, await r.WaitForExitAsync(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            foreach (var r in racers) r.Dispose();
        }
    }
}
