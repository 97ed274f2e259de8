// What the server still has to send to one connection: reliable messages in order, and the latest frame per object.
using Microsoft.AspNetCore.SignalR;

namespace Redline.Relay.Server;

/// <summary>
/// One connection's outgoing traffic, written by a single pump so a slow reader holds up nobody else. Reliable
/// messages queue in order up to a bound (past it the connection is dropped); stream frames keep only the latest
/// per object, so a reader that falls behind gets the newest state, never a backlog. Post from any thread; the
/// room posts under its lock, which gives every member the same order of the room's messages.
/// </summary>
internal sealed class PeerOutbox<TToClient>
{
    private readonly IClientProxy _client;
    private readonly int _limit;
    private readonly RelayMetrics _metrics;
    private readonly Action _overflow;
    private readonly object _gate = new();
    private readonly Queue<HubMessage> _reliable = new();
    private readonly Dictionary<int, byte[]> _frames = new();
    private readonly Queue<int> _frameOrder = new();
    private bool _pumping;
    private bool _closed;

    public PeerOutbox(IClientProxy client, int limit, RelayMetrics metrics, Action overflow)
    {
        _client = client;
        _limit = limit;
        _metrics = metrics;
        _overflow = overflow;
    }

    /// <summary>Queues a message built by a descriptor of the calls this connection's hub makes; another hub's does not compile.</summary>
    public void Post(HubMessage<TToClient> message) => Post((HubMessage)message);

    private void Post(HubMessage message)
    {
        var overflowed = false;
        lock (_gate)
        {
            if (_closed) return;
            if (_reliable.Count >= _limit)
            {
                _closed = true;
                _reliable.Clear();
                overflowed = true;
            }
            else if (!_pumping)
            {
                // Idle: send on the caller's thread; the pump takes over only if the write has to wait.
                _pumping = true;
                SendNow(message);
            }
            else _reliable.Enqueue(message);
        }
        if (overflowed) _overflow();
    }

    public void PostFrame(int objectId, byte[] frame)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (!_pumping)
            {
                _pumping = true;
                SendNow(RelayCalls.ToClient.FrameReceived.Message(frame));
                return;
            }
            if (_frames.TryAdd(objectId, frame)) _frameOrder.Enqueue(objectId);
            else
            {
                _frames[objectId] = frame;
                _metrics.Superseded();
            }
        }
    }

    /// <summary>Forgets the frames of an object that no longer exists.</summary>
    public void ForgetObject(int objectId)
    {
        lock (_gate) _frames.Remove(objectId);
    }

    public void Close()
    {
        lock (_gate) CloseLocked();
    }

    /// <summary>Under the gate, with the pump marked busy: starts the write. A write that completes at once (the
    /// usual case: it only fills the connection's buffer) leaves the pump idle again unless more queued
    /// meanwhile; one that must wait for a slow reader hands over to the pump task.</summary>
    private void SendNow(HubMessage message)
    {
        Task write;
        try
        {
            write = _client.SendCoreAsync(message.Method, message.Args);
        }
        catch (Exception)
        {
            CloseLocked();
            return;
        }
        if (write.IsCompletedSuccessfully)
        {
            _metrics.Out();
            if (_reliable.Count == 0 && _frameOrder.Count == 0) _pumping = false;
            else ThreadPool.UnsafeQueueUserWorkItem(static o => _ = ((PeerOutbox<TToClient>)o!).PumpAsync(null), this);
            return;
        }
        _ = PumpAsync(write);
    }

    private async Task PumpAsync(Task? pending)
    {
        try
        {
            if (pending is not null)
            {
                await pending.ConfigureAwait(false);
                _metrics.Out();
            }
            while (true)
            {
                HubMessage message;
                lock (_gate)
                {
                    if (_closed) { _pumping = false; return; }
                    if (!_reliable.TryDequeue(out message))
                    {
                        byte[]? frame = null;
                        while (frame is null && _frameOrder.TryDequeue(out var id)) _frames.Remove(id, out frame);
                        if (frame is null) { _pumping = false; return; }
                        message = RelayCalls.ToClient.FrameReceived.Message(frame);
                    }
                }
                await _client.SendCoreAsync(message.Method, message.Args).ConfigureAwait(false);
                _metrics.Out();
            }
        }
        catch (Exception)
        {
            // The connection is going away; its disconnect cleans up.
            lock (_gate) CloseLocked();
        }
    }

    private void CloseLocked()
    {
        _closed = true;
        _pumping = false;
        _reliable.Clear();
        _frames.Clear();
        _frameOrder.Clear();
    }
}
