// Where verified runs are ranked: per track length, the best time of each player overall and on each bike.
namespace Redline.Leaderboard;

/// <summary>
/// A board orders by time, then by who set it first. Only verified runs reach it. Implementations: SQLite (one
/// server, a file in its data folder) and Redis sorted sets (servers sharing one board).
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>
    /// Keeps the run where it beats the player's best overall and on its bike; returns where the player stands. A
    /// run whose record another player's row on the track holds keeps nothing and names that player.
    /// </summary>
    Task<BoardStanding> SubmitAsync(BoardRun run, CancellationToken cancellationToken = default);

    /// <summary>Gives every row of the player, on every track and bike, this name.</summary>
    Task RenameAsync(string playerId, string playerName, CancellationToken cancellationToken = default);

    /// <summary>The first <paramref name="count"/> places of a track, overall (<paramref name="bikeIndex"/> null) or on one bike.</summary>
    Task<IReadOnlyList<BoardEntry>> TopAsync(int trackLength, int? bikeIndex, int count, CancellationToken cancellationToken = default);

    /// <summary>A player's own place on that board, or null when they have no run there.</summary>
    Task<BoardEntry?> PlayerAsync(string playerId, int trackLength, int? bikeIndex, CancellationToken cancellationToken = default);

    /// <summary>Place <paramref name="rank"/> (from 1) of that board with its run's record, or null when there is no such place.</summary>
    Task<BoardRecord?> RecordAtAsync(int trackLength, int? bikeIndex, int rank, CancellationToken cancellationToken = default);

    /// <summary>
    /// The first <paramref name="count"/> places, in board order, whose name holds <paramref name="text"/> (ignoring
    /// case); only the first <paramref name="scanLimit"/> places of the board are looked through.
    /// </summary>
    Task<IReadOnlyList<BoardEntry>> SearchAsync(int trackLength, int? bikeIndex, string text, int count, int scanLimit, CancellationToken cancellationToken = default);
}
