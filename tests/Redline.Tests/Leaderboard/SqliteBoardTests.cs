// The board in SQLite: best per player overall and per bike, places by time then by who was first, kept across a restart.
using Redline.Leaderboard;
using Xunit;

namespace Redline.Tests.Leaderboard;

/// <summary>
/// Checks the SQLite leaderboard store through its public calls: runs are submitted, then the top
/// list and single players are read back. Each test instance has its own temporary folder, and
/// opening a store in the same folder again stands for a server restart. Run builds the submissions
/// with moments counted from a fixed T0, so ties are decided by known values and not by the clock.
/// </summary>
public sealed class SqliteBoardTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-board-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset T0 = new(2026, 12, 25, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Left out, the name is the id in capitals. Speed is 150 plus the bike index, so a returned
    /// speed also shows which bike's run was kept.
    /// </summary>
    private static BoardRun Run(string player, float time, int bike = 0, int track = 400, int second = 0, string? name = null) =>
        new(player, name ?? player.ToUpperInvariant(), track, bike, time, 150f + bike, T0.AddSeconds(second));

    [Fact]
    public async Task The_board_keeps_each_player_s_best_overall_and_on_each_bike()
    {
        using var store = SqliteLeaderboardStore.InFolder(_folder);
        // The flag is true when the overall best improves. Ann's later 13.7 on bike 1 is new to
        // that board but slower than her 13.5, so it answers false.
        Assert.Equal(new BoardStanding(1, 1, true), await store.SubmitAsync(Run("ann", 13.5f, bike: 0)));
        Assert.Equal(new BoardStanding(2, 2, true), await store.SubmitAsync(Run("bob", 13.9f, bike: 0, second: 1)));
        // A slower run changes nothing but is answered with where the player stands.
        Assert.Equal(new BoardStanding(1, 1, false), await store.SubmitAsync(Run("ann", 14.2f, bike: 0, second: 2)));
        // Ann on another bike: her overall best stays the faster one, bike 1's board gets her.
        Assert.Equal(new BoardStanding(1, 1, false), await store.SubmitAsync(Run("ann", 13.7f, bike: 1, second: 3)));
        // Bob improves past Ann, on bike 1.
        Assert.Equal(new BoardStanding(1, 1, true), await store.SubmitAsync(Run("bob", 13.1f, bike: 1, second: 4)));

        var overall = await store.TopAsync(400, null, 20);
        // Each player appears once, with the bike of the best run, so Bob is listed on bike 1.
        Assert.Equal(new[] { ("bob", 13.1f, 1), ("ann", 13.5f, 0) }, overall.Select(e => (e.PlayerId, e.Time, e.BikeIndex)));
        Assert.Equal(new[] { 1, 2 }, overall.Select(e => e.Rank));
        var bike0 = await store.TopAsync(400, 0, 20);
        Assert.Equal(new[] { ("ann", 13.5f), ("bob", 13.9f) }, bike0.Select(e => (e.PlayerId, e.Time)));
        var bike1 = await store.TopAsync(400, 1, 20);
        Assert.Equal(new[] { ("bob", 13.1f), ("ann", 13.7f) }, bike1.Select(e => (e.PlayerId, e.Time)));
        Assert.Empty(await store.TopAsync(200, null, 20));

        var me = await store.PlayerAsync("ann", 400, null);
        // Bob's 13.1 has pushed Ann to second, while her entry still shows the 13.5 from bike 0
        // and its speed of 150.
        Assert.Equal(new BoardEntry(2, "ann", "ANN", 0, 13.5f, 150f), me);
        Assert.Null(await store.PlayerAsync("nobody", 400, null));
    }

    [Fact]
    public async Task Equal_times_are_placed_by_who_set_them_first_and_the_top_is_cut_at_the_count()
    {
        using var store = SqliteLeaderboardStore.InFolder(_folder);
        for (var i = 0; i < 25; i++) await store.SubmitAsync(Run($"p{i:00}", 20f + i, second: i));
        // Equal to p00's 20 s but set later, so it is placed second and p01 with 21 s moves to
        // third.
        Assert.Equal(new BoardStanding(2, 2, true), await store.SubmitAsync(Run("late", 20f, second: 100)));
        var top = await store.TopAsync(400, null, 20);
        Assert.Equal(20, top.Count);
        Assert.Equal(new[] { "p00", "late", "p01" }, top.Take(3).Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(1, 20), top.Select(e => e.Rank));
        // 25 players and the late one make 26. The rank is counted over the whole board, not the
        // 20 rows shown.
        Assert.Equal(26, (await store.PlayerAsync("p24", 400, null))!.Rank);
    }

    [Fact]
    public async Task The_board_survives_a_restart_and_names_follow_the_latest_run()
    {
        using (var store = SqliteLeaderboardStore.InFolder(_folder))
        {
            await store.SubmitAsync(Run("ann", 13.5f, name: "Ann"));
            await store.SubmitAsync(Run("bob", 12.9f, track: 800));
        }
        using (var store = SqliteLeaderboardStore.InFolder(_folder))
        {
            // A slower run still updates the name, while the time of 13.5 from before the restart
            // stays.
            await store.SubmitAsync(Run("ann", 14f, name: "Ann the Quick", second: 5));
            var top = await store.TopAsync(400, null, 20);
            Assert.Equal(new BoardEntry(1, "ann", "Ann the Quick", 0, 13.5f, 150f), Assert.Single(top));
            Assert.Equal(12.9f, Assert.Single(await store.TopAsync(800, null, 20)).Time);
        }
    }

    [Fact]
    public async Task Names_and_ids_are_data_never_sql()
    {
        using var store = SqliteLeaderboardStore.InFolder(_folder);
        // The quote and bracket would end a statement built by joining strings. Stored as a value,
        // the text comes back whole and the table is still there for the next run.
        const string evil = "x'); DROP TABLE board; --";
        await store.SubmitAsync(Run(evil, 13f, name: evil));
        await store.SubmitAsync(Run("ann", 14f));
        var top = await store.TopAsync(400, null, 20);
        Assert.Equal(new[] { evil, "ann" }, top.Select(e => e.PlayerId));
        Assert.Equal(evil, top[0].PlayerName);
    }

    public void Dispose()
    {
        // Lets go of pooled connections first, since they can hold the file open and block the
        // delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
