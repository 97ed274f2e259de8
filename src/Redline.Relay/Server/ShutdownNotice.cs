// When the application stops, tell every client before the sockets close, so they report a server close.
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;

namespace Redline.Relay.Server;

/// <summary>
/// Hooks the host's stopping signal at start; when it fires, both hubs broadcast a closing message
/// and the room connections are then aborted.
/// </summary>
internal sealed class ShutdownNotice(IHostApplicationLifetime lifetime, RelayPeers peers, IHubContext<RelayHub> relay,
    IHubContext<ChatHub> chat) : IHostedService
{
    private CancellationTokenRegistration _registration;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // The host raises ApplicationStopping before it calls any StopAsync, so the notice goes
        // out while connections still work.
        _registration = lifetime.ApplicationStopping.Register(Notify);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _registration.Dispose();
        return Task.CompletedTask;
    }

    private void Notify()
    {
        var sends = new List<Task>
        {
            relay.Clients.All.SendAsync(RelayMethods.Closing, "the server is stopping"),
            chat.Clients.All.SendAsync(RelayMethods.Closing, "the server is stopping"),
        };
        // Both sends share this one second; on timeout the wait just returns and the aborts go
        // ahead.
        Task.WaitAll(sends.ToArray(), TimeSpan.FromSeconds(1));
        foreach (var peer in peers.All) peer.Context.Abort();
    }
}
