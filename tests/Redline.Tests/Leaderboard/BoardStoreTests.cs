// Both boards, in SQLite and in Redis: best per player overall and per bike, places by time then by who was first, kept across a restart.
using Redline.Leaderboard;
using Redline.Relay.Tests;
using StackExchange.Redis;
using Xunit;

namespace Redline.Tests.Leaderboard;

/// <summary>One redis-server for the class (a free loopback port, nothing on disk), started by the first Redis case only,
/// so the SQLite cases run on a machine without redis-server; each test has its own key prefix.</summary>
public sealed class RedisBoardFixture : IAsyncLifetime
{
    /// <summary>
    /// The first access starts the server and later ones share the same task. A failed start is
    /// kept too, so each later Redis case fails with the same error instead of trying again.
    /// </summary>
    private readonly Lazy<Task<(RedisServer, ConnectionMultiplexer)>> _started = new(async () =>
    {
        var server = await RedisServer.StartAsync();
        return (server, await ConnectionMultiplexer.ConnectAsync(server.Endpoint));
    });

    /// <summary>
    /// Blocks because a property cannot await; GetResult rethrows the start's own exception rather
    /// than an AggregateException.
    /// </summary>
    public RedisServer Server => _started.Value.GetAwaiter().GetResult().Item1;
    public ConnectionMultiplexer Connection => _started.Value.GetAwaiter().GetResult().Item2;

    /// <summary>
    /// Starts nothing, since xunit calls this even when only SQLite cases are run.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Nothing to stop when no Redis case ran, or when redis-server could not start (those cases failed already).
        if (!_started.IsValueCreated || !_started.Value.IsCompletedSuccessfully) return;
        var (server, connection) = await _started.Value;
        // The client goes before the server, so it does not see its server vanish while still
        // connected.
        await connection.DisposeAsync();
        await server.DisposeAsync();
    }
}

