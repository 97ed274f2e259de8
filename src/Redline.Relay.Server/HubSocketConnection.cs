// One hub connection over an accepted WebSocket, whose pipes hand each message on without a thread hop.
using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Threading.Tasks.Sources;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Redline.Relay.Server;

/// <summary>Takes one whole WebSocket message instead of the hub; false leaves it to the hub.</summary>
internal delegate bool MessageShortcut(HubSocketConnection connection, ReadOnlySpan<byte> message);

/// <summary>
/// SignalR's own WebSocket transport passes every message through two pipes whose readers run on the thread pool:
/// the bytes a socket read wake the hub's loop on another thread, and each message the hub writes wakes a send loop
/// on a third. For a relayed frame that is two thread hops (and wake-ups) more than a plain WebSocket relay makes,
/// and they were most of the relay's latency tail under load. This connection keeps the hub, its protocol and its
/// limits as they are; only the hand-overs change: the hub reads on the thread that read the socket (the flush of
/// <see cref="ReceiveAsync"/> runs it), and a message the hub writes goes to the socket on the writer's thread.
/// Everything else that wakes the hub's reader (an abort, a shutdown) still goes through the thread pool.
/// A <see cref="MessageShortcut"/> may take a whole WebSocket message before the hub sees it (the relay's stream
/// frames, which need none of the hub's invocation machinery); it is asked only while the hub has taken every
/// byte before it, so messages keep their order. The hub times a client out when it hears nothing from it, so
/// while the shortcut takes its messages the hub is given a ping of the protocol's (<c>heard</c>) once a second.
/// </summary>
internal sealed class HubSocketConnection : ConnectionContext, IConnectionHeartbeatFeature, IHttpContextFeature,
    ITransferFormatFeature, IConnectionUserFeature
{
    /// <summary>Bytes the socket may read ahead of the hub, and the hub write ahead of the socket, before the
    /// other waits (SignalR's transport defaults).</summary>
    private const int PipeBytes = 64 * 1024;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private readonly WebSocket _socket;
    private readonly Pipe _input;
    private readonly Pipe _output;
    private readonly CancellationTokenSource _closed = new();
    private readonly List<(Action<object> Action, object State)> _heartbeats = new();
    private readonly FeatureCollection _features = new();
    private readonly CountingReader _hubInput;
    private readonly MessageShortcut? _shortcut;
    private readonly byte[] _heard;
    private long _forwarded;
    private long _lastForwardedMs;
    // One send on the socket at a time: the send loop's or a direct one (TrySendDirect).
    private readonly SemaphoreSlim _socketSend = new(1, 1);
    private readonly CountingWriter _hubOutput;
    private long _sent;
    private volatile bool _closing;

    public HubSocketConnection(WebSocket socket, HttpContext httpContext, int maxMessageBytes, MessageShortcut? shortcut = null, byte[]? heard = null)
    {
        _socket = socket;
        _shortcut = heard is null ? null : shortcut;
        _heard = heard ?? [];
        HttpContext = httpContext;
        // The hub must be able to hold a whole message of the largest size it accepts before it parses it.
        var bytes = Math.Max(PipeBytes, 2 * maxMessageBytes);
        _input = new Pipe(new PipeOptions(pauseWriterThreshold: bytes, resumeWriterThreshold: bytes / 2,
            readerScheduler: new InlineFromReceive(this), writerScheduler: PipeScheduler.ThreadPool, useSynchronizationContext: false));
        _output = new Pipe(new PipeOptions(pauseWriterThreshold: bytes, resumeWriterThreshold: bytes / 2,
            readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.ThreadPool, useSynchronizationContext: false));
        _hubInput = new CountingReader(_input.Reader);
        _hubOutput = new CountingWriter(_output.Writer);
        Transport = new DuplexPipe(_hubInput, _hubOutput);
        ConnectionId = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        ConnectionClosed = _closed.Token;
        _features.Set<IConnectionHeartbeatFeature>(this);
        _features.Set<IHttpContextFeature>(this);
        _features.Set<ITransferFormatFeature>(this);
        _features.Set<IConnectionUserFeature>(this);
        _features.Set(this);
    }

    public override string ConnectionId { get; set; }
    public override IFeatureCollection Features => _features;
    public override IDictionary<object, object?> Items { get; set; } = new ConcurrentDictionary<object, object?>();
    public override IDuplexPipe Transport { get; set; }

    /// <summary>What the shortcut keeps of this connection between messages (the relay: its peer).</summary>
    public object? ShortcutState { get; set; }

    public HttpContext? HttpContext { get; set; }
    public System.Security.Claims.ClaimsPrincipal? User { get => HttpContext?.User; set { } }
    public TransferFormat SupportedFormats { get; } = TransferFormat.Binary | TransferFormat.Text;
    public TransferFormat ActiveFormat { get; set; } = TransferFormat.Text;

    public void OnHeartbeat(Action<object> action, object state)
    {
        lock (_heartbeats) _heartbeats.Add((action, state));
    }

    /// <summary>Once a second: the hub's keep-alive pings and client timeout.</summary>
    public void TickHeartbeat()
    {
        (Action<object> Action, object State)[] due;
        lock (_heartbeats) due = _heartbeats.ToArray();
        foreach (var (action, state) in due) action(state);
    }

    /// <summary>Asks the hub to end this connection as it would for a client that left (the server is stopping).</summary>
    public void Close() => _hubInput.CancelPendingRead();

    public override void Abort(ConnectionAbortedException abortReason)
    {
        _socket.Abort();
        // Gone once the request has ended (the framework disposes it).
        var http = HttpContext;
        try { http?.Abort(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Runs the hub on this connection until either side ends it.</summary>
    public async Task RunAsync(ConnectionHandler hub)
    {
        var receiving = ReceiveAsync();
        var sending = SendAsync();
        try
        {
            await hub.OnConnectedAsync(this).ConfigureAwait(false);
        }
        finally
        {
            // The hub is done: what it wrote goes out, then a close; the socket is cut if the client neither reads
            // nor answers.
            await _input.Reader.CompleteAsync().ConfigureAwait(false);
            await _output.Writer.CompleteAsync().ConfigureAwait(false);
            var both = Task.WhenAll(sending, receiving);
            if (await Task.WhenAny(both, Task.Delay(CloseTimeout)).ConfigureAwait(false) != both) Abort();
            await both.ConfigureAwait(false);
            SignalClosed();
            HttpContext = null;
        }
    }

    /// <summary>Reads the socket into the hub's input; the flush runs the hub's reader on this thread.</summary>
    private async Task ReceiveAsync()
    {
        var writer = _input.Writer;
        var whole = true;
        _lastForwardedMs = Environment.TickCount64;
        try
        {
            while (true)
            {
                var memory = writer.GetMemory(512);
                var received = await _socket.ReceiveAsync(memory, CancellationToken.None).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close) break;
                var now = Environment.TickCount64;
                // A message read whole while the hub has nothing of this connection's left to read: the shortcut
                // may take it (its bytes are then never committed), and the hub hears a ping for it once a second.
                if (whole && received.EndOfMessage && _shortcut is not null && Volatile.Read(ref _hubInput.Consumed) == _forwarded
                    && _shortcut(this, memory.Span[..received.Count]))
                {
                    if (now - _lastForwardedMs < 1000) continue;
                    _heard.CopyTo(writer.GetSpan(_heard.Length));
                    Forward(_heard.Length, now);
                }
                else
                {
                    whole = received.EndOfMessage;
                    Forward(received.Count, now);
                }
                ValueTask<FlushResult> flushing;
                InlineFromReceive.Receiving = this;
                try { flushing = writer.FlushAsync(); }
                finally { InlineFromReceive.Receiving = null; }
                if ((await flushing.ConfigureAwait(false)).IsCompleted) break;
            }
        }
        catch (Exception)
        {
            // The socket failed or was cut: to the hub that is a client gone, as a closed one is.
        }
        await writer.CompleteAsync().ConfigureAwait(false);
        // The client is gone: a hub waiting on something else hears it too.
        SignalClosed();
    }

    private void Forward(int bytes, long now)
    {
        _input.Writer.Advance(bytes);
        _forwarded += bytes;
        _lastForwardedMs = now;
    }

    /// <summary>Sends what the hub writes, one WebSocket message per flush.</summary>
    private async Task SendAsync()
    {
        var reader = _output.Reader;
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync().ConfigureAwait(false);
                var buffer = result.Buffer;
                try
                {
                    if (result.IsCanceled) break;
                    if (!buffer.IsEmpty)
                    {
                        if (!_socketSend.Wait(0)) await _socketSend.WaitAsync().ConfigureAwait(false);
                        try
                        {
                            var type = ActiveFormat == TransferFormat.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
                            if (buffer.IsSingleSegment) await _socket.SendAsync(buffer.First, type, true, CancellationToken.None).ConfigureAwait(false);
                            else
                            {
                                var position = buffer.Start;
                                while (buffer.TryGet(ref position, out var segment))
                                    await _socket.SendAsync(segment, type, position.GetObject() is null, CancellationToken.None).ConfigureAwait(false);
                            }
                        }
                        finally
                        {
                            Volatile.Write(ref _sent, _sent + buffer.Length);
                            _socketSend.Release();
                        }
                    }
                    else if (result.IsCompleted) break;
                }
                finally
                {
                    reader.AdvanceTo(buffer.End);
                }
            }
            await _socketSend.WaitAsync().ConfigureAwait(false);
            _closing = true;
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The socket failed under a send: cut it, so the receive side ends too. Not on this thread: it may be
            // a writer's, inside the hub's write.
            ThreadPool.UnsafeQueueUserWorkItem(static c => c.Abort(), this, preferLocal: false);
        }
        await reader.CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Sends one whole message of the hub's protocol straight to the socket, when nothing the hub wrote is still
    /// on its way (so the message keeps its place after them) and no other send is under way. False: nothing was
    /// sent, and the message should go through the hub's connection. <paramref name="message"/> must stay as it
    /// is until <paramref name="sending"/> completes.
    /// </summary>
    public bool TrySendDirect(ReadOnlyMemory<byte> message, out Task sending)
    {
        sending = Task.CompletedTask;
        if (ActiveFormat != TransferFormat.Binary || !_socketSend.Wait(0)) return false;
        if (_closing || Volatile.Read(ref _hubOutput.Advanced) != Volatile.Read(ref _sent))
        {
            _socketSend.Release();
            return false;
        }
        ValueTask send;
        try
        {
            send = _socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception)
        {
            _socketSend.Release();
            ThreadPool.UnsafeQueueUserWorkItem(static c => c.Abort(), this, preferLocal: false);
            return true;
        }
        if (send.IsCompletedSuccessfully)
        {
            send.GetAwaiter().GetResult();
            _socketSend.Release();
            return true;
        }
        sending = FinishDirectAsync(send);
        return true;
    }

    private async Task FinishDirectAsync(ValueTask send)
    {
        try { await send.ConfigureAwait(false); }
        catch (Exception) { ThreadPool.UnsafeQueueUserWorkItem(static c => c.Abort(), this, preferLocal: false); }
        finally { _socketSend.Release(); }
    }

    private void SignalClosed()
    {
        // Off this thread: the hub's abort handlers run from the token.
        if (!_closed.IsCancellationRequested)
            ThreadPool.UnsafeQueueUserWorkItem(static c =>
            {
                try { c.Cancel(); }
                catch (ObjectDisposedException) { }
            }, _closed, preferLocal: false);
    }

    public override ValueTask DisposeAsync()
    {
        _closed.Dispose();
        _socketSend.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>The hub's end of its input, counting the bytes the hub has consumed. A read that must wait completes
    /// through one kept source, so waiting allocates nothing.</summary>
    private sealed class CountingReader : PipeReader, IValueTaskSource<ReadResult>
    {
        private readonly PipeReader _inner;
        private readonly Action _innerCompleted;
        private ManualResetValueTaskSourceCore<ReadResult> _source = new() { RunContinuationsAsynchronously = false };
        private ValueTask<ReadResult> _waiting;
        private ReadOnlySequence<byte> _last;
        public long Consumed;

        public CountingReader(PipeReader inner)
        {
            _inner = inner;
            _innerCompleted = InnerCompleted;
        }

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var reading = _inner.ReadAsync(cancellationToken);
            if (reading.IsCompleted) return new ValueTask<ReadResult>(Took(reading.GetAwaiter().GetResult()));
            _source.Reset();
            _waiting = reading;
            reading.GetAwaiter().UnsafeOnCompleted(_innerCompleted);
            return new ValueTask<ReadResult>(this, _source.Version);
        }

        private void InnerCompleted()
        {
            var reading = _waiting;
            _waiting = default;
            try { _source.SetResult(Took(reading.GetAwaiter().GetResult())); }
            catch (Exception e) { _source.SetException(e); }
        }

        private ReadResult Took(ReadResult result)
        {
            _last = result.Buffer;
            return result;
        }

        public ReadResult GetResult(short token) => _source.GetResult(token);
        public ValueTaskSourceStatus GetStatus(short token) => _source.GetStatus(token);
        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _source.OnCompleted(continuation, state, token, flags);

        public override bool TryRead(out ReadResult result)
        {
            if (!_inner.TryRead(out result)) return false;
            _last = result.Buffer;
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            var taken = _last.Slice(_last.Start, consumed).Length;
            _last = default;
            _inner.AdvanceTo(consumed, examined);
            Interlocked.Add(ref Consumed, taken);
        }

        public override void CancelPendingRead() => _inner.CancelPendingRead();
        public override void Complete(Exception? exception = null) => _inner.Complete(exception);
    }

    /// <summary>The hub's end of its output, counting the bytes the hub has written.</summary>
    private sealed class CountingWriter(PipeWriter inner) : PipeWriter
    {
        public long Advanced;

        public override void Advance(int bytes)
        {
            inner.Advance(bytes);
            Volatile.Write(ref Advanced, Advanced + bytes);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);
        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
        public override long UnflushedBytes => inner.UnflushedBytes;
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>Runs the hub's reader inline when this connection's receive loop wakes it with its flush, on the
    /// thread pool otherwise (an abort, a shutdown, or another connection's thread).</summary>
    private sealed class InlineFromReceive(HubSocketConnection owner) : PipeScheduler
    {
        [ThreadStatic] public static HubSocketConnection? Receiving;

        public override void Schedule(Action<object?> action, object? state)
        {
            if (Receiving == owner) action(state);
            else ThreadPool.Schedule(action, state);
        }
    }
}
