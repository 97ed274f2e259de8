// The floor the relay is measured against: a minimal raw-WebSocket relay on the same stack (Kestrel and ASP.NET
// Core's WebSockets), with nothing of its own: no hub, no checks, no outbox.
//   dotnet run -c Release --project bench/Redline.RawRelay -- --urls http://127.0.0.1:7480
// A client joins a two-player room with ws://HOST/raw?room=NAME; every binary message it sends goes to the other
// player as it is, from the sender's receive loop. GET /cpu answers this process's CPU seconds so far.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;

var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:7480");
var app = builder.Build();
app.UseWebSockets();

var rooms = new ConcurrentDictionary<string, RawRoom>(StringComparer.Ordinal);
app.Map("/raw", async context =>
{
    var name = context.Request.Query["room"].ToString();
    if (!context.WebSockets.IsWebSocketRequest || name.Length is 0 or > 64)
    {
        context.Response.StatusCode = 400;
        return;
    }
    using var socket = await context.WebSockets.AcceptWebSocketAsync();
    var room = rooms.GetOrAdd(name, _ => new RawRoom());
    var seat = room.Sit(socket);
    if (seat < 0)
    {
        await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "the room is full", CancellationToken.None);
        return;
    }
    var buffer = new byte[512];
    try
    {
        while (true)
        {
            var received = await socket.ReceiveAsync(buffer.AsMemory(), context.RequestAborted);
            if (received.MessageType == WebSocketMessageType.Close) break;
            if (room.Other(seat) is { State: WebSocketState.Open } other)
                await other.SendAsync(buffer.AsMemory(0, received.Count), WebSocketMessageType.Binary, received.EndOfMessage, context.RequestAborted);
        }
    }
    catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    if (room.Leave(seat)) rooms.TryRemove(new KeyValuePair<string, RawRoom>(name, room));
});
app.MapGet("/cpu", () => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds.ToString("R", CultureInfo.InvariantCulture));
app.Run();

/// <summary>Two seats; the sender's loop reads the other seat without a lock (a reference read is atomic).</summary>
internal sealed class RawRoom
{
    private readonly WebSocket?[] _seats = new WebSocket?[2];

    public int Sit(WebSocket socket)
    {
        lock (_seats)
            for (var i = 0; i < 2; i++)
                if (_seats[i] is null)
                {
                    _seats[i] = socket;
                    return i;
                }
        return -1;
    }

    public WebSocket? Other(int seat) => Volatile.Read(ref _seats[1 - seat]);

    /// <summary>True when the room is empty now.</summary>
    public bool Leave(int seat)
    {
        lock (_seats)
        {
            _seats[seat] = null;
            return _seats[0] is null && _seats[1] is null;
        }
    }
}
