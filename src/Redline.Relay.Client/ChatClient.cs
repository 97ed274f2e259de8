// The game's connection to the chat service: public channels, posts and the online count.
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>
/// The chat service as the game sees it.
/// <para>How a component uses it: create one per application with the same <see cref="RelaySettings"/> as the
/// room client; subscribe to <see cref="Connected"/>, <see cref="Disconnected"/> and
/// <see cref="MessagesReceived"/>; call <see cref="DispatchReports"/> once per frame from the main loop. Events
/// are raised only inside that call, on the main thread.</para>
/// <para><see cref="Connect"/> with the profile's signing id returns at once; on <see cref="Connected"/>,
/// <see cref="Subscribe"/> to the channels by name, then <see cref="Publish"/> text on them. Every message comes
/// with the sender id the server holds for the sender's connection (never one taken from the text), the
/// sender's own posts included. <see cref="RequestOnlineCount"/> asks how many users the service has connected;
/// the answer arrives in <see cref="OnlineCountReceived"/>. The embedded default applies as for the room client.</para>
/// </summary>
public sealed class ChatClient : IDisposable
{
    /// <summary>Most characters a user id may have.</summary>
    public const int MaxUserIdLength = RelayMethods.MaxUserIdLength;

    private readonly RelaySettings _settings;
    private readonly ReportQueue _reports = new();
    private readonly List<string> _channels = new();
    private Session? _session;
    private bool _connected;
    private bool _disposed;

    public ChatClient(RelaySettings settings) => _settings = settings;

    public RelaySettings Settings => _settings;

    /// <summary>The connection stands; subscribe now.</summary>
    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    /// <summary>Messages on one public channel: channel, the senders' user ids, the texts (same length).</summary>
    public event Action<string, string[], string[]>? MessagesReceived;
    /// <summary>The channels the server subscribed this client to.</summary>
    public event Action<string[]>? Subscribed;
    /// <summary>How many users the service has connected.</summary>
    public event Action<int>? OnlineCountReceived;
    /// <summary>A post or subscription the server refused (operation, code, text).</summary>
    public event Action<RelayOperation, short, string>? RequestRefused;

    /// <summary>Connecting or connected.</summary>
    public bool IsConnected => _session is not null;
    public bool IsConnectedAndReady => _session is not null && _connected;
    /// <summary>The user id this client connected with.</summary>
    public string UserId { get; private set; } = "";
    /// <summary>The public channels this client is subscribed to.</summary>
    public IReadOnlyList<string> PublicChannels => _channels;

    /// <summary>The service refused the proof of the user id (reason; true when the id belongs to another key). The
    /// connection stays up and listens; posts are refused.</summary>
    public event Action<string, bool>? ProofRefused;

    /// <summary>The user id was proven: this client may post.</summary>
    public bool IsProven { get; private set; }

