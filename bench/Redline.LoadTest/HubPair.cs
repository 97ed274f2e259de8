// Two players of the relay speaking its hub protocol (MessagePack over a raw WebSocket), as light as the floor's.
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using Redline.Relay.Protocol;

namespace Redline.Relay.LoadTest;

/// <summary>
/// The game's own client costs the generator several times what the raw floor client does (its queues, its drain,
/// SignalR's client), so at a thousand rooms the generator starved on the relay's side first and charged its own lag
/// to the relay. These players speak the hub's wire format themselves: create and join a room by name, instantiate a
/// bike, then stream packed frames and time each one as the socket delivers it.
/// </summary>
internal sealed class HubPair : IStreamingPair
{
    private const string Template = "Game Play Object/Network PlayerController";
    private readonly LoadRun _run;
    private readonly Uri _address;
    private readonly string _room;
    private readonly Player _a, _b;

    public HubPair(LoadRun run, Uri server, int room)
    {
        _run = run;
        _address = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = RelayMethods.RelayPath }.Uri;
        _room = "load-" + room;
        _a = new Player(this);
        _b = new Player(this);
        _a.Side.Peer = _b.Side;
        _b.Side.Peer = _a.Side;
        Sides = [_a.Side, _b.Side];
    }

    public bool Streaming => _a.SeesPeer && _b.SeesPeer;
    public StreamSide[] Sides { get; }

    public async Task ConnectAsync()
    {
        await _a.ConnectAsync(_address);
        await _a.RequestAsync(Wire.Invocation(RelayMethods.CreateRoom, w => w.Array(7).Str(_room).Int(2).Bool(true).Bool(false).Nil().Nil().Nil()));
        await _b.ConnectAsync(_address);
        await _b.RequestAsync(Wire.Invocation(RelayMethods.JoinRoom, w => w.Array(1).Str(_room)));
        var data = CallArguments.Encode([]);
        foreach (var p in new[] { _a, _b })
        {
            p.ObjectId = p.Actor * 1000 + 1;
            await p.SendAsync(Wire.Invocation(RelayMethods.Instantiate, w => w.Array(3).Int(p.ObjectId).Str(Template).Bin(data)));
        }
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

    private sealed class Player(HubPair pair)
    {
        private readonly ClientWebSocket _socket = new();
        private readonly byte[] _frame = new byte[1 + Wire.FrameInvocationBytes];
        private Task _sending = Task.CompletedTask;
        private TaskCompletionSource? _joined;
        public readonly StreamSide Side = new();
        public int Actor, ObjectId;
        public volatile bool SeesPeer;

        public async Task ConnectAsync(Uri address)
        {
            _socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await _socket.ConnectAsync(address, CancellationToken.None);
            await _socket.SendAsync("{\"protocol\":\"messagepack\",\"version\":1}\u001e"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[256];
            var r = await _socket.ReceiveAsync(buffer, CancellationToken.None);
            var answer = Encoding.UTF8.GetString(buffer, 0, r.Count);
            if (answer.Contains("error", StringComparison.Ordinal)) throw new WebSocketException("the hub refused the handshake: " + answer);
            _ = Task.Run(ReceiveAsync);
        }

        /// <summary>Sends a room request and waits for the room's answer.</summary>
        public async Task RequestAsync(byte[] message)
        {
            _joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await SendAsync(message);
            if (await Task.WhenAny(_joined.Task, Task.Delay(TimeSpan.FromSeconds(30))) != _joined.Task)
                throw new TimeoutException("the relay did not answer a room request");
            await _joined.Task;
        }

        public Task SendAsync(byte[] message) => _socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);

        public void Tick(double now)
        {
            if (!SeesPeer || !pair._run.Sending(Side, now, out var due)) return;
            if (!_sending.IsCompleted)
            {
                Side.Skipped++;
                return;
            }
            var seq = Side.NextSeq();
            var frame = default(StreamFrame);
            frame.BikeQuaternion = System.Numerics.Quaternion.Identity;
            frame.BikePosition = new System.Numerics.Vector3(seq, 0f, 1000f);
            frame.CurrentSpeed = (float)(now % LoadRun.ClockWrap);
            Wire.Frame(_frame, ObjectId, in frame);
            pair._run.SendLag(now - due);
            try { _sending = _socket.SendAsync(new ArraySegment<byte>(_frame), WebSocketMessageType.Binary, true, CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException) { }
        }

        /// <summary>Waits on the socket; a frame is timed as soon as it is read.</summary>
        private async Task ReceiveAsync()
        {
            var buffer = new byte[1 << 16];
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    var filled = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        r = await _socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None);
                        filled += r.Count;
                    } while (!r.EndOfMessage && filled < buffer.Length);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    Wire.Messages(buffer.AsSpan(0, filled), this, static (self, target, args) => self.Handle(target, args));
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        private void Handle(string target, ReadOnlySpan<byte> args)
        {
            if (target == RelayMethods.FrameReceived)
            {
                if (Wire.FirstBin(args) is { Length: StreamFrame.PackedSize } bytes && StreamFrame.TryUnpack(bytes, out _, out var f))
                    Side.Arrived((long)f.BikePosition.X, f.CurrentSpeed, pair._run.NowMs);
            }
            else if (target == RelayMethods.JoinedRoom)
            {
                Actor = Wire.SecondInt(args);
                _joined?.TrySetResult();
            }
            else if (target == RelayMethods.Instantiated) SeesPeer = true;
            else if (target == RelayMethods.Failed) _joined?.TrySetException(new InvalidOperationException("the relay refused a room request"));
        }

        public void Dispose()
        {
            try { _socket.Abort(); } catch (ObjectDisposedException) { }
            _socket.Dispose();
        }
    }
}
