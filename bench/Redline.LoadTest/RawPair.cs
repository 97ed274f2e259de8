// Two players of the floor relay: raw WebSockets in one room, each frame a plain binary message of the same size.
using System.Buffers.Binary;
using System.Net.WebSockets;

namespace Redline.Relay.LoadTest;

/// <summary>
/// Streams numbered, time-stamped frames both ways between two sockets that join by the same room
/// query, so that delivery can be counted and timed. ConnectAsync opens both before Streaming turns
/// true. Tick then sends at most one frame per player, while each player's background receive loop
/// hands arrivals to its StreamSide. The two sides point at each other because a receiver checks
/// each number against its peer's measuring window.
/// </summary>
internal sealed class RawPair : IStreamingPair
{
    /// <summary>The bytes a relayed state frame takes as the relay's payload.</summary>
    public const int FrameBytes = 58;

    private readonly LoadRun _run;
    private readonly Uri _address;
    private readonly Player _a, _b;

    public RawPair(LoadRun run, Uri server, int room)
    {
        _run = run;
        // An https address becomes wss and anything else ws; the path and query are replaced, so
        // room 7 gives /raw?room=7.
        var ws = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = "/raw", Query = "room=" + room }.Uri;
        _address = ws;
        _a = new Player(this);
        _b = new Player(this);
        _a.Side.Peer = _b.Side;
        _b.Side.Peer = _a.Side;
        Sides = [_a.Side, _b.Side];
    }

    public bool Streaming { get; private set; }
    public StreamSide[] Sides { get; }

    public async Task ConnectAsync()
    {
        await _a.ConnectAsync(_address);
        await _b.ConnectAsync(_address);
        Streaming = true;
    }

    public void Tick(double now)
    {
        _a.Tick(now);
        _b.Tick(now);
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    private sealed class Player(RawPair pair)
    {
        private readonly ClientWebSocket _socket = new();
        private readonly byte[] _out = new byte[FrameBytes];
        /// <summary>
        /// Starts completed so that the first tick may send. A faulted send also counts as
        /// completed, so the next tick tries again.
        /// </summary>
        private Task _sending = Task.CompletedTask;
        public readonly StreamSide Side = new();

        public async Task ConnectAsync(Uri address)
        {
            _socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await _socket.ConnectAsync(address, CancellationToken.None);
            // Runs unawaited until the socket closes or fails; Dispose ends it by aborting the
            // socket.
            _ = Task.Run(ReceiveAsync);
        }

        public void Tick(double now)
        {
            if (!pair._run.Sending(Side, now, out var due)) return;
            if (!_sending.IsCompleted)
            {
                // One send at a time per socket: the last is still on its way, so this tick is the generator's loss.
                Side.Skipped++;
                return;
            }
            // Numbered only after the pending check, so a skipped tick leaves no gap that would
            // count as a lost frame. The shared buffer may be refilled here because the previous
            // send is done with it.
            var seq = Side.NextSeq();
            BinaryPrimitives.WriteInt64LittleEndian(_out, seq);
            BinaryPrimitives.WriteDoubleLittleEndian(_out.AsSpan(8), now);
            pair._run.SendLag(now - due);
            try { _sending = _socket.SendAsync(new ArraySegment<byte>(_out), WebSocketMessageType.Binary, true, CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException) { }
        }

        /// <summary>Waits on the socket; times each frame as it is read.</summary>
        private async Task ReceiveAsync()
        {
            var buffer = new byte[256];
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    var r = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    // The number fills bytes 0 to 7 and the send time bytes 8 to 15; a shorter
                    // message cannot hold both.
                    if (r.Count < 16) continue;
                    Side.Arrived(BinaryPrimitives.ReadInt64LittleEndian(buffer), BinaryPrimitives.ReadDoubleLittleEndian(buffer.AsSpan(8)), pair._run.NowMs);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            try { _socket.Abort(); } catch (ObjectDisposedException) { }
            _socket.Dispose();
        }
    }
}
