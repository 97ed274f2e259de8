// One test class at a time: the hostile suite times an honest pair and weighs the heap, which other classes'
// servers in the same process would disturb.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Redline.Relay.Tests
{
    internal static class EmbeddedHosting
    {
        /// <summary>The tests' process may host the service at a default address, as the game's launcher lets the game.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Install() => EmbeddedRelay.Host ??= async (url, log) => await Server.RelayHost.StartAsync(url, logLine: log);
    }
}
