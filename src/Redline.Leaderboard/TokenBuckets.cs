// Per-key token buckets: a burst, refilled at a steady rate; keys idle long enough are forgotten.
namespace Redline.Leaderboard;

internal sealed class TokenBuckets
{
    private readonly Dictionary<string, (double Tokens, long Stamp)> _buckets = new(StringComparer.Ordinal);
    private readonly double _burst;
    private readonly double _perSecond;
    private readonly Func<long> _now;
    private readonly object _lock = new();

    public TokenBuckets(int burst, double perMinute, Func<long>? now = null)
    {
        _burst = Math.Max(burst, 1);
        _perSecond = perMinute / 60.0;
        _now = now ?? (() => Environment.TickCount64);
    }

    /// <summary>Takes a token for the key; false when its bucket is empty.</summary>
    public bool TryTake(string key)
    {
        lock (_lock)
        {
            var now = _now();
            if (_buckets.Count > 10_000) Forget(now);
            var (tokens, stamp) = _buckets.TryGetValue(key, out var b) ? b : (_burst, now);
            tokens = Math.Min(_burst, tokens + (now - stamp) / 1000.0 * _perSecond);
            if (tokens < 1.0)
            {
                _buckets[key] = (tokens, now);
                return false;
            }
            _buckets[key] = (tokens - 1.0, now);
            return true;
        }
    }

    /// <summary>Drops buckets that have refilled to the full burst: they behave as new ones.</summary>
    private void Forget(long now)
    {
        var full = _perSecond > 0 ? _burst / _perSecond * 1000.0 : double.MaxValue;
        foreach (var key in _buckets.Where(p => now - p.Value.Stamp >= full).Select(p => p.Key).ToList()) _buckets.Remove(key);
    }
}
