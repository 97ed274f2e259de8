// One connection attempt of a client and what it sends, until closed: a closed session's late reports are no news.
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

internal class HubSession
{
    private int _closed;
    public readonly OutgoingQueue Outgoing = new();
    /// <summary>The connection in use (a room client's may move to another server).</summary>
    public volatile HubConnection? Connection;
    /// <summary>The server said it is closing: the end that follows is its, not a lost connection.</summary>
    public volatile bool ServerClosing;
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Stops sending and lets the connection go in the background; only the first call counts.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        Outgoing.Complete();
        if (Connection is { } connection) _ = Task.Run(() => DisposeQuietly(connection));
    }

    public static async Task DisposeQuietly(HubConnection connection)
    {
        try { await connection.DisposeAsync().ConfigureAwait(false); }
        catch (Exception) { /* already gone */ }
    }
}
