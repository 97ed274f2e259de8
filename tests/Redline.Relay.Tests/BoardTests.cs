// The /board hub over loopback: runs the verifier accepts are ranked, the rest refused with a reason; limits hold; no board, no pretence.
using System.Collections.Concurrent;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Sends runs to a relay service with a SQLite board and a fake verifier, and checks ranks,
/// refusals and limits through BoardClient. xUnit makes a new instance for each test, so each has
/// its own folder, keys, log, verifier and host. InitializeAsync must have set _host before
/// Settings is used without an address. DisposeAsync also takes part in the checking: a log line
/// other than a refused run fails the test that caused it.
/// </summary>
public sealed class BoardTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-board-hub-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _log = new();
    private RelayHost _host = null!;

    /// <summary>Stands in for the game's re-riding: byte 0 of a record is its track in hundreds of metres, byte 1 its bike; a claim is true when byte 2 is 1.</summary>
    private sealed class FakeVerifier : IRunVerifier
    {
        /// <summary>
        /// Counts the rides asked for, so a test can show that a refusal came before the verifier.
        /// It is raised with Interlocked because the service may verify on several threads.
        /// </summary>
        public int Calls;

        public Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref Calls);
            var r = record.Span;
            // [4, 0, 1] is accepted as 400 m on bike 0, and [4, 0, 0] is refused on the same
            // track. The refusal also reads bytes 0 and 1, so a record that gets this far needs at
            // least two bytes.
            return Task.FromResult(r.Length >= 3 && r[2] == 1
                ? new RunVerdict(true, "", r[0] * 100, r[1], claimedTime, claimedSpeed, 1)
                : RunVerdict.Refused("the run rides to another time", r[0] * 100, r[1]));
        }
    }

    private readonly FakeVerifier _verifier = new();

    private readonly Dictionary<string, IdentityKey> _keys = new();

    /// <summary>Each test player's own signing key, the same for every call of theirs.</summary>
    private IdentityKey Key(string id)
    {
        // The first call for an id makes its key and later calls return that one, so the seven
        // runs of "spam" are signed by one player. The lock keeps two callers from making two keys
        // for one id.
        lock (_keys) return _keys.TryGetValue(id, out var key) ? key : _keys[id] = IdentityKey.Create();
    }

    public async Task InitializeAsync() =>
        _host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _log.Enqueue,
            services: s => s.AddRedlineBoard(_ => SqliteLeaderboardStore.InFolder(_folder), _ => _verifier));

    private RelaySettings Settings(Uri? address = null) => new()
    {
        ServerAddress = address ?? _host.Address, DefaultAddress = address ?? _host.Address, HostWhenDefaultIsFree = false, Log = _log.Enqueue,
    };

    [Fact]
    public async Task Verified_runs_are_ranked_refused_ones_are_not_and_a_page_shows_the_asker_s_place()
    {
        var ann = await BoardClient.SubmitAsync(Settings(), Key("ann"), "ann", "Ann", [4, 0, 1], 13.5f, 160f);
        Assert.True(ann.Accepted, ann.Reason);
        Assert.Equal((1, 1, 400), (ann.Rank, ann.BikeRank, ann.TrackLength));
        var bob = await BoardClient.SubmitAsync(Settings(), Key("bob"), "bob", "Bob", [4, 1, 1], 12.9f, 170f);
        // Bob's 12.9 s beats Ann's 13.5 s overall, and he is the first on bike 1, so both ranks
        // are 1.
        Assert.Equal((1, 1), (bob.Rank, bob.BikeRank));
        // The claimed 1 s would lead the board if it were kept; the page below holding just Bob
        // and Ann shows that it was not.
        var cheat = await BoardClient.SubmitAsync(Settings(), Key("eve"), "eve", "Eve", [4, 0, 0], 1f, 400f);
        Assert.False(cheat.Accepted);
        Assert.Equal("the run rides to another time", cheat.Reason);

        var page = await BoardClient.GetBoardAsync(Settings(), 400, -1, "ann");
        Assert.True(page.Available, page.Reason);
        Assert.Equal(new[] { ("bob", "Bob", 12.9f, 1), ("ann", "Ann", 13.5f, 0) }, page.Places.Select(p => (p.PlayerId, p.PlayerName, p.Time, p.BikeIndex)));
        Assert.Equal(2, page.Mine!.Rank);
        var bike0 = await BoardClient.GetBoardAsync(Settings(), 400, 0, "bob");
        Assert.Equal("ann", Assert.Single(bike0.Places).PlayerId);
        // Bob has no run on bike 0, so there is no place of his own to show, though he leads
        // overall.
        Assert.Null(bike0.Mine);
    }

    [Fact]
    public async Task A_player_is_rate_limited_and_an_oversized_record_is_refused_before_any_ride()
    {
        var answers = new List<SubmitAnswer>();
        // Each run is awaited before the next, so no two are pending at once, and each is a second
        // faster than the last (20 down to 14 s). The limit on the number of runs is thus what
        // stops the sixth and seventh.
        for (var i = 0; i < 7; i++) answers.Add(await BoardClient.SubmitAsync(Settings(), Key("spam"), "spam", "Spam", [4, 0, 1], 20f - i, 150f));
        Assert.All(answers.Take(5), a => Assert.True(a.Accepted, a.Reason));
        Assert.All(answers.Skip(5), a => Assert.Contains("too many runs", a.Reason));
        // Taken after the accepted runs. The three bad submissions below use new player ids, so
        // the limit on "spam" cannot answer for them, and the count must not move.
        var calls = _verifier.Calls;

        var big = new byte[16 * 1024 + 100];
        // With byte 2 set the fake verifier would accept this record of 16484 bytes, so its
        // refusal has to come from the size check.
        big[2] = 1;
        var oversized = await BoardClient.SubmitAsync(Settings(), Key("big"), "big", "Big", big, 10f, 150f);
        Assert.False(oversized.Accepted);
        Assert.Contains("over the limit", oversized.Reason);
        var empty = await BoardClient.SubmitAsync(Settings(), Key("none"), "none", "None", [], 10f, 150f);
        Assert.Contains("without its record", empty.Reason);
        var nan = await BoardClient.SubmitAsync(Settings(), Key("nan"), "nan", "NaN", [4, 0, 1], float.NaN, 150f);
        Assert.False(nan.Accepted);
        Assert.Equal(calls, _verifier.Calls);
    }

    [Fact]
    public async Task A_service_without_a_board_says_so()
    {
        // A second host started without AddRedlineBoard; the one from InitializeAsync runs on
        // beside it.
        await using var plain = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _log.Enqueue);
        var page = await BoardClient.GetBoardAsync(Settings(plain.Address), 400, -1, null);
        Assert.False(page.Available);
        Assert.Contains("keeps no world board", page.Reason);
        var answer = await BoardClient.SubmitAsync(Settings(plain.Address), Key("ann"), "ann", "Ann", [4, 0, 1], 13f, 150f);
        Assert.False(answer.Accepted);
        Assert.Contains("keeps no world board", answer.Reason);
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        // Comes last so that a failed assertion does not leave the host running or the folder
        // behind.
        Assert.Empty(_log.Where(l => !l.Contains("refused a run", StringComparison.Ordinal)));
    }
}
