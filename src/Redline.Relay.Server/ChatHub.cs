// The /chat hub: public channels, posts stamped with the sender id the server holds, fanned out through each
// listener's own outbox.
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Redline.Leaderboard;

namespace Redline.Relay.Server;

internal sealed class ChatHub : Hub
{
    private const string StateKey = "chat";
    private readonly RelayServerOptions _options;
    private readonly RelayMetrics _metrics;
    private readonly IOnlineCounter _online;
    private readonly ILogger<ChatHub> _logger;
    private readonly ChatPeers _peers;
    private readonly ChatHubServices _chat;

    public ChatHub(RelayServerOptions options, RelayMetrics metrics, IOnlineCounter online, ILogger<ChatHub> logger, ChatPeers peers,
        ChatHubServices chat)
    {
        _peers = peers;
        _options = options;
        _metrics = metrics;
        _online = online;
        _logger = logger;
        _chat = chat;
    }

    public override Task OnConnectedAsync()
    {
        var user = Context.GetHttpContext()?.Request.Query["user"].ToString() ?? "";
        if (!ValidUserId(user))
        {
            _metrics.Dropped(DropReason.InvalidArgument);
            _logger.LogWarning("refused chat connection {Connection}: bad user id", Context.ConnectionId);
            Context.Abort();
            return Task.CompletedTask;
        }
        var context = Context;
        var id = context.ConnectionId;
        var outbox = new PeerOutbox(_chat.Hub.Clients.Client(id), _options.ChatQueueLimit, _metrics, () =>
        {
            // Runs inside a post to this listener: the others go on; the socket is cut from another thread, since
            // a write blocked on this reader would keep SignalR's own disconnect waiting.
            _metrics.Dropped(DropReason.QueueOverflow);
            if (_chat.OverflowLog.Allow("chat"))
                _logger.LogWarning("disconnecting chat connection {Connection}: it does not read its messages (outgoing queue full)", id);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                context.Abort();
                context.GetHttpContext()?.Abort();
            }, null);
        });
        Context.Items[StateKey] = new ChatPeer(user, _options, outbox);
        _online.UserConnected(user);
        _peers.Add(Context.ConnectionId);
        _metrics.ChatOpened();
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(StateKey, out var o) && o is ChatPeer peer)
        {
            _online.UserDisconnected(peer.UserId);
            _peers.Remove(Context.ConnectionId);
            foreach (var channel in peer.Channels.Keys) _chat.Channels.Leave(channel, Context.ConnectionId);
            peer.Outbox.Close();
            _metrics.ChatClosed();
        }
        return Task.CompletedTask;
    }

    [HubMethodName(RelayMethods.Subscribe)]
    public void Subscribe(string[]? channels)
    {
        if (!Begin(out var peer)) return;
        var accepted = new List<string>();
        foreach (var channel in channels ?? [])
        {
            if (string.IsNullOrEmpty(channel) || channel.Length > _options.MaxNameLength) { Drop(peer, DropReason.InvalidArgument, "bad channel name"); continue; }
            if (peer.Channels.ContainsKey(channel)) { accepted.Add(channel); continue; }
            if (peer.Channels.Count >= _options.MaxChannelsPerConnection) { Drop(peer, DropReason.InvalidArgument, "too many channels"); break; }
            peer.Channels[channel] = 0;
            _chat.Channels.Join(channel, Context.ConnectionId, peer.Outbox);
            accepted.Add(channel);
        }
        peer.Outbox.Post(RelayMethods.Subscribed, new object?[] { accepted.ToArray() });
    }

    [HubMethodName(RelayMethods.Publish)]
    public async Task Publish(string? channel, string? text)
    {
        if (!Context.Items.TryGetValue(StateKey, out var state) || state is not ChatPeer peer) return;
        _metrics.In();
        if (channel is null || text is null || !peer.Channels.ContainsKey(channel))
        {
            Drop(peer, DropReason.WrongState, "post to a channel it is not subscribed to");
            return;
        }
        if (!peer.Posts.TryTake())
        {
            Drop(peer, DropReason.ChatFlood, "too many posts");
            peer.Outbox.Post(RelayMethods.Failed, (int)RelayOperation.Publish, (int)RelayErrorCode.TooManyRequests, "slow down");
            return;
        }
        if (text.Length > _options.MaxChatLength)
        {
            Drop(peer, DropReason.TooLarge, "post too long");
            peer.Outbox.Post(RelayMethods.Failed, (int)RelayOperation.Publish, (int)RelayErrorCode.InvalidRequest, "too long");
            return;
        }
        // The sender id is the one this connection holds, never anything from the text. The post is only queued
        // for each listener: no listener's reading speed holds up the sender.
        if (!await _chat.Bus.PublishAsync(channel, peer.UserId, text).ConfigureAwait(false))
        {
            // Redis is away (its outage is logged once by the registry): the post is refused, not lost silently.
            peer.Outbox.Post(RelayMethods.Failed, (int)RelayOperation.Publish, (int)RelayErrorCode.Unavailable, "the chat is unavailable for a moment");
        }
    }

    [HubMethodName(RelayMethods.OnlineCount)]
    public void OnlineCount()
    {
        if (Begin(out var peer)) peer.Outbox.Post(RelayMethods.OnlineCountReceived, _online.Count);
    }

    private bool Begin(out ChatPeer peer)
    {
        _metrics.In();
        if (!Context.Items.TryGetValue(StateKey, out var state) || state is not ChatPeer found)
        {
            peer = null!;
            return false;
        }
        peer = found;
        if (peer.Calls.TryTake()) return true;
        Drop(peer, DropReason.RateLimited, "too many requests");
        return false;
    }

    private void Drop(ChatPeer peer, DropReason reason, string detail) =>
        peer.DropLog.Drop(_logger, _metrics, Context.ConnectionId, reason, detail);

    private static bool ValidUserId(string user)
    {
        if (user.Length is 0 or > RelayMethods.MaxUserIdLength) return false;
        foreach (var c in user)
            if (char.IsControl(c)) return false;
        return true;
    }

    private sealed class ChatPeer(string userId, RelayServerOptions options, PeerOutbox outbox)
    {
        public string UserId { get; } = userId;
        /// <summary>Everything the server sends this connection goes through it, in order.</summary>
        public PeerOutbox Outbox { get; } = outbox;
        public ConcurrentDictionary<string, byte> Channels { get; } = new(StringComparer.Ordinal);
        public TokenBucket Posts { get; } = new(options.ChatPostsPerSecond, options.ChatBurst);
        public TokenBucket Calls { get; } = new(options.CallsPerSecond, options.CallBurst);
        public DropLog DropLog { get; } = new();
    }
}

/// <summary>The chat hub's singletons: its channels, the way posts cross servers, one overflow line a second.</summary>
internal sealed class ChatHubServices(ChatChannels channels, IChatBus bus, IHubContext<ChatHub> hub)
{
    public ChatChannels Channels { get; } = channels;
    public IChatBus Bus { get; } = bus;
    public IHubContext<ChatHub> Hub { get; } = hub;
    public LogThrottle OverflowLog { get; } = new();
}
