// How many chat users are connected: behind a seam so several servers can sum their counts later.
namespace Redline.Relay.Server;

public interface IOnlineCounter
{
    void UserConnected(string userId);
    void UserDisconnected(string userId);
    /// <summary>Connected users (connections with a user id) across the service.</summary>
    int Count { get; }
}

/// <summary>The count of this one server.</summary>
public sealed class LocalOnlineCounter : IOnlineCounter
{
    private int _count;

    public void UserConnected(string userId) => Interlocked.Increment(ref _count);
    public void UserDisconnected(string userId) => Interlocked.Decrement(ref _count);
    public int Count => Volatile.Read(ref _count);
}
