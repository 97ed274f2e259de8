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
