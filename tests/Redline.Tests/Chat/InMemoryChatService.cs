// A chat service in memory: connections that connect, subscribe and publish, with reports handed out when serviced.
using Redline.Game.Chat;

namespace Redline.Tests.Chat;

/// <summary>
/// Behaves as the real service does for the world chat: a connection attempt while the service is down ends in
/// the disconnected report, stopping it disconnects everyone, a message goes to every subscriber of its channel
/// (the sender too) stamped with the sender's user id, and reports wait until the connection is serviced.
/// </summary>
internal sealed class InMemoryChatService
{
    private readonly List<Connection> _connections = new();

    public bool IsUp { get; private set; } = true;

    /// <summary>Every message the service accepted: channel, sender id, text.</summary>
    public List<(string Channel, string Sender, string Text)> Published { get; } = new();

    public int ConnectedCount => _connections.Count(c => c.IsConnected);

    public IChatConnection Connect(IChatConnectionListener listener)
    {
        var c = new Connection(this, listener);
        _connections.Add(c);
        return c;
    }

    /// <summary>A second player on the same service, driven by the test.</summary>
    public Player Join(string userId)
    {
        var player = new Player();
        player.Connection = (Connection)Connect(player);
        player.Connection.Connect(userId);
        player.Connection.Subscribe([RelayChatManager.PublishChannel, RelayChatManager.WorldChannel]);
        player.Connection.Service();
        return player;
    }

    public void Stop()
    {
        IsUp = false;
        foreach (var c in _connections) c.Drop();
    }

    public void Start() => IsUp = true;

    private void Deliver(string channel, string sender, string text)
    {
        Published.Add((channel, sender, text));
        foreach (var c in _connections)
            if (c.IsConnected && c.Channels.Contains(channel)) c.Queue(l => l.OnGetMessages(channel, [sender], [text]));
    }

    internal sealed class Player : IChatConnectionListener
    {
        public Connection Connection = null!;
        public List<(string Channel, string Sender, string Text)> Received { get; } = new();
        public void OnConnected() { }
        public void OnDisconnected() { }
        public void OnOnlineCount(int players) { }
        public void OnPublishRefused(string reason) { }
        public void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<string> messages)
        {
            for (var i = 0; i < senders.Count; i++) Received.Add((channelName, senders[i], messages[i]));
        }
        public void Say(ChatSend line) => Connection.Publish(RelayChatManager.PublishChannel, ChatJson.Write(line));
    }

    internal sealed class Connection : IChatConnection
    {
        private readonly InMemoryChatService _service;
        private readonly IChatConnectionListener _listener;
        private readonly Queue<Action<IChatConnectionListener>> _reports = new();

        public Connection(InMemoryChatService service, IChatConnectionListener listener)
        {
            _service = service;
            _listener = listener;
        }

        public bool IsConnected { get; private set; }
        public string UserId { get; private set; } = "";
        public HashSet<string> Channels { get; } = new();
        public int Attempts { get; private set; }

        public void Queue(Action<IChatConnectionListener> report) => _reports.Enqueue(report);

        public void Connect(string userId)
        {
            Attempts++;
            if (!_service.IsUp || IsConnected)
            {
                if (!IsConnected) Queue(l => l.OnDisconnected());
                return;
            }
            IsConnected = true;
            UserId = userId;
            Queue(l => l.OnConnected());
        }

        public void Disconnect() => Drop();

        public void Drop()
        {
            if (!IsConnected) return;
            IsConnected = false;
            Channels.Clear();
            Queue(l => l.OnDisconnected());
        }

        public void Subscribe(IReadOnlyList<string> channels)
        {
            if (IsConnected) Channels.UnionWith(channels);
        }

        public bool Publish(string channel, string message)
        {
            if (IsConnected) _service.Deliver(channel, UserId, message);
            return IsConnected;
        }

        public void Service()
        {
            while (_reports.Count > 0) _reports.Dequeue()(_listener);
        }

        public int PublicChannelCount => Channels.Count;
        public void RequestOnlineCount()
        {
            if (IsConnected) Queue(l => l.OnOnlineCount(_service.ConnectedCount));
        }

        public void Dispose() => _service._connections.Remove(this);
    }
}
