// Every open room connection, so the server can tell them all when it stops.
using System.Collections.Concurrent;

namespace Redline.Relay.Server;

internal sealed class RelayPeers
{
    private readonly ConcurrentDictionary<string, RelayPeer> _peers = new();

    public void Add(RelayPeer peer) => _peers[peer.ConnectionId] = peer;
    public void Remove(RelayPeer peer) => _peers.TryRemove(peer.ConnectionId, out _);
    public ICollection<RelayPeer> All => _peers.Values;
}

/// <summary>The chat connections of this server (the chat's groups may span servers; these do not).</summary>
internal sealed class ChatPeers
{
    private readonly ConcurrentDictionary<string, byte> _ids = new();

    public void Add(string connectionId) => _ids[connectionId] = 0;
    public void Remove(string connectionId) => _ids.TryRemove(connectionId, out _);
    public ICollection<string> All => _ids.Keys;
}