/// <summary>
/// The theories run once per store name, so both stores must give the same answers. xunit builds a
/// new instance for each case, which gives it a fresh folder and key prefix, while the Redis
/// fixture is shared by the whole class.
/// </summary>
public sealed class BoardStoreTests(RedisBoardFixture redis) : IClassFixture<RedisBoardFixture>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-board-" + Guid.NewGuid().ToString("N"));
    private readonly string _prefix = "board-test-" + Guid.NewGuid().ToString("N");
    private readonly List<ConnectionMultiplexer> _connections = [];
    /// <summary>
    /// A fixed start time; the second argument of Run is added to it, so ties between equal times
    /// are decided by the test and not by the clock.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 25, 18, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Stores => new() { "sqlite", "redis" };

    /// <summary>A store on this test's board; a second call is another server (or the same one restarted) on the same board.</summary>
    private ILeaderboardStore Open(string kind)
    {
        // The folder and the prefix stay the same within a test, which is what makes a second call
        // reach the same board.
        if (kind == "sqlite") return SqliteLeaderboardStore.InFolder(_folder);
        // Each store gets its own connection, as a separate server would have; Dispose closes
        // them.
        var connection = ConnectionMultiplexer.Connect(redis.Server.Endpoint);
        _connections.Add(connection);
        return new RedisLeaderboardStore(() => Task.FromResult(connection.GetDatabase()), _prefix);
    }

    /// <summary>
    /// The speed is 150 plus the bike index, so a row on bike 1 must read 151 and a row that mixes
    /// two runs shows. The name defaults to the id in capitals: ann becomes ANN.
    /// </summary>
    private static BoardRun Run(string player, float time, int bike = 0, int track = 400, int second = 0, string? name = null) =>
        new(player, name ?? player.ToUpperInvariant(), track, bike, time, 150f + bike, T0.AddSeconds(second));

    [Theory, MemberData(nameof(Stores))]
    public async Task The_board_keeps_each_player_s_best_overall_and_on_each_bike(string kind)
    {
        using var store = Open(kind);
        // The standing holds the overall place, the place on the run's bike, and whether the
        // overall best improved. That is why Ann's first run on bike 1 below answers false: 13.7
        // is first on that bike but does not beat her 13.5.
        Assert.Equal(new BoardStanding(1, 1, true), await store.SubmitAsync(Run("ann", 13.5f, bike: 0)));
        Assert.Equal(new BoardStanding(2, 2, true), await store.SubmitAsync(Run("bob", 13.9f, bike: 0, second: 1)));
        // A slower run changes nothing but is answered with where the player stands.
        Assert.Equal(new BoardStanding(1, 1, false), await store.SubmitAsync(Run("ann", 14.2f, bike: 0, second: 2)));
        // Ann on another bike: her overall best stays the faster one, bike 1's board gets her.
        Assert.Equal(new BoardStanding(1, 1, false), await store.SubmitAsync(Run("ann", 13.7f, bike: 1, second: 3)));
        // Bob improves past Ann, on bike 1.
        Assert.Equal(new BoardStanding(1, 1, true), await store.SubmitAsync(Run("bob", 13.1f, bike: 1, second: 4)));

        var overall = await store.TopAsync(400, null, 20);
        Assert.Equal(new[] { ("bob", 13.1f, 1), ("ann", 13.5f, 0) }, overall.Select(e => (e.PlayerId, e.Time, e.BikeIndex)));
        Assert.Equal(new[] { 1, 2 }, overall.Select(e => e.Rank));
        // Bob's faster run was on bike 1, so bike 0's board still holds his 13.9.
        var bike0 = await store.TopAsync(400, 0, 20);
        Assert.Equal(new[] { ("ann", 13.5f), ("bob", 13.9f) }, bike0.Select(e => (e.PlayerId, e.Time)));
        var bike1 = await store.TopAsync(400, 1, 20);
        Assert.Equal(new[] { ("bob", 13.1f), ("ann", 13.7f) }, bike1.Select(e => (e.PlayerId, e.Time)));
        // A track without runs and a count of zero both give an empty list, not an error.
        Assert.Empty(await store.TopAsync(200, null, 20));
        Assert.Empty(await store.TopAsync(400, null, 0));

        var me = await store.PlayerAsync("ann", 400, null);
        // Ann is second on both boards, but each row carries its own run: bike 0 at speed 150
        // overall, bike 1 at 151 on that bike's board.
        Assert.Equal(new BoardEntry(2, "ann", "ANN", 0, 13.5f, 150f), me);
        Assert.Equal(new BoardEntry(2, "ann", "ANN", 1, 13.7f, 151f), await store.PlayerAsync("ann", 400, 1));
        Assert.Null(await store.PlayerAsync("nobody", 400, null));
        Assert.Null(await store.PlayerAsync("ann", 800, null));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_player_s_rows_change_only_by_their_own_runs_a_rename_reaches_every_row_and_a_record_ranks_under_one_player(string kind)
    {
        using var store = Open(kind);
        await store.SubmitAsync(Run("ann", 13.5f, bike: 0) with { Digest = "d1" });
        await store.SubmitAsync(Run("ann", 26.0f, bike: 1, track: 800, second: 1) with { Digest = "d2" });
        await store.SubmitAsync(Run("bob", 13.9f, bike: 0, second: 2) with { Digest = "d3" });
        // Six rows: Ann overall and on bike 0 at 400, Ann overall and on bike 1 at 800, and Bob
        // overall and on bike 0 at 400.
        var before = await Rows(store);

        // A slower run, even under another name, keeps the time, the bike, the speed and the name.
        Assert.False((await store.SubmitAsync(Run("ann", 14.9f, bike: 0, second: 3, name: "Slow") with { Digest = "d4" })).Improved);
        Assert.Equal(before, await Rows(store));

        // The same record under another player keeps nothing and names who holds it; the holder's row stands.
        var copy = await store.SubmitAsync(Run("eve", 13.5f, bike: 0, second: 4) with { Digest = "d1" });
        Assert.Equal("ann", copy.HeldBy);
        Assert.Equal(before, await Rows(store));
        // Its owner may send it again.
        Assert.Null((await store.SubmitAsync(Run("ann", 13.5f, bike: 0, second: 5) with { Digest = "d1" })).HeldBy);

        // A rename shows on every row of the player, every track and bike, and on nobody else's.
        await store.RenameAsync("ann", "Annie");
        var renamed = await Rows(store);
        Assert.All(renamed.Where(r => r.PlayerId == "ann"), r => Assert.Equal("Annie", r.PlayerName));
        Assert.Equal(4, renamed.Count(r => r.PlayerId == "ann"));
        Assert.Equal(before.Where(r => r.PlayerId == "bob"), renamed.Where(r => r.PlayerId == "bob"));
        // With the names blanked the lists must match row for row, so the rename moved no place
        // and touched no time, bike or speed.
        Assert.Equal(before.Select(r => r with { PlayerName = "" }), renamed.Select(r => r with { PlayerName = "" }));
        Assert.Equal("Annie", (await store.PlayerAsync("ann", 800, 1))!.PlayerName);
    }

    /// <summary>Every row of both tracks' boards, overall and on bikes 0 and 1.</summary>
    private static async Task<List<BoardEntry>> Rows(ILeaderboardStore store)
    {
        // The rows come in a fixed order, by track, then board, then place, so two snapshots can
        // be compared as lists. A null bike asks for the overall board.
        var rows = new List<BoardEntry>();
        foreach (var track in new[] { 400, 800 })
            foreach (var bike in new int?[] { null, 0, 1 })
                rows.AddRange(await store.TopAsync(track, bike, 20));
        return rows;
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_signing_id_stays_bound_to_the_first_key_across_a_restart(string kind)
    {
        byte[] first = [1, 2, 3], second = [4, 5, 6];
        using (var store = Open(kind))
        {
            var identities = (IIdentityStore)store;
            // BindAsync answers with the key that is bound, not the one passed in, so the caller
            // learns of a mismatch by comparing the two.
            Assert.Equal(first, await identities.BindAsync("ann", first));
            Assert.Equal(first, await identities.BindAsync("ann", second));
            Assert.Equal(second, await identities.BindAsync("bob", second));
        }
        // Disposing a pooled SQLite connection leaves it open in the pool; clearing the pools
        // makes the second store open the file anew, as after a restart.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var again = Open(kind);
        Assert.Equal(first, await ((IIdentityStore)again).BindAsync("ann", second));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Equal_times_are_placed_by_who_set_them_first_and_the_top_is_cut_at_the_count(string kind)
    {
        using var store = Open(kind);
        // Players p00 to p24 with times of 20 to 44 seconds, each set one second after the last.
        for (var i = 0; i < 25; i++) await store.SubmitAsync(Run($"p{i:00}", 20f + i, second: i));
        // Ties with p00 at 20 seconds but was set 100 seconds in, so it comes second, still ahead
        // of p01 at 21.
        Assert.Equal(new BoardStanding(2, 2, true), await store.SubmitAsync(Run("late", 20f, second: 100)));
        // The same time at the same moment: the lower id is ahead.
        Assert.Equal(new BoardStanding(1, 1, true), await store.SubmitAsync(Run("a-first", 20f, second: 0)));
        var top = await store.TopAsync(400, null, 20);
        Assert.Equal(20, top.Count);
        Assert.Equal(new[] { "a-first", "p00", "late", "p01" }, top.Take(4).Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(1, 20), top.Select(e => e.Rank));
        // 25 players plus the two added make 27, and p24 is the slowest: a player's place is
        // counted past the 20 rows that the top returns.
        Assert.Equal(27, (await store.PlayerAsync("p24", 400, null))!.Rank);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task The_board_survives_a_restart_and_a_rename_after_it(string kind)
    {
        using (var store = Open(kind))
        {
            await store.SubmitAsync(Run("ann", 13.5f, name: "Ann"));
            await store.SubmitAsync(Run("bob", 12.9f, track: 800));
        }
        using (var store = Open(kind))
        {
            // Renames through a second store, so the row it must reach was written before the
            // reopening.
            await store.RenameAsync("ann", "Ann the Quick");
            var top = await store.TopAsync(400, null, 20);
            Assert.Equal(new BoardEntry(1, "ann", "Ann the Quick", 0, 13.5f, 150f), Assert.Single(top));
            Assert.Equal(12.9f, Assert.Single(await store.TopAsync(800, null, 20)).Time);
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Names_and_ids_are_data_never_commands(string kind)
    {
        using var store = Open(kind);
        // The quotes would end a string literal in SQL or in a Lua script if the text were pasted
        // into one, and the separators would split a value stored as joined fields. The same text
        // serves as id and as name, so both paths are covered.
        const string evil = "x'); DROP TABLE board; -- | ' .. redis.call('FLUSHALL') .. ' m:ann";
        await store.SubmitAsync(Run(evil, 13f, name: evil));
        await store.SubmitAsync(Run("ann", 14f, name: "n:ann|1|2"));
        var top = await store.TopAsync(400, null, 20);
        Assert.Equal(new[] { evil, "ann" }, top.Select(e => e.PlayerId));
        Assert.Equal(evil, top[0].PlayerName);
        Assert.Equal("n:ann|1|2", top[1].PlayerName);
        // A second place for Ann shows that both rows are still there and that her id was not
        // confused with the text containing it.
        Assert.Equal(2, (await store.PlayerAsync("ann", 400, null))!.Rank);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Each_best_keeps_its_record_for_a_ghost_and_names_are_found_with_their_places(string kind)
    {
        using var store = Open(kind);
        await store.SubmitAsync(Run("ann", 13.5f, bike: 0, name: "Ann") with { Record = [1, 1] });
        // The 0 and 255 bytes would not survive being handled as text, so they check that a record
        // is stored as raw bytes.
        await store.SubmitAsync(Run("bob", 13.1f, bike: 1, second: 1, name: "Bobby") with { Record = [2, 0, 255] });
        // A slower run of Ann's keeps her best's record; a faster one replaces it.
        await store.SubmitAsync(Run("ann", 14.0f, bike: 0, second: 2, name: "Ann") with { Record = [9] });
        await store.SubmitAsync(Run("cat", 12.8f, bike: 0, second: 3, name: "Annika") with { Record = [3] });

        // Overall the order is cat 12.8, bob 13.1, ann 13.5.
        var first = await store.RecordAtAsync(400, null, 1);
        Assert.Equal(("cat", 1), (first!.Entry.PlayerId, first.Entry.Rank));
        Assert.Equal(new byte[] { 3 }, first.Record);
        var third = await store.RecordAtAsync(400, null, 3);
        Assert.Equal(("ann", "Ann", 13.5f), (third!.Entry.PlayerId, third.Entry.PlayerName, third.Entry.Time));
        Assert.Equal(new byte[] { 1, 1 }, third.Record);
        Assert.Equal(new byte[] { 2, 0, 255 }, (await store.RecordAtAsync(400, 1, 1))!.Record);
        // Places count from 1 and only three are taken, so 4 and 0 both give null, as does a track
        // without runs.
        Assert.Null(await store.RecordAtAsync(400, null, 4));
        Assert.Null(await store.RecordAtAsync(400, null, 0));
        Assert.Null(await store.RecordAtAsync(200, null, 1));

        // Matching ignores case and finds the text anywhere in a name. The ranks are places on the
        // whole board, not among the matches: Ann stays third overall, and is second on bike 0,
        // where Bobby has no run.
        var anns = await store.SearchAsync(400, null, "ann", 20, 1000);
        Assert.Equal(new[] { (1, "Annika"), (3, "Ann") }, anns.Select(e => (e.Rank, e.PlayerName)));
        Assert.Equal(new[] { (2, "Bobby") }, (await store.SearchAsync(400, null, "OBB", 20, 1000)).Select(e => (e.Rank, e.PlayerName)));
        Assert.Equal(new[] { (1, "Annika"), (2, "Ann") }, (await store.SearchAsync(400, 0, "ann", 20, 1000)).Select(e => (e.Rank, e.PlayerName)));
        // The count and the places looked through bound the answer; wildcards are plain text.
        Assert.Single(await store.SearchAsync(400, null, "ann", 1, 1000));
        // Only the first two places are looked through, Annika and Bobby, so Ann in third is not
        // reached.
        Assert.Single(await store.SearchAsync(400, null, "ann", 20, 2));
        Assert.Empty(await store.SearchAsync(400, null, "%", 20, 1000));
        Assert.Empty(await store.SearchAsync(400, null, "*", 20, 1000));
    }

    [Fact]
    public async Task A_board_file_from_before_records_were_kept_opens_and_its_runs_hand_out_no_record()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, SqliteLeaderboardStore.FileName);
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it.
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var create = old.CreateCommand();
            // The table has no column for a record. The row's board value of -1 is the one read
            // below as the overall board, where the bike is null.
            create.CommandText = """
                CREATE TABLE board (track INTEGER NOT NULL, board INTEGER NOT NULL, player TEXT NOT NULL, name TEXT NOT NULL, bike INTEGER NOT NULL,
                    time REAL NOT NULL, speed REAL NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (track, board, player));
                INSERT INTO board VALUES (400, -1, 'old', 'Old', 0, 13.0, 150.0, 1);
                """;
            create.ExecuteNonQuery();
        }
        using var store = SqliteLeaderboardStore.InFolder(_folder);
        // The entry is found and its record is empty rather than null, so a caller can tell a run
        // without a record from a place nobody holds.
        Assert.Empty((await store.RecordAtAsync(400, null, 1))!.Record);
        // At 12.0 against 13.0 this replaces the old row, which shows that the opened file can now
        // store a record.
        await store.SubmitAsync(Run("old", 12.0f, name: "Old") with { Record = [7] });
        Assert.Equal(new byte[] { 7 }, (await store.RecordAtAsync(400, null, 1))!.Record);
    }

    [Fact]
    public async Task Two_servers_keeping_the_same_player_s_runs_at_once_keep_only_the_best()
    {
        // Two stores with their own connections but one prefix, so they compete for the same keys.
        using var a = Open("redis");
        using var b = Open("redis");
        // 7919 shares no factor with 200, so the remainder takes each value from 0 to 199 once:
        // 200 different times from 30.00 down to 28.01 in scrambled order. For i = 1 the remainder
        // is 119, giving 28.81.
        var times = Enumerable.Range(0, 200).Select(i => 30f - (i * 7919 % 200) * 0.01f).ToArray();
        // Even runs go to a and odd ones to b, while the bike follows i % 3, so each bike's board
        // is written through both stores.
        await Task.WhenAll(times.Select((t, i) => (i % 2 == 0 ? a : b).SubmitAsync(Run("ann", t, bike: i % 3, second: i))));
        Assert.Equal(times.Min(), Assert.Single(await a.TopAsync(400, null, 20)).Time);
        // Each bike's board is checked apart from the overall one, since a lost update could spoil
        // one and leave the other right.
        for (var bike = 0; bike < 3; bike++)
            Assert.Equal(times.Where((_, i) => i % 3 == bike).Min(), Assert.Single(await b.TopAsync(400, bike, 20)).Time);
    }

    [Fact]
    public async Task Every_key_of_the_board_carries_its_hash_tag_so_a_cluster_keeps_them_in_one_slot()
    {
        using var store = Open("redis");
        await store.SubmitAsync(Run("ann", 13f, bike: 2));
        // The only run here with a digest, so a records key exists for the 200 m track alone.
        await store.SubmitAsync(Run("bob", 13f, bike: 0, track: 200) with { Digest = "d" });
        await ((IIdentityStore)store).BindAsync("ann", [1]);
        // The pattern finds the prefix anywhere in a key, so a key written without the braces is
        // still listed and then fails the check on how keys start.
        var keys = redis.Connection.GetServer(redis.Server.Endpoint).Keys(pattern: "*" + _prefix + "*").Select(k => (string)k!).ToList();
        // Two boards of two tracks (a set and a hash each), each player's set of boards, the 200 m records, the identities.
        Assert.Equal(12, keys.Count);
        Assert.All(keys, k => Assert.StartsWith("{" + _prefix + "}:", k));
        // A Redis cluster hashes only the text between the braces, so one shared tag puts all the
        // keys in one slot, which a command or script over several keys requires.
        Assert.Single(keys.Select(k => HashSlot(k)).Distinct());
    }

    private int HashSlot(string key) => redis.Connection.HashSlot(key);

    public void Dispose()
    {
        foreach (var connection in _connections) connection.Dispose();
        // Pooled connections would keep the board file open, and on Windows an open file stops the
        // folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Redis cases never create the folder; the DirectoryNotFoundException this raises is an
        // IOException and is swallowed here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
