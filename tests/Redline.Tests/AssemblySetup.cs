// Test classes run side by side: every runtime holds its own settings and singletons, and every collection its own
// run scope (Support/ScopedTestFramework.cs) for what is set outside a runtime and for its log lines. Classes that
// use what the process has only once join one of the collections below, each of which runs alone.
namespace Redline.Tests
{
    /// <summary>The console, the content folder and the shared tuning.</summary>
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessWide
    {
        public const string Name = "process-wide state";
    }

    /// <summary>
    /// A real service on this machine with the game's frames paced against the wall clock: what arrives within so
    /// many game seconds depends on the network's threads getting the processor, which classes running beside
    /// them at full speed would take.
    /// </summary>
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class WallPacedService
    {
        public const string Name = "a real service at the wall clock's pace";
    }
}
