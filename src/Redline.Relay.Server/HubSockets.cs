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
    /// <summary>Each connection is ticked once a second, in one of this many slices a tenth of a second apart: a
    /// tick may send the hub's keep-alive ping, and thousands of them in one burst would hold up the frames.</summary>
    private const int Slices = 10;
    private readonly ConcurrentDictionary<HubSocketConnection, int> _live = new();
    private readonly Timer _heartbeat;
    private int _nextSlice;
    private int _slice;

    public HubSockets()
    {
        var period = TimeSpan.FromSeconds(1.0 / Slices);
        _heartbeat = new Timer(static s => ((HubSockets)s!).Tick(), this, period, period);
    }

    public async Task ServeAsync(HttpContext context, ConnectionHandler hub, int maxMessageBytes, MessageShortcut? shortcut = null, byte[]? heard = null)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("this hub is served on WebSockets only\n", Encoding.UTF8).ConfigureAwait(false);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new HubSocketConnection(socket, context, maxMessageBytes, shortcut, heard);
        _live[connection] = (int)((uint)Interlocked.Increment(ref _nextSlice) % Slices);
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
        var slice = _slice = (_slice + 1) % Slices;
        foreach (var (connection, its) in _live)
        {
            if (its != slice) continue;
            try { connection.TickHeartbeat(); }
            catch (Exception) { /* one connection's failed ping must not stop the others' */ }
        }
    }

    public void Dispose() => _heartbeat.Dispose();
}
