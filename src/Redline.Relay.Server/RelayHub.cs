// The room hub (/v3/relay): checks every request of a peer, then hands it to its room.
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Redline.Relay.Server;

/// <summary>
/// Hub instances live for one call; the state is in singletons (<see cref="RelayPeers"/>, <see cref="LocalRooms"/>).
/// Everything a peer sends is untrusted: a bad request is refused with a failure report or dropped with one
/// log line (at most once a second per connection and kind), and never touches another room.
/// </summary>
internal sealed class RelayHub : Hub, ICallsClients<RelayCalls.ToClient>
{
    private const string PeerKey = "peer";
    private readonly RelayPeers _peers;
    private readonly LocalRooms _rooms;
    private readonly RelayServerOptions _options;
    private readonly RelayMetrics _metrics;
    private readonly ILogger _logger;
    private readonly IHubContext<RelayHub> _hub;

    // One singleton to resolve: a hub is built for every message, frames included.
    public RelayHub(RelayHubServices services)
    {
        _peers = services.Peers;
        _rooms = services.Rooms;
        _options = services.Options;
        _metrics = services.Metrics;
        _logger = services.Logger;
        _hub = services.Hub;
    }

    public override Task OnConnectedAsync()
    {
        var context = Context;
        var id = context.ConnectionId;
        RelayPeer? dropped = null;
        var outbox = new PeerOutbox<RelayCalls.ToClient>(_hub.Clients.Client(id), _options.ReliableQueueLimit, _metrics, () =>
        {
            // Runs under the room's lock, inside a post: leave the room from another thread. A write blocked on
            // the reader keeps SignalR's own disconnect waiting, so the socket is cut as well.
            _metrics.Dropped(DropReason.QueueOverflow);
            _logger.LogWarning("disconnecting {Connection}: it does not read its messages (outgoing queue full)", id);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                if (dropped?.Room is { } room) room.Leave(dropped);
                context.Abort();
                context.GetHttpContext()?.Abort();
            }, null);
        });
        var peer = new RelayPeer(id, context, outbox, _options);
        dropped = peer;
        context.Items[PeerKey] = peer;
        _peers.Add(peer);
        _metrics.ConnectionOpened();
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(PeerKey, out var o) && o is RelayPeer peer)
        {
            peer.Gone = true;
            peer.Room?.Leave(peer);
            peer.Outbox.Close();
            _peers.Remove(peer);
            _metrics.ConnectionClosed();
        }
        return Task.CompletedTask;
    }

    [HubMethodName(RelayMethods.JoinLobby)]
    public void JoinLobby()
    {
        if (!Begin(out var peer, RelayOperation.JoinLobby)) return;
        peer.InLobby = true;
        peer.Outbox.Post(RelayCalls.ToClient.JoinedLobby.Message());
    }

    [HubMethodName(RelayMethods.JoinRandom)]
    public async Task JoinRandom(string[]? keys, int[]? values, int expectedCapacity)
    {
        if (!Begin(out var peer, RelayOperation.JoinRandom)) return;
        if (peer.Room is not null) { Fail(peer, RelayOperation.JoinRandom, RelayErrorCode.WrongState, "already in a room"); return; }
        if (!ValidProperties(peer, keys, values, out var expected)) { Fail(peer, RelayOperation.JoinRandom, RelayErrorCode.InvalidRequest, "bad properties"); return; }
        await _rooms.MatchLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (await TryJoinRandomAsync(peer, expected, expectedCapacity).ConfigureAwait(false)) return;
        }
        finally
        {
            _rooms.MatchLock.Release();
        }
        Fail(peer, RelayOperation.JoinRandom, RelayErrorCode.NoMatchFound, "no match found");
    }

    /// <summary>
    /// Matchmaking in one step: a seat in the oldest waiting room of the match, or, when there is none, a new
    /// room with the match as its listed properties, the caller its master. Under this server's match lock and,
    /// across servers, in one registry script, so two players searching at the same instant meet instead of
    /// each opening a room. The caller hears what it would of a random join and a creation: joined, or created
    /// and joined; a failure is reported as the random join's.
    /// </summary>
    [HubMethodName(RelayMethods.JoinOrCreate)]
    public async Task JoinOrCreate(string[]? keys, int[]? values, int capacity)
    {
        if (!Begin(out var peer, RelayOperation.JoinRandom)) return;
        if (peer.Room is not null) { Fail(peer, RelayOperation.JoinRandom, RelayErrorCode.WrongState, "already in a room"); return; }
        if (capacity < 1 || capacity > _options.MaxRoomCapacity || !ValidProperties(peer, keys, values, out var expected) || !ValidLobbyKeys(keys))
        {
            Drop(peer, DropReason.InvalidArgument, "matchmaking out of bounds");
            Fail(peer, RelayOperation.JoinRandom, RelayErrorCode.InvalidRequest, "invalid matchmaking request");
            return;
        }
        var properties = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in expected) properties[k] = v;
        await _rooms.MatchLock.WaitAsync().ConfigureAwait(false);
        try
        {
            var registry = _rooms.Registry;
            for (var attempt = 0; attempt < 8 && registry.IsShared; attempt++)
            {
                var (room, claim, opening) = _rooms.NewRoom(null, capacity, true, true, properties, keys ?? []);
                var outcome = await registry.ClaimOrRegisterAsync(expected, capacity, claim, opening).ConfigureAwait(false);
                if (outcome is null) break;
                if (outcome.Opened)
                {
                    _rooms.Adopt(peer, room);
                    if (peer.Gone) room.Leave(peer);
                    return;
                }
                if (outcome.Claimed is not { } found) continue;
                if (found.Address is { } address)
                {
                    Redirect(peer, RelayOperation.JoinRandom, address, found.Name);
                    return;
                }
                if (JoinHere(peer, found.Name) == 0) return;
            }
            if (await TryJoinRandomAsync(peer, expected, capacity).ConfigureAwait(false)) return;
            var created = await _rooms.CreateAsync(peer, null, capacity, true, true, properties, keys ?? []).ConfigureAwait(false);
            if (created is null) Fail(peer, RelayOperation.JoinRandom, RelayErrorCode.NameTaken, "no room could be opened");
            else if (peer.Gone) created.Leave(peer);
        }
        finally
        {
            _rooms.MatchLock.Release();
        }
    }

    /// <summary>A random join under the match lock: true once the peer is in a room or was sent to another server.</summary>
    private async Task<bool> TryJoinRandomAsync(RelayPeer peer, List<KeyValuePair<string, int>> expected, int expectedCapacity)
    {
        var registry = _rooms.Registry;
        // Shared: every server's rooms, local ones included, are claimed in one order through the registry.
        for (var attempt = 0; attempt < 8 && registry.IsShared; attempt++)
        {
            var claim = await registry.ClaimRandomAsync(expected, expectedCapacity).ConfigureAwait(false);
            if (claim is null) break;
            if (claim.Address is { } address)
            {
                Redirect(peer, RelayOperation.JoinRandom, address, claim.Name);
                return true;
            }
            if (JoinHere(peer, claim.Name) == 0) return true;
        }
        // This server's own rooms: all of them when alone (or Redis is out of reach); when shared, those the
        // claims cannot reach, whose lobby properties hold more than the expected ones.
        var shared = registry.IsShared;
        foreach (var listing in registry.FindRandom(expected, expectedCapacity, 8))
            if ((!shared || listing.LobbyProperties.Count != expected.Count) && JoinHere(peer, listing.Name) == 0) return true;
        return false;
    }

    /// <summary>Joins a room of this server; a peer whose connection ended meanwhile leaves it again.</summary>
    private short JoinHere(RelayPeer peer, string name)
    {
        var room = _rooms.Find(name);
        var code = room?.TryJoin(peer) ?? RelayErrorCode.RoomNotFound;
        if (code == 0 && peer.Gone) room!.Leave(peer);
        return code;
    }

    [HubMethodName(RelayMethods.CreateRoom)]
    public async Task CreateRoom(string? name, int capacity, bool open, bool visible, string[]? keys, int[]? values, string[]? lobbyKeys)
    {
        if (!Begin(out var peer, RelayOperation.CreateRoom)) return;
        if (peer.Room is not null) { Fail(peer, RelayOperation.CreateRoom, RelayErrorCode.WrongState, "already in a room"); return; }
        if ((name?.Length ?? 0) > _options.MaxNameLength || capacity < 1 || capacity > _options.MaxRoomCapacity
            || !ValidProperties(peer, keys, values, out var properties) || !ValidKeys(lobbyKeys) || !ValidLobbyKeys(lobbyKeys))
        {
            Drop(peer, DropReason.InvalidArgument, "room creation out of bounds");
            Fail(peer, RelayOperation.CreateRoom, RelayErrorCode.InvalidRequest, "invalid room options");
            return;
        }
        var dictionary = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in properties) dictionary[k] = v;
        var room = await _rooms.CreateAsync(peer, name, capacity, open, visible, dictionary, lobbyKeys ?? []).ConfigureAwait(false);
        if (room is null) Fail(peer, RelayOperation.CreateRoom, RelayErrorCode.NameTaken, "a room with that name exists");
        else if (peer.Gone) room.Leave(peer);
    }

    [HubMethodName(RelayMethods.JoinRoom)]
    public async Task JoinRoom(string? name)
    {
        if (!Begin(out var peer, RelayOperation.JoinRoom)) return;
        if (peer.Room is not null) { Fail(peer, RelayOperation.JoinRoom, RelayErrorCode.WrongState, "already in a room"); return; }
        if (!peer.MayTryJoinByName())
        {
            Drop(peer, DropReason.JoinGuessing, "too many failed joins by name");
            Fail(peer, RelayOperation.JoinRoom, RelayErrorCode.TooManyRequests, "too many failed joins; wait a few seconds");
            return;
        }
        if (string.IsNullOrEmpty(name) || name.Length > _options.MaxNameLength)
        {
            if (name?.Length > _options.MaxNameLength) Drop(peer, DropReason.InvalidArgument, "room name too long");
            peer.JoinByNameFailed();
            Fail(peer, RelayOperation.JoinRoom, RelayErrorCode.RoomNotFound, "no such room");
            return;
        }
        var code = JoinHere(peer, name);
        if (code == 0) return;
        if (code == RelayErrorCode.RoomNotFound && await _rooms.Registry.LocateAsync(name).ConfigureAwait(false) is { Address: { } address })
        {
            Redirect(peer, RelayOperation.JoinRoom, address, name);
            return;
        }
        peer.JoinByNameFailed();
        Fail(peer, RelayOperation.JoinRoom, code, code switch
        {
            RelayErrorCode.RoomFull => "the room is full",
            RelayErrorCode.RoomClosed => "the room is closed",
            _ => "no such room",
        });
    }

    [HubMethodName(RelayMethods.LeaveRoom)]
    public void LeaveRoom()
    {
        if (!Begin(out var peer, RelayOperation.LeaveRoom)) return;
        // Answered even outside a room, so a client that raced its own leave does not wait for ever.
        peer.Room?.Leave(peer);
        peer.Outbox.Post(RelayCalls.ToClient.LeftRoom.Message());
    }

    [HubMethodName(RelayMethods.SetOpen)]
    public void SetOpen(bool open)
    {
        if (!Begin(out var peer)) return;
        Master(peer, peer.Room?.SetOpen(peer, open));
    }

    [HubMethodName(RelayMethods.SetVisible)]
    public void SetVisible(bool visible)
    {
        if (!Begin(out var peer)) return;
        Master(peer, peer.Room?.SetVisible(peer, visible));
    }

    [HubMethodName(RelayMethods.SetProperties)]
    public void SetProperties(string[]? keys, int[]? values)
    {
        if (!Begin(out var peer)) return;
        if (!ValidProperties(peer, keys, values, out _))
        {
            Drop(peer, DropReason.InvalidArgument, "bad properties");
            return;
        }
        Master(peer, peer.Room?.SetProperties(peer, keys!, values!));
    }

    [HubMethodName(RelayMethods.Call)]
    public void Call(int target, int objectId, string? method, byte[]? args)
    {
        if (!Begin(out var peer)) return;
        if (target is < 0 or > 3 || string.IsNullOrEmpty(method) || method.Length > _options.MaxMethodLength || args is null)
        {
            Drop(peer, DropReason.InvalidArgument, "bad call");
            return;
        }
        var room = peer.Room;
        if (room is null) { Drop(peer, DropReason.WrongState, "call outside a room"); return; }
        if (!CallArguments.IsValid(args))
        {
            Drop(peer, DropReason.Undecodable, $"call {Clip(method)}: arguments do not decode or are not finite");
            return;
        }
        var code = room.Call(peer, (RpcTarget)target, objectId, method, args);
        if (code == 0) return;
        Drop(peer, code == RelayErrorCode.BufferFull ? DropReason.BufferFull : DropReason.NotOwner, $"call {Clip(method)} on object {objectId}");
        peer.Outbox.Post(RelayCalls.ToClient.Failed.Message((int)RelayOperation.Call, (int)code,
            code == RelayErrorCode.BufferFull ? "the room keeps no more calls" : "no such object"));
    }

    [HubMethodName(RelayMethods.Instantiate)]
    public void Instantiate(int objectId, string? template, byte[]? data)
    {
        if (!Begin(out var peer)) return;
        var room = peer.Room;
        if (room is null) { Drop(peer, DropReason.WrongState, "instantiation outside a room"); return; }
        if (string.IsNullOrEmpty(template) || template.Length > _options.MaxNameLength || data is null || !CallArguments.IsValid(data))
        {
            Drop(peer, DropReason.InvalidArgument, "bad instantiation");
            return;
        }
        var code = room.Instantiate(peer, objectId, template, data);
        if (code == 0) return;
        Drop(peer, code == RelayErrorCode.BufferFull ? DropReason.BufferFull : DropReason.NotOwner, $"instantiation of object {objectId}");
        peer.Outbox.Post(RelayCalls.ToClient.Failed.Message((int)RelayOperation.Instantiate, (int)code, "object refused"));
    }

    [HubMethodName(RelayMethods.Frame)]
    public void Frame(byte[]? frame)
    {
        if (Context.Items[PeerKey] is not RelayPeer peer) return;
        _metrics.In();
        if (frame is null || !StreamFrame.IsValid(frame))
        {
            Drop(peer, frame?.Length == StreamFrame.PackedSize ? DropReason.NonFinite : DropReason.Undecodable, "bad stream frame");
            return;
        }
        var objectId = StreamFrame.ReadObjectId(frame);
        if (!peer.TakeFrameToken(objectId)) { Drop(peer, DropReason.RateLimited, $"frames of object {objectId}"); return; }
        var room = peer.Room;
        if (room is null || !room.Frame(peer, objectId, frame)) Drop(peer, DropReason.NotOwner, $"frame for object {objectId}");
    }

    // ---- Checks ----

    /// <summary>Counts the message and takes a call token; false (dropped) when the peer is over its rate.</summary>
    private bool Begin(out RelayPeer peer, RelayOperation? request = null)
    {
        peer = (RelayPeer)Context.Items[PeerKey]!;
        _metrics.In();
        if (peer.Calls.TryTake()) return true;
        Drop(peer, DropReason.RateLimited, "too many calls");
        // A request the client waits on gets its answer, so the client does not wait for ever.
        if (request is { } operation) Fail(peer, operation, RelayErrorCode.TooManyRequests, "too many requests; slow down");
        return false;
    }

    private void Master(RelayPeer peer, short? code)
    {
        if (code is null) { Drop(peer, DropReason.WrongState, "room operation outside a room"); return; }
        if (code == 0) return;
        Drop(peer, DropReason.NotMaster, "master operation from a non-master");
        peer.Outbox.Post(RelayCalls.ToClient.Failed.Message((int)RelayOperation.MasterOperation, (int)code.Value, "only the master may do that"));
    }

    private bool ValidProperties(RelayPeer peer, string[]? keys, int[]? values, out List<KeyValuePair<string, int>> properties)
    {
        properties = new List<KeyValuePair<string, int>>();
        keys ??= [];
        values ??= [];
        if (keys.Length != values.Length || keys.Length > _options.MaxProperties || !ValidKeys(keys))
        {
            Drop(peer, DropReason.InvalidArgument, "bad property list");
            return false;
        }
        for (var i = 0; i < keys.Length; i++) properties.Add(new(keys[i], values[i]));
        return true;
    }

    private bool ValidKeys(string[]? keys)
    {
        if (keys is null) return true;
        if (keys.Length > _options.MaxProperties) return false;
        foreach (var k in keys)
            if (string.IsNullOrEmpty(k) || k.Length > _options.MaxPropertyKeyLength) return false;
        return true;
    }

    /// <summary>Only the properties the game lists may be listed: each listed set is a matchmaking list in the
    /// registry, which a client must not be able to grow at will.</summary>
    private bool ValidLobbyKeys(string[]? keys)
    {
        if (keys is null) return true;
        foreach (var k in keys)
            if (!_options.LobbyPropertyKeys.Contains(k)) return false;
        return true;
    }

    /// <summary>The room is on another server: the client moves there and joins it by name.</summary>
    private void Redirect(RelayPeer peer, RelayOperation operation, Uri address, string room)
    {
        _metrics.Redirected();
        peer.Outbox.Post(RelayCalls.ToClient.Redirect.Message((int)operation, address.ToString(), room));
    }

    private void Fail(RelayPeer peer, RelayOperation operation, short code, string message) =>
        peer.Outbox.Post(RelayCalls.ToClient.Failed.Message((int)operation, (int)code, message));

    private void Drop(RelayPeer peer, DropReason reason, string detail) =>
        peer.DropLog.Drop(_logger, _metrics, peer.ConnectionId, reason, detail);

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

/// <summary>What every <see cref="RelayHub"/> instance needs, resolved once.</summary>
internal sealed class RelayHubServices(RelayPeers peers, LocalRooms rooms, RelayServerOptions options, RelayMetrics metrics,
    ILogger<RelayHub> logger, IHubContext<RelayHub> hub)
{
    public RelayPeers Peers { get; } = peers;
    public LocalRooms Rooms { get; } = rooms;
    public RelayServerOptions Options { get; } = options;
    public RelayMetrics Metrics { get; } = metrics;
    public ILogger Logger { get; } = logger;
    public IHubContext<RelayHub> Hub { get; } = hub;
}
