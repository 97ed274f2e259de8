// Calls a subsystem's hook so that its failure is logged once and never takes the window down.
using Redline.Engine;

namespace Redline.Desktop.Hosting;

internal static class Guard
{
    private static readonly HashSet<string> _reported = new();

    public static void Call(string subsystem, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            // Repeats of the same failure every frame would bury the log; the first one says it all.
            if (_reported.Add(subsystem + e.GetType().FullName + e.Message))
                Log.Error($"{subsystem} failed: {e}");
        }
    }
}
