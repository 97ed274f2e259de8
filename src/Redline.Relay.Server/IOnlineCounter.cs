// How many chat users are connected: this server alone, or every server on a shared Redis (RedisOnlineCounter).
namespace Redline.Relay.Server;

public interface IOnlineCounter
{
    void UserConnected(string userId);
    void UserDisconnected(string userId);
    /// <summary>Connected players (distinct user ids) across the service.</summary>
    int Count { get; }
}

/// <summary>The count of this one server: distinct user ids, however many connections each has open.</summary>
public sealed class LocalOnlineCounter : IOnlineCounter
{
    private readonly Dictionary<string, int> _connections = new(StringComparer.Ordinal);

    public void UserConnected(string userId)
    {
        lock (_connections) _connections[userId] = _connections.GetValueOrDefault(userId) + 1;
    }

    public void UserDisconnected(string userId)
    {
        lock (_connections)
        {
            if (!_connections.TryGetValue(userId, out var open)) return;
            if (open <= 1) _connections.Remove(userId);
            else _connections[userId] = open - 1;
        }
    }

    public int Count
    {
        get { lock (_connections) return _connections.Count; }
    }
}
