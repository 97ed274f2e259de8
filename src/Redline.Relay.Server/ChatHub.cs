// The chat hub (/v3/chat): public channels, posts stamped with the sender id the server holds once the sender proved it,
// fanned out through each listener's own outbox.
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Redline.Leaderboard;

namespace Redline.Relay.Server;

/// <summary>
/// Anyone may connect with a user id and listen. Posting needs the id proven first (<see cref="Challenge"/>, then
/// <see cref="Prove"/> with the nonce signed by the key the id is bound to); the name given with the proof is the
/// name every line of this connection carries, and an announcement must name a run the board checked for it.
/// </summary>
internal sealed class ChatHub : Hub, ICallsClients<ChatCalls.ToClient>
{
    public const string Unproven = "prove your signing id before posting";
    private const string StateKey = "chat";
    private readonly RelayServerOptions _options;
    private readonly RelayMetrics _metrics;
    private readonly IOnlineCounter _online;
    private readonly ILogger<ChatHub> _logger;
    private readonly ChatPeers _peers;
    private readonly ChatHubServices _chat;
    private readonly IdentityGate _identities;
    private readonly LeaderboardService? _board;
    private readonly BoardBikeNames? _bikes;

    public ChatHub(RelayServerOptions options, RelayMetrics metrics, IOnlineCounter online, ILogger<ChatHub> logger, ChatPeers peers,
        ChatHubServices chat, IdentityGate identities, IServiceProvider services)
    {
        _identities = identities;
        _board = services.GetService<LeaderboardService>();
        _bikes = services.GetService<BoardBikeNames>();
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
        var outbox = new PeerOutbox<ChatCalls.ToClient>(_chat.Hub.Clients.Client(id), _options.ChatQueueLimit, _metrics, () =>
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
        peer.Outbox.Post(ChatCalls.ToClient.Subscribed.Message(accepted.ToArray()));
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
            peer.Outbox.Post(ChatCalls.ToClient.Failed.Message((int)RelayOperation.Publish, (int)RelayErrorCode.TooManyRequests, "slow down"));
            return;
        }
        if (text.Length > _options.MaxChatLength)
        {
            Drop(peer, DropReason.TooLarge, "post too long");
            peer.Outbox.Post(ChatCalls.ToClient.Failed.Message((int)RelayOperation.Publish, (int)RelayErrorCode.InvalidRequest, "too long"));
            return;
        }
        if (peer.Name is null)
        {
            Drop(peer, DropReason.WrongState, "post before proving its id");
            peer.Outbox.Post(ChatCalls.ToClient.Failed.Message((int)RelayOperation.Publish, (int)RelayErrorCode.NotProven, Unproven));
            return;
        }
        if (ChatPostRules.Rewrite(channel, text, peer.UserId, peer.Name, _board?.Verified, _bikes?.Names, out var refusal) is not { } passed)
        {
            Drop(peer, DropReason.InvalidArgument, refusal);
            var code = channel == ChatPostRules.WorldChannel ? RelayErrorCode.Unchecked : RelayErrorCode.InvalidRequest;
            peer.Outbox.Post(ChatCalls.ToClient.Failed.Message((int)RelayOperation.Publish, (int)code, refusal));
            return;
        }
        // The sender id is the one this connection proved, never anything from the text. The post is only queued
        // for each listener: no listener's reading speed holds up the sender.
        if (!await _chat.Bus.PublishAsync(channel, peer.UserId, passed).ConfigureAwait(false))
        {
            // Redis is away (its outage is logged once by the registry): the post is refused, not lost silently.
            peer.Outbox.Post(ChatCalls.ToClient.Failed.Message((int)RelayOperation.Publish, (int)RelayErrorCode.Unavailable, "the chat is unavailable for a moment"));
        }
    }

    /// <summary>A fresh nonce to sign for <see cref="Prove"/>.</summary>
    [HubMethodName(RelayMethods.Challenge)]
    public byte[] Challenge() => Begin(out var peer) ? peer.Nonces.Issue() : [];

    /// <summary>Proves the connection's user id; from then on it may post, under the name the proof carries.</summary>
    [HubMethodName(RelayMethods.Prove)]
    public async Task<ProofAnswer> Prove(IdentityProof? proof)
    {
        if (!Begin(out var peer)) return new ProofAnswer { Reason = "not connected, or too many requests" };
        if (proof is not null && proof.SigningId != peer.UserId) return new ProofAnswer { Reason = "the proof names another id than this connection's" };
        var check = await _identities.CheckAsync(peer.Nonces, IdentityProof.ChatPurpose, proof, ReadOnlyMemory<byte>.Empty, Context.ConnectionAborted).ConfigureAwait(false);
        if (!check.Proven) return new ProofAnswer { Reason = check.Reason, IdTaken = check.IdTaken };
        peer.Name = proof!.PlayerName;
        return new ProofAnswer { Accepted = true };
    }

    [HubMethodName(RelayMethods.OnlineCount)]
    public void OnlineCount()
    {
        if (Begin(out var peer)) peer.Outbox.Post(ChatCalls.ToClient.OnlineCountReceived.Message(_online.Count));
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

    private sealed class ChatPeer(string userId, RelayServerOptions options, PeerOutbox<ChatCalls.ToClient> outbox)
    {
        public string UserId { get; } = userId;
        /// <summary>Everything the server sends this connection goes through it, in order.</summary>
        public PeerOutbox<ChatCalls.ToClient> Outbox { get; } = outbox;
        public ConcurrentDictionary<string, byte> Channels { get; } = new(StringComparer.Ordinal);
        public TokenBucket Posts { get; } = new(options.ChatPostsPerSecond, options.ChatBurst);
        public TokenBucket Calls { get; } = new(options.CallsPerSecond, options.CallBurst);
        public DropLog DropLog { get; } = new();
        public NonceLedger Nonces { get; } = new();
        /// <summary>The name the connection proved its id with; null until then (it may only listen).</summary>
        public volatile string? Name;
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
