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
using Redline.Relay;
using Redline.Relay.Server;
using Redline.Relay.Tests;

namespace Redline.Bench;

[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ChatFanOutBench
{
    private const int Listeners = 1000, Stalled = 20;
    private RelayHost _host = null!;
    private readonly List<HubConnection> _listeners = new();
    private readonly List<RawHubClient> _stalled = new();
    private HubConnection _poster = null!;
    private readonly ConcurrentQueue<double> _latencies = new();
    private int _waiting;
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
        var subscribed = new TaskCompletionSource();
        connection.On<string[]>(RelayMethods.Subscribed, _ => subscribed.TrySetResult());
        if (listen)
            connection.On<string, string, string>(RelayMethods.Message, (_, _, text) =>
            {
                var sent = long.Parse(text.AsSpan(0, text.IndexOf(' ')), CultureInfo.InvariantCulture);
                _latencies.Enqueue((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
                if (Interlocked.Decrement(ref _waiting) == 0) _allHeard.TrySetResult();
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
        _poster.SendAsync(RelayMethods.Publish, "Publish Chat", Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture) + " " + new string('x', 200))
            .GetAwaiter().GetResult();
        if (!_allHeard.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("a listener did not hear the post");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var sorted = _latencies.OrderBy(l => l).ToArray();
        if (sorted.Length > 0)
            Console.WriteLine($"// chat delivery over {sorted.Length} deliveries: p50 {sorted[sorted.Length / 2]:0.00} ms, " +
                              $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.00} ms, max {sorted[^1]:0.00} ms; " +
                              $"stalled readers dropped: {_host.Metrics.Drops(DropReason.QueueOverflow)} of {Stalled}");
        foreach (var c in _listeners) c.DisposeAsync().AsTask().Wait();
        _poster.DisposeAsync().AsTask().Wait();
        foreach (var raw in _stalled) raw.DisposeAsync().AsTask().Wait();
        _host.DisposeAsync().AsTask().Wait();
    }
}
