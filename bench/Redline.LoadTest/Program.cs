// Load generator for the room and chat service:
//   dotnet run -c Release --project bench/Redline.LoadTest -- (--server URL [--server URL2 ...] | --embedded) --rooms N
//       --seconds S [--chat-clients M --chat-rate R] [--workers K] [--drivers T]
// Drives N rooms of two real clients that meet by matchmaking and stream at 30 Hz (plus M chat clients in one
// channel receiving R posts a second), then prints one line:
//   rooms=N msgs_per_s=X p50_ms=X p99_ms=X lost=N server_cpu=X
// msgs_per_s counts stream frames delivered to clients; server_cpu is the server's CPU in cores. The clients run in
// --workers K child processes (default 1; one process's SignalR clients top out near 50k messages a second), so
// with --embedded this process is the server alone. All workers connect, then measure over one window.
// Several --server URLs (servers sharing one Redis): each pair's two clients connect to neighbouring servers, so
// every pair meets across servers through the registry, and chat clients are spread over the servers. A last line
// gives the registry's figures as the servers measured them:
//   servers=K redirects=N claims=N claim_p50_ms=X claim_p99_ms=X
using System.Diagnostics;
using System.Globalization;
using Redline.Relay;
using Redline.Relay.LoadTest;
using Redline.Relay.Server;

var o = LoadOptions.Parse(args);
if (o is null)
{
    Console.Error.WriteLine("usage: Redline.LoadTest (--server URL [--server URL2 ...] | --embedded) --rooms N --seconds S [--chat-clients M --chat-rate R] [--workers K] [--drivers T]");
    return 2;
}

if (o.Worker) return await Worker.RunAsync(o);

RelayHost? host = null;
var servers = o.Servers;
if (o.Embedded)
{
    host = await RelayHost.StartAsync("http://127.0.0.1:0");
    servers = [host.Address];
}

// Split the rooms and chat clients over the workers; each worker is this program in worker mode.
var workers = new List<Process>();
var files = new List<string>();
for (var i = 0; i < o.Workers; i++)
{
    var rooms = o.Rooms / o.Workers + (i < o.Rooms % o.Workers ? 1 : 0);
    var chat = o.ChatClients / o.Workers + (i < o.ChatClients % o.Workers ? 1 : 0);
    var file = Path.Combine(Path.GetTempPath(), $"redline-load-{Environment.ProcessId}-{i}.bin");
    files.Add(file);
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
    var self = typeof(LoadOptions).Assembly.Location;
    if (!string.IsNullOrEmpty(self) && Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
    foreach (var argument in new[]
             {
                 "--worker", "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
                 "--seconds", o.Seconds.ToString(CultureInfo.InvariantCulture), "--chat-clients", chat.ToString(CultureInfo.InvariantCulture),
                 "--chat-rate", (o.ChatRate * chat / Math.Max(1, o.ChatClients)).ToString(CultureInfo.InvariantCulture),
                 "--drivers", o.Drivers.ToString(CultureInfo.InvariantCulture), "--out", file,
                 "--track-base", (i * 1_000_000).ToString(CultureInfo.InvariantCulture), "--user-base", (i * 1_000_000).ToString(CultureInfo.InvariantCulture),
             })
        psi.ArgumentList.Add(argument);
    foreach (var server in servers) { psi.ArgumentList.Add("--server"); psi.ArgumentList.Add(server.ToString()); }
    workers.Add(Process.Start(psi)!);
}

Console.Error.WriteLine($"{o.Workers} worker(s) connecting {o.Rooms} rooms ({o.Rooms * 2} clients) and {o.ChatClients} chat clients ...");
foreach (var w in workers)
{
    var line = await w.StandardOutput.ReadLineAsync();
    if (line != "ready") { Console.Error.WriteLine($"a worker failed: {line}"); foreach (var x in workers) if (!x.HasExited) x.Kill(); return 1; }
}
Console.Error.WriteLine($"all met; measuring {o.Seconds} s");

var cpuStart = await ServerCpu.ReadAsync(servers, host);
var supersededStart = await ServerCpu.SupersededAsync(servers, host);
var window = Stopwatch.StartNew();
foreach (var w in workers) await w.StandardInput.WriteLineAsync("go");
foreach (var w in workers) await w.StandardInput.FlushAsync();
await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
var cpuEnd = await ServerCpu.ReadAsync(servers, host);
var wall = window.Elapsed.TotalSeconds;

long lost = 0, posts = 0;
foreach (var w in workers)
{
    var line = await w.StandardOutput.ReadLineAsync() ?? "";
    await w.WaitForExitAsync();
    var fields = line.Split(' ').Select(f => f.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => long.Parse(f[1], CultureInfo.InvariantCulture));
    lost += fields.GetValueOrDefault("lost");
    posts += fields.GetValueOrDefault("chat_posts");
}
var supersededEnd = await ServerCpu.SupersededAsync(servers, host);
var (latencies, chatLatencies) = Worker.ReadLatencies(files);
foreach (var f in files) File.Delete(f);
// Frames a newer one replaced in the server's queue for a slow reader are not lost.
lost = Math.Max(0, lost - (long)((supersededEnd ?? 0) - (supersededStart ?? 0)));

var serverCpu = cpuStart is { } a && cpuEnd is { } b ? ((b - a) / wall).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";
if (o.ChatClients > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"chat_clients={o.ChatClients} posts_per_s={posts / wall:0} deliveries_per_s={chatLatencies.Length / wall:0} chat_p50_ms={LoadRun.Percentile(chatLatencies, 0.5):0.00} chat_p99_ms={LoadRun.Percentile(chatLatencies, 0.99):0.00}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"rooms={o.Rooms} msgs_per_s={latencies.Length / wall:0} p50_ms={LoadRun.Percentile(latencies, 0.5):0.00} p99_ms={LoadRun.Percentile(latencies, 0.99):0.00} lost={lost} server_cpu={serverCpu}"));

if (servers.Count > 1)
{
    var registry = await ServerCpu.RegistryAsync(servers);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"servers={servers.Count} redirects={registry.Redirects} claims={registry.Claims} claim_p50_ms={registry.P50Ms:0.000} claim_p99_ms={registry.P99Ms:0.000}"));
}

if (host is not null) await host.DisposeAsync();
return 0;
