// How every client of the service opens its hub connection: WebSockets straight away, MessagePack, the same timeouts.
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Redline.Relay;

internal static class HubConnections
{
    /// <summary>A connection to <paramref name="hub"/>, not started: the server's silence after
    /// <paramref name="serverTimeout"/> (the settings' by default) ends it, and it pings every 5 s.</summary>
    public static HubConnection Build(Uri hub, RelaySettings settings, TimeSpan? serverTimeout = null)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(hub, options =>
            {
                // The service speaks WebSockets only; negotiating first would cost a round trip for nothing.
                options.Transports = HttpTransportType.WebSockets;
                options.SkipNegotiation = true;
            })
            .AddMessagePackProtocol()
            .Build();
        connection.ServerTimeout = serverTimeout ?? settings.ServerTimeout;
        connection.KeepAliveInterval = TimeSpan.FromSeconds(5);
        return connection;
    }

    /// <summary>Starts the connection within the settings' connect timeout; false, with one log line that begins
    /// with <paramref name="failure"/> and gives the reason, when it could not.</summary>
    public static async Task<bool> StartAsync(HubConnection connection, RelaySettings settings, string failure)
    {
        try
        {
            using var timeout = new CancellationTokenSource(settings.ConnectTimeout);
            await connection.StartAsync(timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            settings.Log($"[Relay] {failure}: {RelayMethods.ConnectError(e)}");
            return false;
        }
    }

    /// <summary>
    /// Opens the session's connection: finds where to connect (hosting the service here when it is the free default
    /// address), builds the connection with <paramref name="build"/> and starts it. Null when none stands: the
    /// session was closed meanwhile, or <paramref name="lost"/> has been told why (and the session closed when the
    /// start failed). <paramref name="failure"/> names the attempt in the log line of a failed start.
    /// </summary>
    public static async Task<HubConnection?> OpenAsync<TToHub>(HubSession<TToHub> session, RelaySettings settings, Func<Uri, HubConnection> build,
        Func<Uri, string> failure, Action<DisconnectCause> lost)
    {
        var address = await EmbeddedRelay.ResolveAsync(settings).ConfigureAwait(false);
        if (session.IsClosed) return null;
        if (address.Failure is { } cause)
        {
            lost(cause);
            return null;
        }
        var connection = build(address.Address!);
        session.Connection = connection;
        if (!await StartAsync(connection, settings, failure(address.Address!)).ConfigureAwait(false))
        {
            lost(DisconnectCause.ConnectFailed);
            session.Close();
            return null;
        }
        if (!session.IsClosed) return connection;
        await connection.DisposeAsync().ConfigureAwait(false);
        return null;
    }

    public static async Task DisposeQuietly(HubConnection connection)
    {
        try { await connection.DisposeAsync().ConfigureAwait(false); }
        catch (Exception) { /* already gone */ }
    }
}
