// One worker process: connects its share of one target (the relay or the floor), says "ready", measures from "go"
// for the given seconds, writes its latencies and send lags to a file and its counts to standard output.
using System.Diagnostics;
using System.Globalization;
using Redline.Relay.Client;

namespace Redline.Relay.LoadTest;

internal static class Worker
{
    public static async Task<int> RunAsync(LoadOptions o)
    {
        var settings = o.Servers.Select(server => new RelaySettings
        {
            ServerAddress = server,
            DefaultAddress = server,
            HostWhenDefaultIsFree = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            ServerTimeout = TimeSpan.FromSeconds(30),
            Log = line => Console.Error.WriteLine(line),
        }).ToList();
        var run = new LoadRun(settings, Stopwatch.StartNew(), o.Drivers);
        // The floor's players, or the relay's: hub-protocol players of one server, or, across several servers (which
        // meet through matchmaking and redirects), the game's own client.
        var raw = new List<Func<Task>>();
        for (var i = 0; i < o.Rooms; i++)
        {
            if (o.Floor)
            {
                var pair = new RawPair(run, o.Servers[0], o.TrackBase + i);
                raw.Add(pair.ConnectAsync);
                run.Add(pair);
            }
            else if (o.Servers.Count == 1 && !o.GameClient)
            {
                var pair = new HubPair(run, o.Servers[0], o.TrackBase + i);
                raw.Add(pair.ConnectAsync);
                run.Add(pair);
            }
            else run.Add(new Pair(run, o.TrackBase + i));
        }
        // Each poster stays under the per-connection post limit (2 a second): spread the rate over enough of them.
        var posters = o.ChatRate <= 0 ? 0 : Math.Min(o.ChatClients, (int)Math.Ceiling(o.ChatRate / 1.5));
        for (var i = 0; i < o.ChatClients; i++) run.Add(new ChatUser(run, o.UserBase + i, i < posters ? o.ChatRate / posters : 0));
        try
        {
            using var connecting = new SemaphoreSlim(64);
            await Task.WhenAll(raw.Select(async p =>
            {
                await connecting.WaitAsync();
                try { await p(); }
                finally { connecting.Release(); }
            }));
            await run.WaitStreamingAsync(TimeSpan.FromSeconds(180));
        }
        catch (Exception e) when (e is TimeoutException or System.Net.WebSockets.WebSocketException or HttpRequestException)
        {
            Console.WriteLine("failed " + e.Message);
            return 1;
        }
        // Streaming a while before the window opens lets the server settle (its collector sizes itself to the load).
        await Task.Delay(TimeSpan.FromSeconds(10));
        Console.WriteLine("ready");
        if (await Console.In.ReadLineAsync() != "go") return 1;
        var result = await run.MeasureAsync(TimeSpan.FromSeconds(o.Seconds));
        await using (var file = new BinaryWriter(File.Create(o.Out!)))
        {
            foreach (var list in new[] { result.Latencies, result.SendLags, result.ChatLatencies })
            {
                file.Write(list.Length);
                foreach (var l in list) file.Write(l);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sent={result.Sent} received={result.Received} lost={result.Lost} withheld={result.Withheld} late_ticks={result.LateTicks} chat_posts={result.ChatPosts} cpu_s={result.CpuSeconds:0.000} cores={Environment.ProcessorCount} pending={result.PendingWork:0.0}"));
        return 0;
    }

    public static (double[] Frames, double[] Lags, double[] Chat) Read(IEnumerable<string> files)
    {
        var lists = new[] { new List<double>(), new List<double>(), new List<double>() };
        foreach (var path in files)
        {
            using var file = new BinaryReader(File.OpenRead(path));
            foreach (var list in lists)
                for (var n = file.ReadInt32(); n > 0; n--) list.Add(file.ReadDouble());
        }
        var sorted = lists.Select(l => l.ToArray()).ToArray();
        foreach (var a in sorted) Array.Sort(a);
        return (sorted[0], sorted[1], sorted[2]);
    }
}
