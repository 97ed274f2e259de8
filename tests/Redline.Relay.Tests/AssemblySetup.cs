// Test classes run side by side, each with servers of its own on free ports. The hostile suite runs alone, in the
// collection below: it times an honest pair and weighs the heap, which other classes' servers in the same process
// would disturb.
namespace Redline.Relay.Tests
{
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class TimedAndWeighed
    {
        public const string Name = "timed and weighed";
    }

    internal static class EmbeddedHosting
    {
        /// <summary>The tests' process may host the service at a default address, as the game's launcher lets the game.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Install() => EmbeddedRelay.Host ??= async (url, log) => await Server.RelayHost.StartAsync(url, logLine: log);
    }
}
