// The relay hub's WebSocket endpoint: each accepted socket becomes a HubSocketConnection, ticked once a second.
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Redline.Relay.Server;

/// <summary>
/// Serves a hub on WebSockets through <see cref="HubSocketConnection"/> instead of SignalR's connection dispatcher.
/// The clients connect straight to the WebSocket (they skip negotiation), so nothing else of the dispatcher is
/// needed; what it did for each connection (a heartbeat for the hub's pings and timeouts, closing them when the
/// server stops) is done here.
/// </summary>
internal sealed class HubSockets : IDisposable
{
    private readonly ConcurrentDictionary<HubSocketConnection, byte> _live = new();
    private readonly Timer _heartbeat;

    public HubSockets()
    {
        _heartbeat = new Timer(static s => ((HubSockets)s!).Tick(), this, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public async Task ServeAsync(HttpContext context, ConnectionHandler hub, int maxMessageBytes, MessageShortcut? shortcut = null)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("this hub is served on WebSockets only\n", Encoding.UTF8).ConfigureAwait(false);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new HubSocketConnection(socket, context, maxMessageBytes, shortcut);
        _live[connection] = 0;
        try
        {
            await connection.RunAsync(hub).ConfigureAwait(false);
        }
        finally
        {
            _live.TryRemove(connection, out _);
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Ends every connection as the hub ends one whose client left.</summary>
    public void CloseAll()
    {
        foreach (var connection in _live.Keys) connection.Close();
    }

    public int Count => _live.Count;

    private void Tick()
    {
        foreach (var connection in _live.Keys)
        {
            try { connection.TickHeartbeat(); }
            catch (Exception) { /* one connection's failed ping must not stop the others' */ }
        }
    }

    public void Dispose() => _heartbeat.Dispose();
}
