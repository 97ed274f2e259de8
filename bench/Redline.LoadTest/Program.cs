// Load generator for the room and chat service:
//   dotnet run -c Release --project bench/Redline.LoadTest -- (--server URL [--server URL2 ...] | --embedded
//       [--redis HOST:PORT --embedded-servers K]) --rooms N --seconds S [--chat-clients M --chat-rate R] [--drivers T]
// Drives N rooms of two real clients that meet by matchmaking and stream at 30 Hz (plus M chat clients in one
// channel receiving R posts a second), then prints one line:
//   rooms=N msgs_per_s=X p50_ms=X p99_ms=X lost=N server_cpu=X
// With several servers (sharing one Redis), a pair's two clients connect to neighbouring servers, so every pair
// meets across servers through the registry; chat clients are spread over the servers too. A second line gives
// the registry's claim latency as the servers measured it:
//   servers=K redirects=N claims=N claim_p50_ms=X claim_p99_ms=X
using System.Diagnostics;
using System.Globalization;
using Redline.Relay;
using Redline.Relay.Server;
using Redline.Relay.Server.Redis;
using Redline.Relay.LoadTest;

var servers = new List<Uri>();
var embedded = false;
string? redis = null;
var embeddedServers = 1;
int rooms = 100, seconds = 20, chatClients = 0, drivers = Math.Max(2, Environment.ProcessorCount / 2);
double chatRate = 0;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--server": servers.Add(new Uri(args[++i])); break;
            case "--embedded": embedded = true; break;
            case "--redis": redis = args[++i]; break;
            case "--embedded-servers": embeddedServers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--rooms": rooms = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--chat-clients": chatClients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--chat-rate": chatRate = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
            case "--drivers": drivers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            default: throw new FormatException("unknown option " + args[i]);
        }
    }
    if ((servers.Count == 0) == !embedded) throw new FormatException("give --server URL or --embedded");
    if (embeddedServers > 1 && redis is null) throw new FormatException("several embedded servers share one --redis HOST:PORT");
}
catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Redline.LoadTest (--server URL [--server URL2 ...] | --embedded [--redis HOST:PORT --embedded-servers K]) --rooms N --seconds S [--chat-clients M --chat-rate R] [--drivers T]");
    return 2;
}

var hosts = new List<RelayHost>();
if (embedded)
{
    // Generous limits: the generator's own clients are honest, and one process holds them all.
    for (var i = 0; i < embeddedServers; i++)
    {
        var host = await RelayHost.StartAsync("http://127.0.0.1:0",
            services: redis is null ? null : s => s.AddRedlineRedis(new RedisSettings { Configuration = redis }));
        hosts.Add(host);
        servers.Add(host.Address);
    }
    foreach (var h in hosts)
    {
        var registry = (IRoomRegistry)h.Services.GetService(typeof(IRoomRegistry))!;
        for (var wait = 0; redis is not null && !registry.IsShared && wait < 100; wait++) await Task.Delay(100);
    }
}
// Embedded servers share this process: its CPU counts once; their superseded frames come from each /metrics.
var cpuHost = hosts.FirstOrDefault();
var host0 = hosts.Count == 1 ? hosts[0] : null;

var settings = servers.Select(server => new RelaySettings
{
    ServerAddress = server,
    DefaultAddress = server,
    HostWhenDefaultIsFree = false,
    ConnectTimeout = TimeSpan.FromSeconds(30),
    ServerTimeout = TimeSpan.FromSeconds(30),
    Log = line => Console.Error.WriteLine(line),
}).ToList();

var clock = Stopwatch.StartNew();
var run = new LoadRun(settings, clock, rooms, chatClients, chatRate, drivers);
var cpuBefore = await ServerCpu.ReadAsync(servers, cpuHost);
Console.Error.WriteLine($"connecting {rooms} rooms ({rooms * 2} clients) and {chatClients} chat clients ...");
await run.ConnectAsync(TimeSpan.FromSeconds(120));
Console.Error.WriteLine($"all met after {clock.Elapsed.TotalSeconds:0.0} s; warming up 3 s, then measuring {seconds} s");

await Task.Delay(TimeSpan.FromSeconds(3));
run.StartMeasuring();
var cpuStart = await ServerCpu.ReadAsync(servers, cpuHost);
var supersededStart = await ServerCpu.SupersededAsync(servers, host0);
var measured = Stopwatch.StartNew();
await Task.Delay(TimeSpan.FromSeconds(seconds));
var cpuEnd = await ServerCpu.ReadAsync(servers, cpuHost);
var wall = measured.Elapsed.TotalSeconds;
var result = await run.StopAsync();
var supersededEnd = await ServerCpu.SupersededAsync(servers, host0);
_ = cpuBefore;
// Frames a newer one replaced in the server's queue for a slow reader are not lost.
var lost = Math.Max(0, result.Lost - (long)((supersededEnd ?? 0) - (supersededStart ?? 0)));

var serverCpu = cpuStart is { } a && cpuEnd is { } b ? ((b - a) / wall).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";
if (chatClients > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"chat_clients={chatClients} posts_per_s={result.ChatPosts / wall:0} deliveries_per_s={result.ChatDeliveries / wall:0} chat_p50_ms={result.ChatP50:0.00} chat_p99_ms={result.ChatP99:0.00}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"rooms={rooms} msgs_per_s={result.Frames / wall:0} p50_ms={result.P50:0.00} p99_ms={result.P99:0.00} lost={lost} server_cpu={serverCpu}"));

if (servers.Count > 1)
{
    var registry = await ServerCpu.RegistryAsync(servers);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"servers={servers.Count} redirects={registry.Redirects} claims={registry.Claims} claim_p50_ms={registry.P50Ms:0.000} claim_p99_ms={registry.P99Ms:0.000}"));
}

foreach (var h in hosts) await h.DisposeAsync();
return 0;
