// What a verification worker gives back between rides, so an idle worker holds its code and little else.
using System.Runtime.InteropServices;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Between rides the game keeps under 1 MB alive (its tuning and what the build stamp read; an unwatched ride builds
/// no meshes or sounds), yet the collector would keep the space a ride's garbage took, 40 MB and more, committed until its next collection. A
/// compacting full collection that gives the free space back after each ride costs about a millisecond and keeps
/// the worker at its floor.
/// </summary>
internal static partial class WorkerMemory
{
    private static bool _mallocTrim = OperatingSystem.IsLinux();

    public static void TrimAfterRide() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>After the warm-up: the collector's space, and the native heap the compiler used and freed.</summary>
    public static void TrimAfterWarmUp()
    {
        TrimAfterRide();
        if (!_mallocTrim) return;
        // glibc keeps freed pages inside its heap until asked; another C library may have no such call.
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _mallocTrim = false; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
