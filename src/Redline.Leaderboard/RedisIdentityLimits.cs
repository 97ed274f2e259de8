// The per-player limits in the shared Redis, so a player cannot spread runs over several servers.
using System.Globalization;
using StackExchange.Redis;

namespace Redline.Leaderboard;

/// <summary>
/// One script takes both the pending slot (a key with a time to live, so a server that dies mid-ride frees it) and
/// a token of the player's bucket (a hash of tokens and the time they were counted). While Redis cannot be reached
/// the run is refused with that reason: the board could not keep it anyway.
/// </summary>
public sealed class RedisIdentityLimits(Func<Task<IDatabase>> database, string prefix, SubmissionLimits limits) : IIdentityLimits
{
    // KEYS: pending key, bucket key. ARGV: now (ms), burst, tokens per ms, pending ttl (ms), bucket ttl (ms).
    private const string BeginScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 'pending' end
        local now = tonumber(ARGV[1])
        local burst = tonumber(ARGV[2])
        local b = redis.call('HMGET', KEYS[2], 't', 's')
        local tokens = tonumber(b[1]) or burst
        local stamp = tonumber(b[2]) or now
        tokens = math.min(burst, tokens + math.max(0, now - stamp) * tonumber(ARGV[3]))
        if tokens < 1 then
          redis.call('HSET', KEYS[2], 't', tokens, 's', now)
          redis.call('PEXPIRE', KEYS[2], ARGV[5])
          return 'rate'
        end
        redis.call('HSET', KEYS[2], 't', tokens - 1, 's', now)
        redis.call('PEXPIRE', KEYS[2], ARGV[5])
        redis.call('SET', KEYS[1], '1', 'PX', ARGV[4])
        return ''
        """;

    private readonly string _tag = "{" + prefix + "}:board:";

    public async Task<string?> TryBeginAsync(string playerId)
    {
        try
        {
            var db = await database().ConfigureAwait(false);
            var refill = limits.PerMinute / 60_000.0;
            var full = refill > 0 ? (long)Math.Ceiling(limits.Burst / refill) : 3_600_000;
            var result = await db.ScriptEvaluateAsync(BeginScript, [Pending(playerId), Bucket(playerId)],
            [
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), limits.Burst, refill.ToString("R", CultureInfo.InvariantCulture),
                (long)limits.PendingTimeout.TotalMilliseconds, full,
            ]).ConfigureAwait(false);
            var text = (string?)result ?? "";
            return text.Length == 0 ? null : text == "pending" ? Refusals.Pending : Refusals.Rate;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            return Refusals.StoreAway;
        }
    }

    public async Task EndAsync(string playerId)
    {
        try { await (await database().ConfigureAwait(false)).KeyDeleteAsync(Pending(playerId)).ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { /* its time to live frees it */ }
    }

    private RedisKey Pending(string playerId) => _tag + "pending:" + playerId;
    private RedisKey Bucket(string playerId) => _tag + "rate:" + playerId;
}
