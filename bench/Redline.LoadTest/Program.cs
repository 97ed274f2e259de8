// Load generator for the room and chat service, measured against a floor:
//   dotnet run -c Release --project bench/Redline.LoadTest -- (--server URL [--server URL2 ...] | --embedded) [--floor URL]
//       --rooms N --seconds S [--chat-clients M --chat-rate R] [--workers K] [--drivers T]
// Drives N rooms of two players that stream at 30 Hz: on one server they speak the hub's wire format on raw
// WebSockets and meet in a room by name (--game-client: the game's own client, which meets by matchmaking, as it
// always does across several servers) (plus M chat clients in one channel
// receiving R posts a second). With --floor (a bench/Redline.RawRelay listening there) the same N rooms first stream
// through that raw-WebSocket relay on the same stack, then through the relay, and every figure comes with its ratio
// to the floor's. One line per target:
//   floor rooms=N frames_per_s=X p50_ms=X p99_ms=X lost=N withheld=N late_ticks=N send_lag_p99_ms=X server_cpu=X us_per_frame=X generator=ok load=L
//   relay ... superseded=N ...
//   ratio p50=X p99=X us_per_frame=X
// A frame is lost only when its sequence number never arrives (and the generator did not withhold it); superseded
// counts frames the relay replaced with newer ones for a slow reader (they are among the lost); withheld and
// late_ticks are the generator's own lag, apart. Frames are timed on the socket's thread as they arrive. When the
// generator cannot keep up the line says generator=STARVED and a line tells why: then its figures measure itself.
// server_cpu is the server's CPU in cores, us_per_frame its CPU per relayed frame. The clients run in --workers K
// child processes (default 1), so with --embedded this process is the server alone. Several --server URLs (servers
// sharing one Redis): each pair's two clients connect to neighbouring servers, and a last line gives the registry's
// figures: servers=K redirects=N claims=N claim_p50_ms=X claim_p99_ms=X
using System.Diagnostics;
using System.Globalization;
using Redline.Relay.LoadTest;
using Redline.Relay.Server;

