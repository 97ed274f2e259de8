// Sends outside a peer's outbox go through the calls' descriptors too.
using Microsoft.AspNetCore.SignalR;

namespace Redline.Relay.Server;

internal static class ClientProxyCalls
{
    public static Task Send(this IClientProxy clients, HubMessage message) => clients.SendCoreAsync(message.Method, message.Args);
}
