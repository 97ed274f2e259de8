// The room hub's connections as SignalR keeps them, each also left in its own items for the peer's outbox.
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Redline.Relay.Server;

/// <summary>
/// A hub sees its caller only through <see cref="HubCallerContext"/>; the outbox writes stream frames straight to
/// the connection (<see cref="PeerOutbox.UseConnection"/>) instead of looking it up by id for every frame, so the
/// connection is kept where the hub's <c>OnConnectedAsync</c> finds it. Everything else is SignalR's own.
/// </summary>
internal sealed class RelayLifetimeManager(ILogger<DefaultHubLifetimeManager<RelayHub>> logger) : DefaultHubLifetimeManager<RelayHub>(logger)
{
    public const string ConnectionKey = "hub-connection";

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[ConnectionKey] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        connection.Items.Remove(ConnectionKey);
        return base.OnDisconnectedAsync(connection);
    }
}
