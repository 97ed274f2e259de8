// Test classes run side by side: every runtime holds its own settings and singletons, and every collection its own
// run scope (Support/ScopedTestFramework.cs) for what is set outside a runtime and for its log lines. Classes that
// use what the process has only once (the console, the content folder and the shared tuning) join the collection
// below, which runs alone.
namespace Redline.Tests
{
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessWide
    {
        public const string Name = "process-wide state";
    }
}
