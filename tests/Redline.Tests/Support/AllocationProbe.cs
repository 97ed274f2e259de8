// Measures what a piece of code allocates on this thread, robust to the runtime's own occasional allocations.
namespace Redline.Tests.Support;

public static class AllocationProbe
{
    /// <summary>
    /// Runs the round several times and returns the fewest bytes any round allocated. The runtime may allocate
    /// now and then on the test thread (tiered compilation, pools warming up), so one round is not proof of a
    /// fault; code that allocates per call allocates in every round.
    /// </summary>
    public static long FewestBytes(Action round, int rounds = 5)
    {
        var fewest = long.MaxValue;
        for (var i = 0; i < rounds && fewest != 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
