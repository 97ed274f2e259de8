// One connection to the room hub: its outbox, its limits and the room it is in.
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;

namespace Redline.Relay.Server;

internal sealed class RelayPeer
{
    private readonly Queue<long> _failedJoins = new();
    private readonly Dictionary<int, TokenBucket> _frameBuckets = new();
    private readonly RelayServerOptions _options;

    public RelayPeer(string connectionId, HubCallerContext context, PeerOutbox<RelayCalls.ToClient> outbox, RelayServerOptions options)
    {
        ConnectionId = connectionId;
        Context = context;
        Outbox = outbox;
        _options = options;
        Calls = new TokenBucket(options.CallsPerSecond, options.CallBurst);
    }

    public string ConnectionId { get; }
    public HubCallerContext Context { get; }
    public PeerOutbox<RelayCalls.ToClient> Outbox { get; }
    public TokenBucket Calls { get; }
    public DropLog DropLog { get; } = new();
    public bool InLobby { get; set; }

    /// <summary>Set when the connection has ended, so a request that was waiting on the registry meanwhile
    /// leaves the room it got.</summary>
    public volatile bool Gone;

    /// <summary>The room and actor number; written under the room's lock, read by this peer's own calls.</summary>
    public Room? Room { get; set; }
    public int Actor { get; set; }

    public bool TakeFrameToken(int objectId)
    {
        if (!_frameBuckets.TryGetValue(objectId, out var bucket))
        {
            if (_frameBuckets.Count >= _options.MaxObjectsPerActor * 2) _frameBuckets.Clear();
            bucket = new TokenBucket(_options.FramesPerSecondPerObject, _options.FramesPerSecondPerObject);
            _frameBuckets[objectId] = bucket;
        }
        return bucket.TryTake();
    }

    /// <summary>Whether another join by name may be tried now (failed ones are limited per window).</summary>
    public bool MayTryJoinByName()
    {
        var now = Stopwatch.GetTimestamp();
        var window = (long)(_options.FailedJoinWindow.TotalSeconds * Stopwatch.Frequency);
        while (_failedJoins.Count > 0 && now - _failedJoins.Peek() > window) _failedJoins.Dequeue();
        return _failedJoins.Count < _options.FailedJoinsAllowed;
    }

    public void JoinByNameFailed() => _failedJoins.Enqueue(Stopwatch.GetTimestamp());
}
