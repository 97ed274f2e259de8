// Two well-behaved players in a room of their own, streaming at 30 Hz from a main loop of their own, timing
// every frame from write to hand-out.
using System.Diagnostics;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// StartAsync seats both clients, wires their handlers and starts the loop thread, which from then
/// on drains both; test code reads the results from other threads through Count and Percentile.
/// </summary>
public sealed class HonestPair : IAsyncDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Appended while the loop thread drains and read from the test's thread, so the list doubles
    /// as its own lock.
    /// </summary>
    private readonly List<double> _latencies = new();
    private readonly Thread _loop;
    private volatile bool _stop;
    private RoomEvents _a = null!, _b = null!;

    private HonestPair() => _loop = new Thread(Loop) { IsBackground = true, Name = "honest pair main loop" };

    public static async Task<HonestPair> StartAsync(TestServer server)
    {
        var pair = new HonestPair();
        pair._a = await RoomTests.MatchmakeAsync(server, track: 424242);
        pair._b = await RoomTests.MatchmakeAsync(server, track: 424242);
        foreach (var (me, other) in new[] { (pair._a, pair._b), (pair._b, pair._a) })
        {
            var bike = me.Client.Instantiate("bike")!;
            // The speed field carries the write time in ms on the shared clock, and the receiver
            // subtracts it: written at 1200.0 and handed out at 1204.5 gives 4.5.
            me.Client.SetStreamWriter(bike.ObjectId, (ref StreamFrame f) => f.CurrentSpeed = (float)pair._clock.Elapsed.TotalMilliseconds);
            other.Client.FrameReceived += (int _, in StreamFrame f) =>
            {
                var latency = pair._clock.Elapsed.TotalMilliseconds - f.CurrentSpeed;
                lock (pair._latencies) pair._latencies.Add(latency);
            };
        }
        // The thread starts once both directions are wired; frames handed out earlier would go
        // untimed.
        pair._loop.Start();
        await pair.WaitFramesAsync(10);
        return pair;
    }

    public int Count
    {
        get { lock (_latencies) return _latencies.Count; }
    }

    /// <summary>Waits until <paramref name="more"/> further frames arrived.</summary>
    public async Task WaitFramesAsync(int more)
    {
        var target = Count + more;
        var clock = Stopwatch.StartNew();
        while (Count < target)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the honest pair stopped streaming");
            await Task.Delay(5);
        }
    }

    /// <summary>The 99th percentile of the frames' latency since frame <paramref name="from"/>, in ms.</summary>
    public double P99(int from) => Percentile(from, 0.99);

    public double Percentile(int from, double p)
    {
        double[] window;
        lock (_latencies) window = _latencies.Skip(from).ToArray();
        // Infinity makes an empty window fail a latency limit instead of passing it.
        if (window.Length == 0) return double.PositiveInfinity;
        Array.Sort(window);
        // Nearest rank: 50 values at 0.99 give ceil(49.5) - 1 = 49, the last and worst.
        return window[(int)Math.Clamp(Math.Ceiling(window.Length * p) - 1, 0, window.Length - 1)];
    }

    private void Loop()
    {
        while (!_stop)
        {
            _a.Client.DispatchReports();
            _b.Client.DispatchReports();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop must have ended before the clients it drains are disposed.
        _stop = true;
        _loop.Join();
        _a.Client.Dispose();
        _b.Client.Dispose();
        await Task.CompletedTask;
    }
}
