// The world board's client: sends a finished run and reads a page of the board, each over a short connection of its own.
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>
/// Neither call touches the game's thread: both run as tasks, and the game looks at the task from its frames.
/// Connecting to the default address with nothing there starts the embedded service first, as the room client
/// does (unless the settings say not to). Failures come back as an answer with a reason, never as an exception.
/// </summary>
public static class BoardClient
{
    /// <summary>How long a submission may wait for its verification.</summary>
    public static readonly TimeSpan SubmitTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    public static async Task<SubmitAnswer> SubmitAsync(RelaySettings settings, string playerId, string playerName, byte[] record, float time, float speed,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(SubmitTimeout);
            await using var connection = await ConnectAsync(settings, timeout.Token).ConfigureAwait(false);
            if (connection is null) return new SubmitAnswer { Reason = $"no service at {settings.ServerAddress}" };
            return await connection.InvokeAsync<SubmitAnswer>(RelayMethods.SubmitRun, playerId, playerName, record, time, speed, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            settings.Log($"[Board] the run could not be sent to {settings.ServerAddress}: {RelayMethods.ConnectError(e)}");
            return new SubmitAnswer { Reason = cancellationToken.IsCancellationRequested ? "cancelled" : "the service did not answer" };
        }
    }

    /// <summary>The first <paramref name="count"/> places of a track (<paramref name="bikeIndex"/> -1: overall), and the player's own place.</summary>
    public static async Task<BoardPage> GetBoardAsync(RelaySettings settings, int trackLength, int bikeIndex, string? playerId, int count = 20,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(ReadTimeout);
            await using var connection = await ConnectAsync(settings, timeout.Token).ConfigureAwait(false);
            if (connection is null) return new BoardPage { Reason = $"no service at {settings.ServerAddress}", TrackLength = trackLength, BikeIndex = bikeIndex };
            return await connection.InvokeAsync<BoardPage>(RelayMethods.GetBoard, trackLength, bikeIndex, playerId ?? "", count, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            settings.Log($"[Board] the board could not be read from {settings.ServerAddress}: {RelayMethods.ConnectError(e)}");
            return new BoardPage { Reason = $"the service at {settings.ServerAddress} did not answer", TrackLength = trackLength, BikeIndex = bikeIndex };
        }
    }

    private static async Task<HubConnection?> ConnectAsync(RelaySettings settings, CancellationToken cancellationToken)
    {
        var resolved = await EmbeddedRelay.ResolveAsync(settings).ConfigureAwait(false);
        if (resolved.Address is null) return null;
        var connection = HubConnections.Build(new Uri(resolved.Address, RelayMethods.BoardPath), settings, SubmitTimeout + TimeSpan.FromSeconds(5));
        try
        {
            await connection.StartAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