    /// <summary>
    /// Connects with <paramref name="userId"/> unless already connecting or connected. With a key, it proves the id
    /// (and gives <paramref name="name"/> as the name its lines carry) before <see cref="Connected"/>; without one it
    /// only listens. Ends in <see cref="Connected"/> or <see cref="Disconnected"/>.
    /// </summary>
    public void Connect(string userId, string? name = null, IdentityKey? key = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_session is not null) return;
        var session = new Session();
        _session = session;
        _connected = false;
        IsProven = false;
        UserId = userId ?? "";
        var given = string.IsNullOrWhiteSpace(name) ? UserId : name;
        _ = Task.Run(() => RunAsync(session, UserId, given, key));
    }

    /// <summary>Disconnects; the report (<see cref="DisconnectCause.ClientRequested"/>) comes with the next drain.</summary>
    public void Disconnect()
    {
        var session = _session;
        if (session is null) return;
        End();
        session.Close();
        _reports.Post(null, () => Disconnected?.Invoke(DisconnectCause.ClientRequested));
    }

    public bool Subscribe(params string[] channels)
    {
        if (!IsConnectedAndReady) return false;
        _session!.Outgoing.Post(ChatCalls.ToHub.Subscribe.Message(channels));
        return true;
    }

    public bool Publish(string channel, string text)
    {
        if (!IsConnectedAndReady) return false;
        _session!.Outgoing.Post(ChatCalls.ToHub.Publish.Message(channel, text));
        return true;
    }

    public bool RequestOnlineCount()
    {
        if (!IsConnectedAndReady) return false;
        _session!.Outgoing.Post(ChatCalls.ToHub.OnlineCount.Message());
        return true;
    }

    /// <summary>The per-frame drain (main loop step 6): raises every report queued since the last call.
    /// Allocates nothing when nothing is queued.</summary>
    public void DispatchReports()
    {
        if (!_reports.IsEmpty) _reports.Drain(() => _session);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var session = _session;
        End();
        session?.Close();
        _reports.Clear();
    }

    private void End()
    {
        _session = null;
        _connected = false;
        IsProven = false;
        _channels.Clear();
    }

    private void Lost(Session session, DisconnectCause cause)
    {
        if (!ReferenceEquals(_session, session)) return;
        End();
        session.Close();
        Disconnected?.Invoke(cause);
    }

    private async Task RunAsync(Session session, string userId, string name, IdentityKey? key)
    {
        var connection = await HubConnections.OpenAsync(session, _settings, address => Build(session, address, userId),
            address => $"could not connect to the chat at {address}", cause => _reports.Post(session, () => Lost(session, cause))).ConfigureAwait(false);
        if (connection is null) return;
        var proven = false;
        if (key is not null)
        {
            var answer = await ProveAsync(Chat(connection), userId, name, key).ConfigureAwait(false);
            proven = answer.Accepted;
            if (!proven) _reports.Post(session, () => ProofRefused?.Invoke(answer.Reason, answer.IdTaken));
        }
        _reports.Post(session, () =>
        {
            _connected = true;
            IsProven = proven;
            Connected?.Invoke();
        });
        await session.Outgoing.RunAsync(connection, _settings.Log).ConfigureAwait(false);
    }

    /// <summary>A connection to the chat hub at <paramref name="address"/> as <paramref name="userId"/>, whose reports belong to <paramref name="session"/>.</summary>
    private HubConnection Build(Session session, Uri address, string userId)
    {
        var hub = new UriBuilder(new Uri(address, RelayMethods.ChatPath)) { Query = "user=" + Uri.EscapeDataString(userId) }.Uri;
        var connection = HubConnections.Build(hub, _settings);
        var link = Chat(connection);
        link.On(ChatCalls.ToClient.Message, (channel, sender, text) =>
            _reports.Post(session, () => MessagesReceived?.Invoke(channel, [sender], [text])));
        link.On(ChatCalls.ToClient.Subscribed, channels => _reports.Post(session, () =>
        {
            foreach (var c in channels)
                if (!_channels.Contains(c)) _channels.Add(c);
            Subscribed?.Invoke(channels);
        }));
        link.On(ChatCalls.ToClient.OnlineCountReceived, count => _reports.Post(session, () => OnlineCountReceived?.Invoke(count)));
        link.On(ChatCalls.ToClient.Failed, (operation, code, message) =>
            _reports.Post(session, () => RequestRefused?.Invoke((RelayOperation)operation, (short)code, message)));
        link.On(ChatCalls.ToClient.Closing, reason =>
        {
            session.ServerClosing = true;
            if (!session.IsClosed) _settings.Log($"[Relay] the chat server is closing the connection: {reason}");
            _reports.Post(session, () => Lost(session, DisconnectCause.ServerClosed));
        });
        connection.Closed += error =>
        {
            var cause = session.ServerClosing || error is null ? DisconnectCause.ServerClosed : DisconnectCause.ConnectionLost;
            if (cause == DisconnectCause.ConnectionLost && !session.IsClosed)
                _settings.Log($"[Relay] chat connection lost: {error!.GetBaseException().Message}");
            _reports.Post(session, () => Lost(session, cause));
            return Task.CompletedTask;
        };
        session.Handled = link.Handled;
        return connection;
    }

    /// <summary>A connection to the chat hub, seen through the chat's calls.</summary>
    private static HubLink<ChatCalls.ToHub, ChatCalls.ToClient> Chat(HubConnection connection) => new(connection);

    /// <summary>The chat calls this client's connection has handlers for; none before it connects.</summary>
    internal IReadOnlyList<HubContract> HandledCalls => _session?.Handled ?? [];

    /// <summary>
    /// Proves the id again on the standing connection with a new name (a rename): the lines posted after the answer
    /// carry it. Runs off the caller's thread; the answer says whether it was taken.
    /// </summary>
    public Task<ProofAnswer> ProveAgainAsync(string name, IdentityKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsConnectedAndReady || _session!.Connection is not { } connection) return Task.FromResult(new ProofAnswer { Reason = "not connected" });
        var userId = UserId;
        return Task.Run(() => ProveAsync(Chat(connection), userId, name, key));
    }

    /// <summary>Asks for a nonce and sends the proof; failures come back as a refused answer.</summary>
    private async Task<ProofAnswer> ProveAsync(HubLink<ChatCalls.ToHub, ChatCalls.ToClient> chat, string userId, string name, IdentityKey key)
    {
        try
        {
            using var timeout = new CancellationTokenSource(_settings.ConnectTimeout);
            var nonce = await chat.Ask(ChatCalls.ToHub.Challenge.Message(), timeout.Token).ConfigureAwait(false);
            return await chat.Ask(ChatCalls.ToHub.Prove.Message(
                key.Prove(IdentityProof.ChatPurpose, userId, name, nonce, ReadOnlySpan<byte>.Empty)), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _settings.Log($"[Relay] the chat did not answer this client's proof of identity: {e.GetBaseException().Message}");
            return new ProofAnswer { Reason = "the chat service did not answer the proof" };
        }
    }

    private sealed class Session : HubSession<ChatCalls.ToHub>;
}
