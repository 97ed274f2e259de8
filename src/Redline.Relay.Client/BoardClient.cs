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

    /// <summary>
    /// Sends a run under <paramref name="playerId"/>, proved with <paramref name="key"/>: asks the board for a nonce,
    /// signs it with the record, and sends both with the run.
    /// </summary>
    public static async Task<SubmitAnswer> SubmitAsync(RelaySettings settings, IdentityKey key, string playerId, string playerName, byte[] record, float time, float speed,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(SubmitTimeout);
            await using var connection = await ConnectAsync(settings, timeout.Token).ConfigureAwait(false);
            if (connection is null) return new SubmitAnswer { Reason = $"no service at {settings.ServerAddress}" };
            var board = Board(connection);
            var nonce = await board.Ask(BoardCalls.ToHub.Challenge.Message(), timeout.Token).ConfigureAwait(false);
            var proof = key.Prove(IdentityProof.BoardPurpose, playerId, playerName, nonce, record);
            return await board.Ask(BoardCalls.ToHub.SubmitRun.Message(proof, record, time, speed), timeout.Token).ConfigureAwait(false);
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
            return await Board(connection).Ask(BoardCalls.ToHub.GetBoard.Message(trackLength, bikeIndex, playerId ?? "", count), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            settings.Log($"[Board] the board could not be read from {settings.ServerAddress}: {RelayMethods.ConnectError(e)}");
            return new BoardPage { Reason = $"the service at {settings.ServerAddress} did not answer", TrackLength = trackLength, BikeIndex = bikeIndex };
        }
    }

    /// <summary>An answer from /api/record longer than this is not one (a record is at most 16 KiB, base64 in JSON).</summary>
    public const int MaxRecordAnswerBytes = 64 * 1024;

    /// <summary>
    /// The record of place <paramref name="rank"/> of a track's board (<paramref name="bikeIndex"/> -1: overall), or with
    /// <paramref name="abovePlayerId"/> of the place just above that player's. The answer is the network's: its size is
    /// bounded and every value checked before it is handed on; the record itself is still to be checked by its reader.
    /// </summary>
    public static async Task<GhostRecord> GetRecordAsync(RelaySettings settings, int trackLength, int bikeIndex, int rank, string? abovePlayerId = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(ReadTimeout);
            var resolved = await EmbeddedRelay.ResolveAsync(settings).ConfigureAwait(false);
            if (resolved.Address is null) return GhostRecord.None($"no service at {settings.ServerAddress}");
            var query = $"{RelayMethods.ApiRecordPath}?track={trackLength}&bike={(bikeIndex < 0 ? "all" : bikeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture))}"
                + (string.IsNullOrEmpty(abovePlayerId) ? $"&rank={rank}" : "&above=" + Uri.EscapeDataString(abovePlayerId));
            using var http = new HttpClient { Timeout = ReadTimeout, MaxResponseContentBufferSize = MaxRecordAnswerBytes };
            using var response = await http.GetAsync(new Uri(resolved.Address, query), HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            return ReadRecordAnswer(body, response.IsSuccessStatusCode);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            settings.Log($"[Board] a ghost's record could not be read from {settings.ServerAddress}: {e.Message}");
            return GhostRecord.None($"the service at {settings.ServerAddress} did not hand out the record");
        }
    }

    /// <summary>Reads /api/record's JSON; anything out of shape is an answer with a reason, never an exception.</summary>
    public static GhostRecord ReadRecordAnswer(ReadOnlySpan<byte> body, bool success)
    {
        if (body.Length > MaxRecordAnswerBytes) return GhostRecord.None("the service's answer was too large to be a record");
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(body, new System.Text.Json.JsonReaderOptions { MaxDepth = 4 });
            using var document = System.Text.Json.JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) return GhostRecord.None("the service's answer was not a record");
            if (!success)
                return GhostRecord.None(root.TryGetProperty("error", out var error) && error.ValueKind == System.Text.Json.JsonValueKind.String
                    ? Cut(error.GetString() ?? "", 200) : "the service refused");
            var rank = root.GetProperty("rank").GetInt32();
            var bike = root.GetProperty("bike").GetInt32();
            var time = root.GetProperty("time").GetSingle();
            var speed = root.GetProperty("speed").GetSingle();
            var name = root.GetProperty("name").GetString() ?? "";
            var record = root.GetProperty("record").GetBytesFromBase64();
            if (rank < 1 || bike < 0 || bike > 255 || !float.IsFinite(time) || time <= 0f || !float.IsFinite(speed) || record.Length == 0)
                return GhostRecord.None("the service's record answer holds values no run can have");
            return new GhostRecord { Available = true, Rank = rank, BikeIndex = bike, Time = time, Speed = speed, PlayerName = Cut(Clean(name), 24), Record = record };
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            return GhostRecord.None("the service's answer was not a record");
        }
    }

    private static string Clean(string text) => new(text.Where(c => !char.IsControl(c)).ToArray());

    private static string Cut(string text, int max) => text.Length > max ? text[..max] : text;

    /// <summary>A connection to the board hub, seen through the board's calls.</summary>
    private static HubLink<BoardCalls.ToHub, BoardCalls.ToClient> Board(HubConnection connection) => new(connection);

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
