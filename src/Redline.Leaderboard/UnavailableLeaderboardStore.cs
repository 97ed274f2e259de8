// The board when its file could not be opened: every call fails with the reason, which /healthz shows.
namespace Redline.Leaderboard;

/// <summary>The board when its store could not be opened: every call fails with the reason.</summary>
public sealed class UnavailableLeaderboardStore(string reason) : ILeaderboardStore
{
    public string Reason { get; } = reason;

    public Task<BoardStanding> SubmitAsync(BoardRun run, CancellationToken cancellationToken = default) => throw new InvalidOperationException(Reason);
    public Task RenameAsync(string playerId, string playerName, CancellationToken cancellationToken = default) => throw new InvalidOperationException(Reason);
    public Task<IReadOnlyList<BoardEntry>> TopAsync(int trackLength, int? bikeIndex, int count, CancellationToken cancellationToken = default) => throw new InvalidOperationException(Reason);
    public Task<BoardEntry?> PlayerAsync(string playerId, int trackLength, int? bikeIndex, CancellationToken cancellationToken = default) => throw new InvalidOperationException(Reason);
    public Task<BoardRecord?> RecordAtAsync(int trackLength, int? bikeIndex, int rank, CancellationToken cancellationToken = default) => throw new InvalidOperationException(Reason);
    public Task<IReadOnlyList<BoardEntry>> SearchAsync(int trackLength, int? bikeIndex, string text, int count, int scanLimit, CancellationToken cancellationToken = default) =>
        throw new InvalidOperationException(Reason);
    public void Dispose() { }
}
