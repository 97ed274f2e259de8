// What the server still has to send to one connection: reliable messages in order, and the latest frame per object.
using Microsoft.AspNetCore.SignalR;

namespace Redline.Relay.Server;

/// <summary>
/// One connection's outgoing traffic, written by a single pump so a slow reader holds up nobody else. Reliable
/// messages queue in order up to a bound (past it the connection is dropped); stream frames keep only the latest
/// per object, so a reader that falls behind gets the newest state, never a backlog. Post from any thread; the
/// room posts under its lock, which gives every member the same order of the room's messages.
/// </summary>
internal sealed class PeerOutbox
{
    private readonly IClientProxy _client;
    private readonly int _limit;
    private readonly RelayMetrics _metrics;
    private readonly Action _overflow;
    private readonly object _gate = new();
    private readonly Queue<(string Method, object?[] Args)> _reliable = new();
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

    public void Post(string method, params object?[] args)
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
            else
            {
                _reliable.Enqueue((method, args));
                StartPump();
            }
        }
        if (overflowed) _overflow();
    }

    public void PostFrame(int objectId, byte[] frame)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (_frames.TryAdd(objectId, frame)) _frameOrder.Enqueue(objectId);
            else
            {
                _frames[objectId] = frame;
                _metrics.Superseded();
            }
            StartPump();
        }
    }

    /// <summary>Forgets the frames of an object that no longer exists.</summary>
    public void ForgetObject(int objectId)
    {
        lock (_gate) _frames.Remove(objectId);
    }

    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _reliable.Clear();
            _frames.Clear();
            _frameOrder.Clear();
        }
    }

    private void StartPump()
    {
        if (_pumping) return;
        _pumping = true;
        ThreadPool.UnsafeQueueUserWorkItem(static o => _ = ((PeerOutbox)o!).PumpAsync(), this);
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            string method;
            object?[] args;
            lock (_gate)
            {
                if (_closed) { _pumping = false; return; }
                if (_reliable.TryDequeue(out var next)) (method, args) = next;
                else
                {
                    byte[]? frame = null;
                    while (frame is null && _frameOrder.TryDequeue(out var id)) _frames.Remove(id, out frame);
                    if (frame is null) { _pumping = false; return; }
                    method = RelayMethods.FrameReceived;
                    args = [frame];
                }
            }
            try
            {
                await _client.SendCoreAsync(method, args).ConfigureAwait(false);
                _metrics.Out();
            }
            catch (Exception)
            {
                // The connection is going away; its disconnect cleans up.
                Close();
                lock (_gate) _pumping = false;
                return;
            }
        }
    }
}
