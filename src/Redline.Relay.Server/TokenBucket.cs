// A token bucket: a steady rate with a burst, for the per-connection limits.
using System.Diagnostics;

namespace Redline.Relay.Server;

internal sealed class TokenBucket
{
    private readonly double _perTick;
    private readonly double _capacity;
    private double _tokens;
    private long _last;

    public TokenBucket(double perSecond, double burst)
    {
        _perTick = perSecond / Stopwatch.Frequency;
        _capacity = burst;
        _tokens = burst;
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Takes one token if there is one. Callers serialise access (one connection's calls run one at a time).</summary>
    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_capacity, _tokens + (now - _last) * _perTick);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
