// Sends outside a peer's outbox go through the calls' descriptors too, and only to the clients of the hub that makes them.
using Microsoft.AspNetCore.SignalR;

namespace Redline.Relay.Server;

internal static class ClientProxyCalls
{
    /// <summary>Sends <paramref name="message"/> to the clients <paramref name="to"/> picks from the hub's; a message of
    /// another hub's calls does not compile.</summary>
    public static Task Send<THub, TToClient>(this IHubContext<THub> hub, Func<IHubClients, IClientProxy> to, HubMessage<TToClient> message)
        where THub : Hub, ICallsClients<TToClient> =>
        to(hub.Clients).SendCoreAsync(message.Method, message.Args);
}
