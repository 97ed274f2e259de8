// The room service on a free loopback port, started in this process for the tests of the online game.
using Redline.Relay.Server;

namespace Redline.Tests.Online;

internal static class RelayServer
{
    /// <summary>A new service on a free port; the caller disposes it (it stops within a few seconds).</summary>
    public static RelayHost Start() =>
        RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { }).GetAwaiter().GetResult();

    public static void Stop(RelayHost host) => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
