// What one player may have on the board's queue: one run at a time, and so many a minute. Kept per server, or in
// Redis so the limits hold across every server on it.
namespace Redline.Leaderboard;

public interface IIdentityLimits
{
    /// <summary>Takes the player's pending slot and a token of their rate; a refusal's reason key (see
    /// <see cref="Refusals"/>) when either is not free, else null. A taken slot is given back by <see cref="EndAsync"/>.</summary>
    Task<string?> TryBeginAsync(string playerId);

    Task EndAsync(string playerId);
}

/// <summary>The limits of one server alone.</summary>
public sealed class LocalIdentityLimits(SubmissionLimits limits, Func<long>? clock = null) : IIdentityLimits
{
    private readonly TokenBuckets _rate = new(limits.Burst, limits.PerMinute, clock);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);

    public Task<string?> TryBeginAsync(string playerId)
    {
        lock (_pending)
        {
            if (_pending.Contains(playerId)) return Task.FromResult<string?>(Refusals.Pending);
            if (!_rate.TryTake(playerId)) return Task.FromResult<string?>(Refusals.Rate);
            _pending.Add(playerId);
        }
        return Task.FromResult<string?>(null);
    }

    public Task EndAsync(string playerId)
    {
        lock (_pending) _pending.Remove(playerId);
        return Task.CompletedTask;
    }
}
