// End to end through the service: headless runs send their records to a standalone server, which re-rides them; the board lists them.
using System.Text.RegularExpressions;
using Xunit;
using Redline.Verifier;

namespace Redline.Desktop.Tests;

/// <summary>
/// Rides the game through its play verb and checks what a board server then lists, mostly in real
/// processes. A typical test starts a ServerProcess on a temporary folder, rides, requires exit
/// code 0 before it parses anything, picks the time out of the printed result line and looks for
/// that same text in the rows of the leaderboard verb. Times are kept as printed text, so a match
/// means the same three decimals on both sides. The temporary folder is declared before the servers
/// that use it, because using locals are disposed in reverse order and a server has to end before
/// its folder goes. The ghost rider test needs no server: it rides in the test's own process and
/// hands the record to a worker process.
/// </summary>
[Xunit.Collection(RealWindows.Name)]
public sealed class WorldBoardTests
{
    /// <summary>
    /// The expected order comes from the times the runs print, not from a fixed winner, so a change
    /// to a bike's tuning does not break the test as long as both runs finish.
    /// </summary>
    [Fact]
    public void Two_autopilot_runs_on_different_bikes_are_re_ridden_ranked_and_listed_faster_first_also_after_a_restart()
    {
        using var data = new TempFolder();
        var times = new Dictionary<int, string>();
        List<string> listed;
        // The block ends this server before the restart below opens a second one on the same data
        // folder.
        using (var server = new ServerProcess(data.Path))
        {
            foreach (var (bike, seed) in new[] { (0, 1), (1, 2) })
            {
                var run = RedlineProcess.Run("play", "--headless", "--mode", "LocalTimeAttack", "--autopilot", "--track", "400",
                    "--bike", bike.ToString(), "--seed", seed.ToString(), "--server", server.Address.ToString());
                Assert.True(run.ExitCode == 0, run.All);
                // Multiline lets ^ match at the start of a line within the output, and the space
                // after the three decimals stops a longer number from matching in part.
                var time = Regex.Match(run.StdOut, @"^result mode=LocalTimeAttack track=400 time=(\d+\.\d{3}) ", RegexOptions.Multiline);
                Assert.True(time.Success, run.All);
                times[bike] = time.Groups[1].Value;
                // The first run lands on an empty board and the second beside one row, so only
                // places 1 and 2 are possible.
                Assert.Matches(@"(?m)^world: WORLD #[12] on 400 m", run.StdOut);
            }
            listed = Board(server.Address);

            // A genuine record with its time claimed a thousandth faster is ridden again by the server's workers and refused.
            var ride = Redline.Game.Tools.PlayCommand.RunHeadless(new Redline.Game.Tools.PlayCommand.Options
            {
                Headless = true, Autopilot = Redline.Game.Tools.AutopilotStyle.Race, Track = 200f, Seed = 3,
            }, TextWriter.Null)!;
            var settings = new Redline.Relay.Client.RelaySettings { ServerAddress = server.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
            ride.Record!.Rider = "cheat1";
            // The rider is set before this call because the bytes are made from the record as it
            // stands now.
            var record = Redline.Game.Leaderboard.RunTapeFormat.Write(ride.Record);
            // Only the claim is altered: the record's bytes still hold the genuine ride, so riding
            // them again cannot give the claimed time. The call blocks on the task because this
            // test method is not async.
            var forged = Redline.Relay.Client.BoardClient.SubmitAsync(settings, Redline.Relay.Protocol.IdentityKey.Create(), "cheat1", "CHEAT", record, ride.RecordTime - 0.001f, ride.RecordSpeed).GetAwaiter().GetResult();
            Assert.False(forged.Accepted);
            Assert.Equal(Redline.Verifier.RunVerifier.NotReplayed, forged.Reason);
            Assert.Equal(listed, Board(server.Address));
        }
        Assert.Equal(2, listed.Count);
        // Sorting by number matters once the digits before the point differ: 9.876 comes before
        // 12.345, while a text sort would put "12.345" first. The invariant culture reads the
        // point as a decimal point on a machine of any locale, and the original text is kept for
        // the match below.
        var expected = times.OrderBy(t => double.Parse(t.Value, System.Globalization.CultureInfo.InvariantCulture)).Select(t => t.Value).ToList();
        // Row i has to carry place i + 1 and the i-th fastest time. Escape keeps the decimal point
        // from matching any character.
        for (var i = 0; i < 2; i++) Assert.Matches($@"^{i + 1} \S+ \S+ {Regex.Escape(expected[i])}$", listed[i]);

        // The board is a file in the server's data folder: a new server on it shows the same places.
        using (var restarted = new ServerProcess(data.Path))
            Assert.Equal(listed, Board(restarted.Address));
    }

    [Fact]
    public void Two_fresh_data_folders_rank_as_two_players_and_a_copied_profile_without_its_key_leaves_the_first_player_s_row_alone()
    {
        using var data = new TempFolder();
        using var server = new ServerProcess(data.File("server"));
        // Rides once with the named folder as the player's data folder and returns the printed
        // time. The folder decides who the player is, so calls with different folders differ in
        // identity even when the ride is the same. The server's lines join the failure message
        // because a missing place may have its cause there.
        string Play(string folder, params string[] more)
        {
            var run = RedlineProcess.Run(["play", "--headless", "--mode", "LocalTimeAttack", "--autopilot",
                "--data-dir", data.File(folder), "--server", server.Address.ToString(), .. more]);
            Assert.True(run.ExitCode == 0, run.All + string.Join("\n", server.Lines));
            // Any single digit will do, since this helper runs against a board of no, one or two
            // earlier rows.
            Assert.Matches(@"(?m)^world: WORLD #\d on 400 m", run.StdOut);
            var time = Regex.Match(run.StdOut, @"^result mode=LocalTimeAttack track=400 time=(\d+\.\d{3}) ", RegexOptions.Multiline);
            Assert.True(time.Success, run.All);
            return time.Groups[1].Value;
        }
        // Captures this test's server, and within this method hides the class's static Board(Uri).
        List<string> Board()
        {
            var board = RedlineProcess.Run("leaderboard", "--server", server.Address.ToString(), "--track", "400");
            Assert.True(board.ExitCode == 0, board.All);
            return board.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }

        // The same command from two fresh folders: one ride, but each record names its own rider. Bob names himself.
        var times = new[] { Play("ann"), Play("bob", "--name", "Bob") };
        // "place name bike time": two players, each with the time its run printed.
        var rows = Board();
        Assert.Equal(2, rows.Count);
        // Both sides are sorted because the two rides may tie, which leaves the order of the
        // players open. Only the set of times has to agree; [^1] takes the last word of a row, its
        // time.
        Assert.Equal(times.Order(), rows.Select(r => r.Split(' ')[^1]).Order());
        Assert.Equal(2, rows.Select(r => r.Split(' ')[1]).Distinct().Count());
        Assert.Single(rows, r => r.Split(' ')[1] == "Bob");

        // A third folder holds a copy of Ann's profile (her signing id) but no identity.key: the service refuses the
        // id to its new key, the game takes a new id and its run ranks as a new player; Ann's row stays as it was.
        Directory.CreateDirectory(data.File("copy"));
        // Only profile.sav is copied, and before the run starts, so that the game finds a known id
        // without the key that belongs to it.
        File.Copy(Path.Combine(data.File("ann"), "profile.sav"), Path.Combine(data.File("copy"), "profile.sav"));
        var copied = Play("copy");
        var after = Board();
        Assert.True(after.Count == 3, string.Join("\n", after));
        // Places may move (the new run may be faster); the rows themselves, name, bike and time, stay.
        static string Row(string line) => line[(line.IndexOf(' ') + 1)..];
        // Row cuts off the place, so "2 Bob bike 12.345" becomes "Bob bike 12.345" and still
        // compares equal if the new run pushes it down to place 3.
        var before = rows.Select(Row).ToList();
        Assert.True(before.All(after.Select(Row).Contains), string.Join("\n", after));
        // Single requires exactly one row that was not there before. The leading space makes the
        // whole time match, so "12.345" is not found at the end of "112.345".
        Assert.EndsWith(" " + copied, after.Select(Row).Single(r => !before.Contains(r)), StringComparison.Ordinal);
        // The ranking alone would not show that the identity was dealt with on the way; the run's
        // own log has to mention it. The process has ended by now, so the log is complete.
        Assert.Contains(File.ReadAllLines(Path.Combine(data.File("copy"), "redline.log")), l => l.Contains("[Identity]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wheelie_run_is_re_ridden_by_the_server_s_workers_and_checked_but_ranks_on_no_board()
    {
        using var data = new TempFolder();
        using var server = new ServerProcess(data.File("server"));
        var run = RedlineProcess.Run("play", "--headless", "--mode", "WheelieMode", "--autopilot", "--data-dir", data.File("ann"), "--server", server.Address.ToString());
        Assert.True(run.ExitCode == 0, run.All + string.Join("\n", server.Lines));
        var points = Regex.Match(run.StdOut, @"^result mode=WheelieMode points=(\d+) ", RegexOptions.Multiline);
        Assert.True(points.Success, run.All);
        // The points in the service's answer have to equal those the run printed itself.
        Assert.Contains($"world: wheelie run checked: {points.Groups[1].Value} points", run.StdOut);
        // A filled board has a row that begins with "1 ", so its absence on each of the three
        // lengths shows that the run was ranked on none of them. An empty board still has to give
        // exit code 0.
        foreach (var track in new[] { "200", "400", "800" })
        {
            var board = RedlineProcess.Run("leaderboard", "--server", server.Address.ToString(), "--track", track);
            Assert.True(board.ExitCode == 0, board.All);
            Assert.DoesNotContain(board.StdOut.Split('\n'), l => l.StartsWith("1 ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_run_ridden_in_the_window_is_re_ridden_headless_by_the_server_and_ranked()
    {
        using var data = new TempFolder();
        using var server = new ServerProcess(data.File("server"));
        // The window runs the game on fixed 1/60 s frames whatever its drawing rate, so its record rides to the same bits.
        var run = RedlineProcess.RunWindowed("play", "--mode", "LocalTimeAttack", "--track", "200", "--autopilot", "--seed", "5",
            "--server", server.Address.ToString(), "--frames", "1100", "--data-dir", data.File("game"));
        Assert.True(run.ExitCode == 0, run.All);
        var time = Regex.Match(run.StdOut, @"result mode=LocalTimeAttack track=200 time=(\d+\.\d{3}) ");
        Assert.True(time.Success, run.All);
        var board = RedlineProcess.Run("leaderboard", "--server", server.Address.ToString(), "--track", "200");
        Assert.True(board.ExitCode == 0, board.All + string.Join("\n", server.Lines));
        // Without Multiline, ^ and $ stand for the start and end of the whole output, so this also
        // proves that the board holds exactly one row.
        Assert.Matches($@"^1 \S+ \S+ {Regex.Escape(time.Groups[1].Value)}\s*$", board.StdOut);
    }

    [Fact]
    public async Task Two_servers_sharing_one_Redis_show_one_board()
    {
        await using var redis = await Redline.Relay.Tests.RedisServer.StartAsync();
        using var data = new TempFolder();
        // Each server gets a data folder of its own, so a row that both of them show can only have
        // come through Redis.
        using var a = new ServerProcess(data.File("a"), "--redis", redis.Endpoint);
        using var b = new ServerProcess(data.File("b"), "--redis", redis.Endpoint);
        var run = RedlineProcess.Run("play", "--headless", "--mode", "LocalTimeAttack", "--autopilot", "--track", "200",
            "--seed", "4", "--server", a.Address.ToString());
        Assert.True(run.ExitCode == 0, run.All + string.Join("\n", a.Lines));
        var time = Regex.Match(run.StdOut, @"^result mode=LocalTimeAttack track=200 time=(\d+\.\d{3}) ", RegexOptions.Multiline);
        Assert.True(time.Success, run.All);
        Assert.Matches(@"(?m)^world: WORLD #1 on 200 m", run.StdOut);

        // The run was checked and kept by A; B reads the same board from Redis, and neither keeps one of its own.
        foreach (var server in new[] { b, a })
        {
            // B is asked first, the server that never received the run itself.
            var board = RedlineProcess.Run("leaderboard", "--server", server.Address.ToString(), "--track", "200");
            Assert.True(board.ExitCode == 0, board.All + string.Join("\n", server.Lines));
            Assert.Matches($@"^1 \S+ \S+ {Regex.Escape(time.Groups[1].Value)}\s*$", board.StdOut);
        }
        Assert.False(File.Exists(Path.Combine(data.File("a"), Redline.Leaderboard.SqliteLeaderboardStore.FileName)));
        Assert.False(File.Exists(Path.Combine(data.File("b"), Redline.Leaderboard.SqliteLeaderboardStore.FileName)));
    }

    [Fact]
    public void The_board_verb_says_plainly_when_no_service_answers()
    {
        // Port 0 lets the system pick a free port. The number has to be read before Stop, while
        // the listener is still bound; after Stop nothing listens there and the verb meets a
        // refused connection.
        var port = System.Net.Sockets.TcpListener.Create(0);
        port.Start();
        var address = $"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndpoint).Port}";
        port.Stop();
        var result = RedlineProcess.Run("leaderboard", "--server", address, "--track", "400");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("did not answer", result.StdErr);
    }

    /// <summary>
    /// Returns the 400 m board as trimmed, non-empty lines, so index 0 is the row of place 1 and an
    /// empty board gives an empty list.
    /// </summary>
    private static List<string> Board(Uri server)
    {
        var board = RedlineProcess.Run("leaderboard", "--server", server.ToString(), "--track", "400");
        Assert.True(board.ExitCode == 0, board.All);
        return board.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    [Fact]
    public async Task The_ghost_rider_worker_rides_a_world_record_into_its_run_and_refuses_another_build_s()
    {
        using var data = new TempFolder();
        var ride = Redline.Game.Tools.PlayCommand.RunHeadless(new Redline.Game.Tools.PlayCommand.Options
        {
            Headless = true, Autopilot = Redline.Game.Tools.AutopilotStyle.Race, Track = 200f, Seed = 6, DataDir = data.File("rider"),
        }, TextWriter.Null)!;
        // A ride that did not finish would make the comparisons below meaningless, so this is
        // checked first.
        Assert.True(ride.Finished);
        var record = Redline.Game.Leaderboard.RunTapeFormat.Write(ride.Record!);
        var worker = new Redline.Game.Leaderboard.WorkerCommand("dotnet", [RedlineProcess.Executable, Redline.Game.Leaderboard.GhostRideWorker.Verb]);

        var (run, refusal) = await Redline.Game.Leaderboard.GhostRideProcess.RideAsync(record, worker);
        Assert.True(run is not null, refusal);
        // The worker's ride ends at the record's time, and its run matches the one the rider recorded, sample for sample.
        Assert.Equal(ride.RecordTime, run!.Samples[^1].Time);
        Assert.Equal(ride.Run!.Samples.Count, run.Samples.Count);
        Assert.Equal(ride.Run.Samples[^1].bikePosition, run.Samples[^1].bikePosition);

        // Works on a copy so that the good record stays intact. XOR with 0xFF flips all eight bits
        // of byte 5, so the byte is sure to differ from its old value: 0x01 would become 0xFE.
        var otherBuild = (byte[])record.Clone();
        otherBuild[5] ^= 0xFF;
        var (none, why) = await Redline.Game.Leaderboard.GhostRideProcess.RideAsync(otherBuild, worker);
        Assert.Null(none);
        Assert.StartsWith("it was ridden on another build", why);
        // Three bytes are too few for a record. The refusal comes back as a reason beside a null
        // run, not as an exception, and is worded differently from the one for another build.
        var (junk, damaged) = await Redline.Game.Leaderboard.GhostRideProcess.RideAsync([1, 2, 3], worker);
        Assert.Null(junk);
        Assert.StartsWith("the record is damaged", damaged);
    }
}
