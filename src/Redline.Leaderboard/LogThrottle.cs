// At most one log line a second per kind, so a flood of refusals cannot flood the log.
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Redline.Leaderboard;

public sealed class LogThrottle
{
    private readonly ConcurrentDictionary<string, long> _last = new(StringComparer.Ordinal);
    private readonly long _interval;

    public LogThrottle(TimeSpan? interval = null) =>
        _interval = (long)((interval ?? TimeSpan.FromSeconds(1)).TotalSeconds * Stopwatch.Frequency);

    /// <summary>True when a line of this kind may be written now (and counts it as written).</summary>
    public bool Allow(string kind)
    {
        var now = Stopwatch.GetTimestamp();
        while (true)
        {
            if (!_last.TryGetValue(kind, out var previous))
            {
                if (_last.TryAdd(kind, now)) return true;
                continue;
            }
            if (now - previous < _interval) return false;
            if (_last.TryUpdate(kind, now, previous)) return true;
        }
    }
}
