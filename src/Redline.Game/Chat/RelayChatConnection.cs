// The world chat's connection over the service's chat client: its reports, drained once a frame, become the manager's.
using Redline.Engine;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Chat;

/// <summary>
/// No SignalR type passes this point. The client raises its events only inside <see cref="Service"/>, which the
/// chat manager calls at step 6 of the main loop, so every report reaches the game on the main thread.
/// </summary>
public sealed class RelayChatConnection : IChatConnection
{
    private readonly ChatClient _client;
    private readonly IChatConnectionListener _listener;
    // The name the connection proved; a line typed after a rename waits until the new name is proved.
    private string _provenName = "";
    private string _renamingTo = "";
    private Task<ProofAnswer>? _renaming;
    private readonly List<(string Channel, string Message)> _held = new();

    public RelayChatConnection(ChatClient client, IChatConnectionListener listener)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(listener);
        _client = client;
        _listener = listener;
        _client.Connected += listener.OnConnected;
        _client.Disconnected += _ => listener.OnDisconnected();
        _client.MessagesReceived += listener.OnGetMessages;
        _client.OnlineCountReceived += listener.OnOnlineCount;
        _client.RequestRefused += (operation, code, text) =>
        {
            if (code == RelayErrorCode.Unchecked)
            {
                listener.OnAnnouncementRefused(text);
                return;
            }
            Log.Warning($"[RelayChat] the chat service refused a {operation}: {text} ({code})");
            if (operation == RelayOperation.Publish) listener.OnPublishRefused(text);
        };
        _client.ProofRefused += listener.OnProofRefused;
    }

    /// <summary>The factory the host gives the chat manager: a client for these settings, the game's log as its log.</summary>
    public static Func<IChatConnectionListener, IChatConnection> Factory(RelaySettings settings) =>
        listener => new RelayChatConnection(new ChatClient(settings), listener);

    /// <summary>The online services' settings, pointed at <paramref name="server"/> when one is given.</summary>
    public static RelaySettings Settings(Uri? server)
    {
        var settings = Online.OnlineServices.RelaySettings();
        if (server is not null) settings.ServerAddress = server;
        return settings;
    }

    /// <summary>Connects as the profile: its name, and its signing key to prove <paramref name="userId"/>.</summary>
    public void Connect(string userId)
    {
        var profile = Data.SaveLoadSystem.Instance;
        var name = profile?.playerData.PlayerName is { Length: > 0 } given ? given : userId;
        _provenName = name;
        _renaming = null;
        _held.Clear();
        _client.Connect(userId, name, profile?.Identity);
    }
    public void Disconnect() => _client.Disconnect();
    public void Subscribe(IReadOnlyList<string> channels) => _client.Subscribe([.. channels]);
    public bool Publish(string channel, string message)
    {
        if (!_client.IsConnectedAndReady) return false;
        var profile = Data.SaveLoadSystem.Instance;
        var name = profile?.playerData.PlayerName is { Length: > 0 } given ? given : _client.UserId;
        if (_renaming is null && name != _provenName && _client.IsProven && profile?.Identity is { } key)
        {
            _renamingTo = name;
            _renaming = _client.ProveAgainAsync(name, key);
        }
        if (_renaming is null) return _client.Publish(channel, message);
        _held.Add((channel, message));
        return true;
    }
    public void RequestOnlineCount() => _client.RequestOnlineCount();
    public void Service()
    {
        _client.DispatchReports();
        if (_renaming is not { IsCompleted: true } done) return;
        _renaming = null;
        var answer = done.Result;
        if (answer.Accepted) _provenName = _renamingTo;
        else
        {
            // Not taken: the lines still go, under the name proved before.
            _provenName = _renamingTo;
            Log.Warning($"[RelayChat] the chat did not take the new name: {answer.Reason}");
            if (answer.IdTaken) _listener.OnProofRefused(answer.Reason, true);
        }
        foreach (var (channel, message) in _held) _client.Publish(channel, message);
        _held.Clear();
    }
    public int PublicChannelCount => _client.PublicChannels.Count;
    public void Dispose() => _client.Dispose();
}
