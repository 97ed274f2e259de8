// The online count of the whole service: this server's users counted here, the others' read at each heartbeat.

namespace Redline.Relay.Server.Redis;

public sealed class RedisOnlineCounter : IOnlineCounter
{
    private readonly LocalOnlineCounter _here = new();
    private int _others;

    public void UserConnected(string userId) => _here.UserConnected(userId);
    public void UserDisconnected(string userId) => _here.UserDisconnected(userId);

    /// <summary>This server's users now, plus the other live servers' at their last heartbeat (none while Redis
    /// cannot be reached).</summary>
    public int Count => _here.Count + Volatile.Read(ref _others);

    /// <summary>Users connected to this server.</summary>
    public int Here => _here.Count;

    internal void SetOthers(int count) => Volatile.Write(ref _others, Math.Max(0, count));
}
