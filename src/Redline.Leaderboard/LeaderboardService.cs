// The world board's service side: limits, verification by re-riding, then the store.
using System.Diagnostics;

namespace Redline.Leaderboard;

/// <summary>
/// A submission is checked in this order: size, the player's and the connection's rate, the number of runs already
/// waiting, then the verifier rides it; only an accepted run reaches the store, under the time and speed the
/// replay produced. Nothing here blocks the caller's thread: the verifier runs on its own workers.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    public const int TopCount = 20;

    private readonly IRunVerifier _verifier;
    private readonly TokenBuckets _players;
    private readonly TokenBuckets _connections;
    private int _pending;

    public LeaderboardService(ILeaderboardStore store, IRunVerifier verifier, SubmissionLimits? limits = null, Func<long>? clock = null)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        _verifier = verifier ?? throw new ArgumentNullException(nameof(verifier));
        Limits = limits ?? new SubmissionLimits();
        _players = new TokenBuckets(Limits.Burst, Limits.PerMinute, clock);
        _connections = new TokenBuckets(Limits.Burst, Limits.PerMinute, clock);
    }

    public ILeaderboardStore Store { get; }
    public SubmissionLimits Limits { get; }

    /// <summary>Log lines of refusals and failures (the host decides where they go).</summary>
    public Action<string>? Log { get; set; }

    public async Task<SubmitResult> SubmitAsync(string connectionKey, string playerId, string playerName, byte[] record, float claimedTime, float claimedSpeed,
        CancellationToken cancellationToken = default)
    {
        playerId = Clean(playerId, Limits.MaxPlayerIdLength);
        playerName = Clean(playerName, Limits.MaxNameLength);
        if (playerId.Length == 0) return SubmitResult.Refused("a run needs the player's signing id");
        if (playerName.Length == 0) playerName = playerId;
        if (record is null || record.Length == 0) return SubmitResult.Refused("the run came without its record");
        if (record.Length > Limits.MaxRecordBytes) return SubmitResult.Refused($"the record is {record.Length} bytes, over the limit of {Limits.MaxRecordBytes}");
        if (!float.IsFinite(claimedTime) || !float.IsFinite(claimedSpeed) || claimedTime <= 0f) return SubmitResult.Refused("the claimed time or speed is not a number a run can end with");
        if (!_connections.TryTake(connectionKey ?? "") || !_players.TryTake(playerId)) return SubmitResult.Refused("too many runs sent; wait a minute");
        if (Interlocked.Increment(ref _pending) > Limits.MaxPending)
        {
            Interlocked.Decrement(ref _pending);
            return SubmitResult.Refused("the board is busy checking other runs; try again shortly");
        }
        RunVerdict verdict;
        try
        {
            verdict = await _verifier.VerifyAsync(record, claimedTime, claimedSpeed, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log?.Invoke($"leaderboard: verifying a run of {playerId} failed: {e.Message}");
            return SubmitResult.Refused("the run could not be checked");
        }
        finally { Interlocked.Decrement(ref _pending); }
        if (!verdict.Accepted)
        {
            Log?.Invoke($"leaderboard: refused a run of {playerId}: {verdict.Reason}" + (verdict.Detail.Length > 0 ? $" ({verdict.Detail})" : ""));
            return SubmitResult.Refused(verdict.Reason, verdict.TrackLength, verdict.BikeIndex);
        }
        BoardStanding standing;
        try
        {
            standing = await Store.SubmitAsync(new BoardRun(playerId, playerName, verdict.TrackLength, verdict.BikeIndex, verdict.Time, verdict.Speed, DateTimeOffset.UtcNow),
                cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The board's database is away (a shared Redis down, a full disk): the player hears so instead of a broken call.
            Log?.Invoke($"leaderboard: a checked run of {playerId} could not be kept: {e.Message}");
            return SubmitResult.Refused("the run is genuine but the board could not keep it; try again shortly", verdict.TrackLength, verdict.BikeIndex);
        }
        return new SubmitResult(true, "", verdict.TrackLength, verdict.BikeIndex, standing.Rank, standing.BikeRank, verdict.Time, verdict.Speed);
    }

    public Task<IReadOnlyList<BoardEntry>> TopAsync(int trackLength, int? bikeIndex, int count = TopCount, CancellationToken cancellationToken = default) =>
        Store.TopAsync(trackLength, bikeIndex, Math.Clamp(count, 0, 100), cancellationToken);

    public Task<BoardEntry?> PlayerAsync(string playerId, int trackLength, int? bikeIndex, CancellationToken cancellationToken = default) =>
        Store.PlayerAsync(Clean(playerId, Limits.MaxPlayerIdLength), trackLength, bikeIndex, cancellationToken);

    /// <summary>Control characters out, white space trimmed, cut to the length.</summary>
    private static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length > max ? kept[..max] : kept;
    }

    /// <summary>Disposes the store, and the verifier when it holds resources (worker processes).</summary>
    public void Dispose()
    {
        Store.Dispose();
        (_verifier as IDisposable)?.Dispose();
    }
}
