// Load generator for the room and chat service:
//   dotnet run -c Release --project bench/Redline.LoadTest -- (--server URL | --embedded) --rooms N --seconds S
//       [--chat-clients M --chat-rate R] [--drivers T]
// Drives N rooms of two real clients that meet by matchmaking and stream at 30 Hz (plus M chat clients in one
// channel receiving R posts a second), then prints one line:
//   rooms=N msgs_per_s=X p50_ms=X p99_ms=X lost=N server_cpu=X
using System.Diagnostics;
using System.Globalization;
using Redline.Relay;
using Redline.Relay.Server;
using Redline.Relay.LoadTest;

Uri? server = null;
var embedded = false;
int rooms = 100, seconds = 20, chatClients = 0, drivers = Math.Max(2, Environment.ProcessorCount / 2);
double chatRate = 0;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--server": server = new Uri(args[++i]); break;
            case "--embedded": embedded = true; break;
            case "--rooms": rooms = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--chat-clients": chatClients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--chat-rate": chatRate = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--drivers": drivers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            default: throw new FormatException("unknown option " + args[i]);
        }
    }
    if ((server is null) == !embedded) throw new FormatException("give --server URL or --embedded");
}
catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Redline.LoadTest (--server URL | --embedded) --rooms N --seconds S [--chat-clients M --chat-rate R] [--drivers T]");
    return 2;
}

RelayHost? host = null;
if (embedded)
{
    // Generous limits: the generator's own clients are honest, and one process holds them all.
    host = await RelayHost.StartAsync("http://127.0.0.1:0");
    server = host.Address;
}

var settings = new RelaySettings
{
    ServerAddress = server!,
    DefaultAddress = server!,
    HostWhenDefaultIsFree = false,
    ConnectTimeout = TimeSpan.FromSeconds(30),
    ServerTimeout = TimeSpan.FromSeconds(30),
    Log = line => Console.Error.WriteLine(line),
};

var clock = Stopwatch.StartNew();
var run = new LoadRun(settings, clock, rooms, chatClients, chatRate, drivers);
var cpuBefore = await ServerCpu.ReadAsync(server!, host);
Console.Error.WriteLine($"connecting {rooms} rooms ({rooms * 2} clients) and {chatClients} chat clients ...");
await run.ConnectAsync(TimeSpan.FromSeconds(120));
Console.Error.WriteLine($"all met after {clock.Elapsed.TotalSeconds:0.0} s; warming up 3 s, then measuring {seconds} s");

await Task.Delay(TimeSpan.FromSeconds(3));
run.StartMeasuring();
var cpuStart = await ServerCpu.ReadAsync(server!, host);
var supersededStart = await ServerCpu.SupersededAsync(server!, host);
var measured = Stopwatch.StartNew();
await Task.Delay(TimeSpan.FromSeconds(seconds));
var cpuEnd = await ServerCpu.ReadAsync(server!, host);
var wall = measured.Elapsed.TotalSeconds;
var result = await run.StopAsync();
var supersededEnd = await ServerCpu.SupersededAsync(server!, host);
_ = cpuBefore;
// Frames a newer one replaced in the server's queue for a slow reader are not lost.
var lost = Math.Max(0, result.Lost - (long)((supersededEnd ?? 0) - (supersededStart ?? 0)));

var serverCpu = cpuStart is { } a && cpuEnd is { } b ? ((b - a) / wall).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";
if (chatClients > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"chat_clients={chatClients} posts_per_s={result.ChatPosts / wall:0} deliveries_per_s={result.ChatDeliveries / wall:0} chat_p50_ms={result.ChatP50:0.00} chat_p99_ms={result.ChatP99:0.00}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"rooms={rooms} msgs_per_s={result.Frames / wall:0} p50_ms={result.P50:0.00} p99_ms={result.P99:0.00} lost={lost} server_cpu={serverCpu}"));

if (host is not null) await host.DisposeAsync();
return 0;
