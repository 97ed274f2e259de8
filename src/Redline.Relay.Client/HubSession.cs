// One connection attempt of a client and what it sends, until closed: a closed session's late reports are no news.
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>A session with the hub whose methods <typeparamref name="TToHub"/> lists: its queue takes only that hub's messages.</summary>
internal class HubSession<TToHub>
{
    private int _closed;
    public readonly OutgoingQueue<TToHub> Outgoing = new();
    /// <summary>The connection in use (a room client's may move to another server).</summary>
    public volatile HubConnection? Connection;
    /// <summary>The server said it is closing: the end that follows is its, not a lost connection.</summary>
    public volatile bool ServerClosing;
    /// <summary>The calls the latest connection built for this session has handlers for.</summary>
    public volatile IReadOnlyList<HubContract> Handled = [];
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Stops sending and lets the connection go in the background; only the first call counts.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        Outgoing.Complete();
        if (Connection is { } connection) _ = Task.Run(() => HubConnections.DisposeQuietly(connection));
    }
}
