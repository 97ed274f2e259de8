// The chat's fan-out with readers that never read beside many that do: one post delivered to 1,000 listeners
// while 20 connections stall (target: a post reaches every listener well within 100 ms, p99 of each delivery).
// The time of one operation is the time to the last listener; each delivery's own latency is printed at the end.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Redline.Relay.Server;
using Redline.Relay.Tests;
using Redline.Relay.Protocol;

namespace Redline.Bench;

[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ChatFanOutBench
{
    private const int Listeners = 1000, Stalled = 20;
    private static readonly string Filler = new('x', 1000);
    private RelayHost _host = null!;
    private readonly List<HubConnection> _listeners = new();
    private readonly List<RawHubClient> _stalled = new();
    private HubConnection _poster = null!;
    private readonly ConcurrentQueue<double> _latencies = new();
    private int _waiting, _post;
    private TaskCompletionSource _allHeard = new();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _host = await RelayHost.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ChatPostsPerSecond = 1_000_000;
            o.ChatBurst = 1_000_000;
        }, _ => { });
        for (var i = 0; i < Stalled; i++)
        {
            var raw = await RawHubClient.ConnectAsync(_host.Address, RelayMethods.ChatPath, "user=stalled" + i);
            await raw.InvokeAsync(RelayMethods.Subscribe, new object?[] { new[] { "Publish Chat" } });
            _stalled.Add(raw);
        }
        await Task.Delay(500);
        foreach (var raw in _stalled) raw.StopReading();
        for (var i = 0; i < Listeners; i++) _listeners.Add(await ConnectAsync("listener" + i, listen: true));
        _poster = await ConnectAsync("poster", listen: false);
    }

    private async Task<HubConnection> ConnectAsync(string user, bool listen)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(_host.Address, RelayMethods.ChatPath + "?user=" + user), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .AddMessagePackProtocol()
            .Build();
        connection.KeepAliveInterval = TimeSpan.FromSeconds(5); // the server drops a client silent for 15 s
        var subscribed = new TaskCompletionSource();
        connection.On<string[]>(RelayMethods.Subscribed, _ => subscribed.TrySetResult());
        if (listen)
            connection.On<string, string, string>(RelayMethods.Message, (_, _, text) =>
            {
                var parts = text.Split(' ', 3);
                var sent = long.Parse(parts[1], CultureInfo.InvariantCulture);
                _latencies.Enqueue((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
                // Only the post being waited for counts (a late line of an earlier one must not).
                if (int.Parse(parts[0], CultureInfo.InvariantCulture) == Volatile.Read(ref _post) && Interlocked.Decrement(ref _waiting) == 0) _allHeard.TrySetResult();
            });
        await connection.StartAsync();
        await connection.SendAsync(RelayMethods.Subscribe, new[] { "Publish Chat" });
        await subscribed.Task;
        return connection;
    }

    [Benchmark]
    public void PostToEveryListener()
    {
        _allHeard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _waiting, Listeners);
        var post = Interlocked.Increment(ref _post);
        // Lines as long as the chat takes, so the stalled readers' buffers fill and they are dropped along the way.
        _poster.SendAsync(RelayMethods.Publish, "Publish Chat", $"{post} {Stopwatch.GetTimestamp()} {Filler}").GetAwaiter().GetResult();
        if (!_allHeard.Task.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException($"post {post}: {Volatile.Read(ref _waiting)} listeners did not hear it; chat connections {_host.Metrics.ChatConnections}; drops " +
                string.Join(", ", Enum.GetValues<DropReason>().Select(r => $"{r} {_host.Metrics.Drops(r)}")));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var sorted = _latencies.OrderBy(l => l).ToArray();
        if (sorted.Length > 0)
            Console.WriteLine($"// chat delivery over {sorted.Length} deliveries: p50 {sorted[sorted.Length / 2]:0.00} ms, " +
                              $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.00} ms, max {sorted[^1]:0.00} ms; " +
                              $"stalled readers dropped: {_host.Metrics.Drops(DropReason.QueueOverflow)} of {Stalled}");
        // The server is stopped first: it tells every client, so none waits for its own close.
        _host.DisposeAsync().AsTask().Wait();
        foreach (var c in _listeners.Append(_poster))
        {
            try { c.DisposeAsync().AsTask().Wait(); }
            catch (AggregateException) { /* already closed by the server */ }
        }
        foreach (var raw in _stalled)
        {
            try { raw.DisposeAsync().AsTask().Wait(); }
            catch (AggregateException) { /* already closed by the server */ }
        }
    }
}
