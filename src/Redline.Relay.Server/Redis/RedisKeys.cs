// Key names in Redis. All carry the same hash tag, so a script may touch any of them on a Redis Cluster too.
using StackExchange.Redis;

namespace Redline.Relay.Server.Redis;

internal sealed class RedisKeys(string prefix)
{
    private readonly string _tag = "{" + prefix + "}:";

    /// <summary>Sorted set: server id → the time (ms) its registration expires.</summary>
    public RedisKey Alive => _tag + "alive";
    /// <summary>Hash: server id → its public address.</summary>
    public RedisKey Addresses => _tag + "addresses";
    /// <summary>Hash: server id → its connected chat users.</summary>
    public RedisKey Online => _tag + "online";
    /// <summary>Hash: room name → its listing (server, capacity, players, flags, held seat) as JSON.</summary>
    public RedisKey Rooms => _tag + "rooms";
    /// <summary>Set: the names of one server's rooms, so a dead server's rooms can be dropped together.</summary>
    public RedisKey ServerRooms(string serverId) => _tag + "server-rooms:" + serverId;

    /// <summary>Sorted set of rooms open for matchmaking with this capacity (0: any) and exactly these lobby
    /// properties (the track, for the game's public rooms), oldest first.</summary>
    public RedisKey Open(int capacity, IEnumerable<KeyValuePair<string, int>> lobby)
    {
        var text = new System.Text.StringBuilder(_tag).Append("open:").Append(capacity);
        foreach (var (k, v) in lobby.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append(':').Append(Uri.EscapeDataString(k)).Append('=').Append(v);
        return text.ToString();
    }
}
