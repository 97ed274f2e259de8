// Gives the memory a load took back to the system once the load is over.
using System.Runtime;
using Redline.Relay.Server;

/// <summary>
/// The collector only runs when something allocates, and an idle server allocates next to nothing: after a busy
/// hour it would keep the heap of its busiest minute for ever. Every few seconds this looks at the traffic; when it
/// has fallen to a trickle after a real load, one aggressive full collection compacts the heap and hands the free
/// part back (measured: 340 MB kept 60 s after 1,000 rooms without it). It never runs during a load.
/// </summary>
internal sealed class MemoryTrim(RelayMetrics metrics) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(5);

    /// <summary>Messages a second that count as a load worth trimming after, and as quiet again.</summary>
    public const double BusyRate = 2_000, QuietRate = 200;

    /// <summary>Quiet periods between the first trim and the second.</summary>
    private const int SecondTrimAfter = 6;

    private static void Trim()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period);
        var last = metrics.MessagesIn + metrics.MessagesOut;
        var busy = false;
        var quietSince = -1;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var now = metrics.MessagesIn + metrics.MessagesOut;
                var rate = (now - last) / Period.TotalSeconds;
                last = now;
                if (rate >= BusyRate)
                {
                    busy = true;
                    quietSince = -1;
                }
                else if (busy && rate <= QuietRate)
                {
                    // Once as the load ends, and once more when what the ended connections left has been finalised.
                    if (quietSince < 0 || ++quietSince == SecondTrimAfter) Trim();
                    if (quietSince < 0) quietSince = 0;
                    else if (quietSince >= SecondTrimAfter) busy = false;
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
