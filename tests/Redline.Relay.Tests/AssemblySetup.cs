// Test classes run side by side, each with servers of its own on free ports. The classes that time what they get
// run alone, in the collection below: the hostile suite times an honest pair and weighs the heap, and the stream
// tests count the frames a client sends in two seconds of the wall clock; other classes' servers and clients in the
// same process would take the processor from them.
using Redline.Relay.Client;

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
