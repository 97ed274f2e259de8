// One log line per connection and kind of drop, at most once a second, so a flood cannot flood the log.
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Redline.Relay.Server;

internal sealed class DropLog
{
    private readonly long[] _lastLogged = new long[Enum.GetValues<DropReason>().Length];

    public void Drop(ILogger logger, RelayMetrics metrics, string connectionId, DropReason reason, string detail)
    {
        metrics.Dropped(reason);
        var now = Stopwatch.GetTimestamp();
        ref var last = ref _lastLogged[(int)reason];
        var previous = Interlocked.Read(ref last);
        if (previous != 0 && now - previous < Stopwatch.Frequency) return;
        if (Interlocked.CompareExchange(ref last, now, previous) != previous) return;
        logger.LogWarning("dropped from {Connection}: {Reason}: {Detail}", connectionId, reason, detail);
    }
}
