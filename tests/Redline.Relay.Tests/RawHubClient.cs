// A hand-made peer that speaks the hub protocol (MessagePack over a WebSocket) byte by byte, so it can send
// what no well-behaved client would.
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using MessagePack;

namespace Redline.Relay.Tests;

/// <summary>
/// Opens a WebSocket, does the hub handshake by hand and then runs a background loop that counts
/// incoming messages without decoding them. Sending has three levels: InvokeAsync builds a call and
/// passes it to SendFramedAsync, which adds the length and passes it to SendRawAsync, and a test
/// can enter at any of them. The loop and the callers share the pause, the counter and the Closed
/// flag. Instances come from ConnectAsync, because reading starts only after the handshake.
/// </summary>
public sealed class RawHubClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _reading = Task.CompletedTask;
    /// <summary>
    /// Null while reading goes on; otherwise the task the read loop waits for. Volatile because the
    /// loop and the test may be on different threads.
    /// </summary>
    private volatile TaskCompletionSource? _paused;
    private long _messagesReceived;

    /// <summary>
    /// Set when the read loop ends for whatever reason, or when a send fails.
    /// </summary>
    public bool Closed { get; private set; }
    public long MessagesReceived => Interlocked.Read(ref _messagesReceived);

    public static async Task<RawHubClient> ConnectAsync(Uri server, string path, string query = "")
    {
        var client = new RawHubClient();
        var uri = new UriBuilder(new Uri(server, path)) { Scheme = "ws", Query = query }.Uri;
        await client._socket.ConnectAsync(uri, CancellationToken.None);
        // The handshake is JSON text ended by the 0x1E separator, even though the messages after
        // it are binary.
        await client._socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"),
            WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        var received = await client._socket.ReceiveAsync(buffer, CancellationToken.None);
        var text = Encoding.UTF8.GetString(buffer, 0, received.Count);
        // An empty object means accepted. Only the start is compared, so bytes following the
        // separator do no harm.
        if (!text.StartsWith("{}\u001e", StringComparison.Ordinal)) throw new InvalidOperationException("handshake refused: " + text);
        // Started only now, because a WebSocket allows one receive at a time and the handshake
        // reply needed its own.
        client._reading = client.ReadAsync();
        return client;
    }

    /// <summary>One invocation message without an id (fire and forget), arguments written as given.</summary>
    public Task InvokeAsync(string target, params object?[] args)
    {
        var body = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(body);
        // The six elements are message type 1 (invocation), headers, invocation id, target,
        // arguments and stream ids. The nil id tells the server to send no completion.
        writer.WriteArrayHeader(6);
        writer.Write(1);
        writer.WriteMapHeader(0);
        writer.WriteNil();
        writer.Write(target);
        writer.WriteArrayHeader(args.Length);
        foreach (var arg in args) Write(ref writer, arg);
        writer.WriteArrayHeader(0);
        writer.Flush();
        return SendFramedAsync(body.WrittenSpan.ToArray());
    }

    /// <summary>A payload with the protocol's length prefix, as one WebSocket message.</summary>
    public Task SendFramedAsync(byte[] payload)
    {
        var framed = new List<byte>();
        var length = (uint)payload.Length;
        // Writes seven bits at a time, lowest first, with the high bit set while more follow. A
        // length of 300 becomes 0xAC 0x02, and a length of 0 still gives one zero byte.
        do
        {
            var b = (byte)(length & 0x7F);
            length >>= 7;
            if (length != 0) b |= 0x80;
            framed.Add(b);
        } while (length != 0);
        framed.AddRange(payload);
        return SendRawAsync(framed.ToArray());
    }

    /// <summary>Bytes exactly as given, as one WebSocket message.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        try { await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException) { Closed = true; }
    }

    /// <summary>Stops taking messages off the socket (a reader that hangs), until <see cref="ResumeReading"/>.</summary>
    public void StopReading() => _paused = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ResumeReading()
    {
        // The field is cleared before the waiter is released, so the loop finds no pause on its
        // next turn. Without a pause this does nothing.
        var paused = _paused;
        _paused = null;
        paused?.TrySetResult();
    }

    /// <summary>Waits until the server has closed this connection.</summary>
    public async Task<bool> WaitClosedAsync(TimeSpan timeout)
    {
        var done = await Task.WhenAny(_reading, Task.Delay(timeout));
        // A paused loop doesn't see the server's close, so this gives false after the timeout
        // unless reading is resumed.
        return done == _reading && Closed;
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[8192]; // under the large-object size: 500 peers must not churn that heap
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // Checked only between receives: a receive already waiting when StopReading is
                // called still takes its data.
                if (_paused is { } paused) await paused.Task;
                var result = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close) break;
                // A message larger than the buffer arrives in several pieces and counts once, at
                // its last piece.
                if (result.EndOfMessage) Interlocked.Increment(ref _messagesReceived);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException) { }
        Closed = true;
    }

    private static void Write(ref MessagePackWriter writer, object? value)
    {
        // The null case keeps GetType in the default branch from failing. An unsupported type
        // throws while the message is being built, before anything is sent.
        switch (value)
        {
            case null: writer.WriteNil(); break;
            case bool b: writer.Write(b); break;
            case int i: writer.Write(i); break;
            case float f: writer.Write(f); break;
            case string s: writer.Write(s); break;
            case byte[] bytes: writer.Write(bytes); break;
            case string[] strings:
                writer.WriteArrayHeader(strings.Length);
                foreach (var s in strings) writer.Write(s);
                break;
            case int[] ints:
                writer.WriteArrayHeader(ints.Length);
                foreach (var i in ints) writer.Write(i);
                break;
            default: throw new ArgumentException(value.GetType().Name);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The pause ignores the stop token, so a paused loop must be released first or cancelling
        // wouldn't end it.
        ResumeReading();
        _stop.Cancel();
        try
        {
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(1));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or IOException) { }
        await Task.WhenAny(_reading, Task.Delay(1000));
        _socket.Dispose();
    }
}