var o = LoadOptions.Parse(args);
if (o is null)
{
    Console.Error.WriteLine("usage: Redline.LoadTest (--server URL [--server URL2 ...] | --embedded) [--floor URL] --rooms N --seconds S [--chat-clients M --chat-rate R] [--workers K] [--drivers T]");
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

var ci = CultureInfo.InvariantCulture;
Phase? floor = null;
if (o.FloorServer is { } floorServer)
{
    floor = await MeasureAsync("floor", [floorServer], floorOnly: true);
    if (floor is null) return 1;
}
var relay = await MeasureAsync("relay", servers, floorOnly: false);
if (relay is null) return 1;
if (floor is not null)
    Console.WriteLine(string.Create(ci,
        $"ratio p50={relay.P50 / floor.P50:0.00} p99={relay.P99 / floor.P99:0.00} us_per_frame={relay.UsPerFrame / floor.UsPerFrame:0.00}"));

if (servers.Count > 1)
{
    var registry = await ServerCpu.RegistryAsync(servers);
    Console.WriteLine(string.Create(ci,
        $"servers={servers.Count} redirects={registry.Redirects} claims={registry.Claims} claim_p50_ms={registry.P50Ms:0.000} claim_p99_ms={registry.P99Ms:0.000}"));
}
if (host is not null) await host.DisposeAsync();
return 0;

async Task<Phase?> MeasureAsync(string name, IReadOnlyList<Uri> targets, bool floorOnly)
{
    // Split the rooms and chat clients over the workers; each worker is this program in worker mode.
    var workers = new List<Process>();
    var files = new List<string>();
    var chatClients = floorOnly ? 0 : o.ChatClients;
    for (var i = 0; i < o.Workers; i++)
    {
        var rooms = o.Rooms / o.Workers + (i < o.Rooms % o.Workers ? 1 : 0);
        var chat = chatClients / o.Workers + (i < chatClients % o.Workers ? 1 : 0);
        var file = Path.Combine(Path.GetTempPath(), $"redline-load-{Environment.ProcessId}-{name}-{i}.bin");
        files.Add(file);
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        var self = typeof(LoadOptions).Assembly.Location;
        if (!string.IsNullOrEmpty(self) && Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        foreach (var argument in new[]
                 {
                     "--worker", "--rooms", rooms.ToString(ci), "--seconds", o.Seconds.ToString(ci), "--chat-clients", chat.ToString(ci),
                     "--chat-rate", (o.ChatRate * chat / Math.Max(1, o.ChatClients)).ToString(ci), "--drivers", o.Drivers.ToString(ci), "--out", file,
                     "--track-base", (i * 1_000_000 + (floorOnly ? 500_000 : 0)).ToString(ci), "--user-base", (i * 1_000_000).ToString(ci),
                 })
            psi.ArgumentList.Add(argument);
        if (floorOnly) psi.ArgumentList.Add("--floor-worker");
        if (o.GameClient) psi.ArgumentList.Add("--game-client");
        foreach (var server in targets) { psi.ArgumentList.Add("--server"); psi.ArgumentList.Add(server.ToString()); }
        workers.Add(Process.Start(psi)!);
    }

    Console.Error.WriteLine($"{name}: {o.Workers} worker(s) connecting {o.Rooms} rooms ({o.Rooms * 2} clients){(chatClients > 0 ? $" and {chatClients} chat clients" : "")} ...");
    foreach (var w in workers)
    {
        var line = await w.StandardOutput.ReadLineAsync();
        if (line == "ready") continue;
        Console.Error.WriteLine($"{name}: a worker failed: {line}");
        foreach (var x in workers) if (!x.HasExited) x.Kill();
        return null;
    }
    Console.Error.WriteLine($"{name}: all met; measuring {o.Seconds} s");
    var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";

    var cpuStart = floorOnly ? await ServerCpu.FloorAsync(targets[0]) : await ServerCpu.ReadAsync(targets, host);
    var supersededStart = floorOnly ? 0 : await ServerCpu.SupersededAsync(targets, host);
    var window = Stopwatch.StartNew();
    foreach (var w in workers) await w.StandardInput.WriteLineAsync("go");
    foreach (var w in workers) await w.StandardInput.FlushAsync();
    await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
    var cpuEnd = floorOnly ? await ServerCpu.FloorAsync(targets[0]) : await ServerCpu.ReadAsync(targets, host);
    var wall = window.Elapsed.TotalSeconds;

    var sums = new Dictionary<string, double>();
    foreach (var w in workers)
    {
        var line = await w.StandardOutput.ReadLineAsync() ?? "";
        await w.WaitForExitAsync();
        foreach (var f in line.Split(' ').Select(f => f.Split('=')).Where(f => f.Length == 2))
            if (double.TryParse(f[1], NumberStyles.Float, ci, out var v)) sums[f[0]] = sums.GetValueOrDefault(f[0]) + v;
    }
    var superseded = floorOnly ? 0 : (await ServerCpu.SupersededAsync(targets, host) ?? 0) - (supersededStart ?? 0);
    var (latencies, lags, chatLatencies) = Worker.Read(files);
    foreach (var f in files) File.Delete(f);

    double Sum(string key) => sums.GetValueOrDefault(key);
    var sent = Sum("sent");
    var received = Sum("received");
    var serverCores = cpuStart is { } a && cpuEnd is { } b ? (b - a) / wall : double.NaN;
    var usPerFrame = received > 0 ? serverCores * wall / received * 1e6 : double.NaN;
    var lagP99 = LoadRun.Percentile(lags, 0.99);

    // The generator's own health: its CPU against its cores, its late and withheld frames, its send lag, its queue.
    var cores = Sum("cores") / Math.Max(1, o.Workers);
    var generatorBusy = Sum("cpu_s") / (wall * Math.Max(1, cores));
    var why = new List<string>();
    if (generatorBusy > 0.85) why.Add($"its workers used {generatorBusy:P0} of the {cores:0} cores they may use");
    if (Sum("late_ticks") > sent * 0.001) why.Add($"{Sum("late_ticks"):0} ticks were a whole tick late");
    if (Sum("withheld") > sent * 0.001) why.Add($"{Sum("withheld"):0} frames were never sent (the last send was still pending)");
    if (lagP99 > 5) why.Add($"sends left up to {lagP99:0.0} ms late (p99)");
    if (Sum("pending") / Math.Max(1, o.Workers) > 100) why.Add($"{Sum("pending") / o.Workers:0} work items waited in its thread pool on average");
    var health = why.Count == 0 ? "ok" : "STARVED";

    if (chatClients > 0)
        Console.WriteLine(string.Create(ci,
            $"chat_clients={chatClients} posts_per_s={Sum("chat_posts") / wall:0} deliveries_per_s={chatLatencies.Length / wall:0} chat_p50_ms={LoadRun.Percentile(chatLatencies, 0.5):0.00} chat_p99_ms={LoadRun.Percentile(chatLatencies, 0.99):0.00}"));
    var phase = new Phase(LoadRun.Percentile(latencies, 0.5), LoadRun.Percentile(latencies, 0.99), usPerFrame);
    Console.WriteLine(string.Create(ci,
        $"{name} rooms={o.Rooms} frames_per_s={received / wall:0} p50_ms={phase.P50:0.00} p99_ms={phase.P99:0.00} lost={Sum("lost"):0}{(floorOnly ? "" : $" superseded={superseded:0}")} withheld={Sum("withheld"):0} late_ticks={Sum("late_ticks"):0} send_lag_p99_ms={lagP99:0.00} server_cpu={serverCores:0.00} us_per_frame={usPerFrame:0.0} generator={health} load={load}"));
    if (why.Count > 0)
        Console.WriteLine($"{name}: the generator could not keep up: {string.Join("; ", why)}. These figures measure the generator as much as the server.");
    return phase;
}

internal sealed record Phase(double P50, double P99, double UsPerFrame);
