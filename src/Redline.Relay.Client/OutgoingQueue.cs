// One connection's sends, in the order the game made them, written by a single task.
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>
/// Keeps a client's own messages in order (SignalR gives no order between concurrent sends) and keeps the main
/// thread free of network work: the game posts, a background task sends. Stream frames keep only the latest per
/// object until they go out, so a connection that stalls never sends a backlog of old states afterwards.
/// </summary>
internal sealed class OutgoingQueue<TToHub>
{
    private readonly Channel<(HubMessage? Message, int FrameObject)> _channel =
        Channel.CreateUnbounded<(HubMessage?, int)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _framesLock = new();
    private readonly Dictionary<int, byte[]> _frames = new();

    /// <summary>Frames replaced by a newer one of the same object before they went out.</summary>
    public long FramesSuperseded;

    /// <summary>Queues a message for the hub this queue sends to; another hub's does not compile.</summary>
    public void Post(HubMessage<TToHub> message) => _channel.Writer.TryWrite((message, 0));

    /// <summary>Queues a frame, or replaces the one of the same object still waiting (which keeps its place).</summary>
    public void PostFrame(int objectId, byte[] frame)
    {
        bool waiting;
        lock (_framesLock)
        {
            waiting = _frames.ContainsKey(objectId);
            _frames[objectId] = frame;
            if (waiting) FramesSuperseded++;
        }
        if (!waiting) _channel.Writer.TryWrite((null, objectId));
    }

    public void Complete() => _channel.Writer.TryComplete();

    /// <summary>Sends, each message on the connection <paramref name="connection"/> gives at that moment (a client
    /// may move to another server), until the queue is completed or the connection fails.</summary>
    public async Task RunAsync(Func<HubConnection?> connection, Action<string> log)
    {
        await foreach (var (queued, frameObject) in _channel.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            HubMessage message;
            if (queued is { } m) message = m;
            else
            {
                byte[]? frame;
                lock (_framesLock) _frames.Remove(frameObject, out frame);
                if (frame is null) continue;
                message = RelayCalls.ToHub.Frame.Message(frame);
            }
            if (connection() is not { } current) return;
            try { await current.SendCoreAsync(message.Method, message.Args).ConfigureAwait(false); }
            catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                // The connection closed under us; its Closed report tells the game, the log what was not sent. A send lost to the server
                // the client just left is no loss: it had nothing more to say there.
                var moved = !ReferenceEquals(connection(), current);
                log($"a {(queued is null ? "state frame" : $"\"{message.Method}\" call")} was not sent ({e.GetType().Name}: {e.Message}){(moved ? "; the client has moved to another server" : "")}");
                if (!moved) return;
            }
        }
    }

    /// <summary>Sends on one connection until the queue is completed or the connection fails.</summary>
    public Task RunAsync(HubConnection connection, Action<string> log) => RunAsync(() => connection, log);
}
