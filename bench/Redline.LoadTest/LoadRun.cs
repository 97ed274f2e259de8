// The clients of one load run: pairs that stream to each other and chat clients that post and listen, driven by a
// few threads that send on schedule; what arrives is timed on the sockets' own threads.
using System.Diagnostics;
using Redline.Relay.Client;

namespace Redline.Relay.LoadTest;

internal sealed record LoadResult(double[] Latencies, double[] SendLags, long Sent, long Received, long Lost, long Withheld, long LateTicks,
    long ChatPosts, double[] ChatLatencies, double CpuSeconds, double PendingWork);

internal sealed class LoadRun
{
    /// <summary>Send times travel in a relayed frame as milliseconds modulo this, exactly enough for a float.</summary>
    public const double ClockWrap = 100_000;

    private readonly Stopwatch _clock;
    private readonly List<IStreamingPair> _pairs = new();
    private readonly List<ChatUser> _chat = new();
    private readonly IReadOnlyList<RelaySettings> _settings;
    private readonly Driver[] _drivers;
    private volatile bool _measuring;
    private volatile bool _streaming = true;
    private long _lateTicks;
    private readonly List<double> _pendingSamples = new();

    public LoadRun(IReadOnlyList<RelaySettings> settings, Stopwatch clock, int drivers)
    {
        _settings = settings;
        _clock = clock;
        _drivers = new Driver[drivers];
        for (var i = 0; i < drivers; i++) _drivers[i] = new Driver(this);
    }

    public RelaySettings Settings(int index) => _settings[index % _settings.Count];
    public double NowMs => _clock.Elapsed.TotalMilliseconds;
    public bool Measuring => _measuring;
    public bool StopStreaming => !_streaming;

    public void Add(IStreamingPair pair)
    {
        _drivers[_pairs.Count % _drivers.Length].Pairs.Add(pair);
        _pairs.Add(pair);
        // Spread the sends over the tick, as independent players would.
        foreach (var side in pair.Sides) side.NextDue = double.NaN;
    }

    public void Add(ChatUser user)
    {
        _drivers[_chat.Count % _drivers.Length].Chat.Add(user);
        _chat.Add(user);
    }

    public async Task WaitStreamingAsync(TimeSpan timeout)
    {
        foreach (var d in _drivers) d.Start();
        var limit = Stopwatch.StartNew();
        while (!_pairs.All(p => p.Streaming) || !_chat.All(c => c.Ready))
        {
            if (limit.Elapsed > timeout)
                throw new TimeoutException($"{_pairs.Count(p => p.Streaming)} of {_pairs.Count} rooms and {_chat.Count(c => c.Ready)} of {_chat.Count} chat clients ready");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The driver's question for one side: is a frame due? Ticks the driver fell a whole tick behind on are let
    /// pass (and counted): the generator's lag, never the server's.
    /// </summary>
    public bool Sending(StreamSide side, double now, out double due)
    {
        due = side.NextDue;
        if (!_streaming) return false;
        if (double.IsNaN(due))
        {
            side.NextDue = now + Random.Shared.NextDouble() * StreamSide.TickMs;
            return false;
        }
        if (now < due) return false;
        side.NextDue = due + StreamSide.TickMs;
        if (now - side.NextDue > StreamSide.TickMs)
        {
            var behind = (long)((now - side.NextDue) / StreamSide.TickMs);
            if (side.Measuring) Interlocked.Add(ref _lateTicks, behind);
            side.NextDue += behind * StreamSide.TickMs;
        }
        return true;
    }

    /// <summary>How late a frame left after it was due (the driver's thread).</summary>
    public void SendLag(double ms)
    {
        if (_measuring) Driver.Current?.SendLags.Add(ms);
    }

    public async Task<LoadResult> MeasureAsync(TimeSpan window)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        _measuring = true;
        foreach (var p in _pairs)
            foreach (var s in p.Sides) s.Measuring = true;
        var end = Stopwatch.StartNew();
        while (end.Elapsed < window)
        {
            _pendingSamples.Add(ThreadPool.PendingWorkItemCount);
            await Task.Delay(100);
        }
        foreach (var p in _pairs)
            foreach (var s in p.Sides) s.Measuring = false;
        _measuring = false;
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        // One more pass lets the relay pairs note what their queues withheld; then what is in flight may arrive.
        await Task.Delay(200);
        _streaming = false;
        await Task.Delay(2000);
        foreach (var d in _drivers) d.Stop();

        long sent = 0, received = 0, lost = 0, withheld = 0;
        foreach (var p in _pairs)
            foreach (var s in p.Sides)
            {
                if (s.WindowFrom != 0) sent += s.WindowTo - s.WindowFrom + 1 - s.Withheld;
                received += s.Received;
                lost += s.LostOfPeer();
                withheld += s.Withheld + s.Skipped;
            }
        var latencies = _pairs.SelectMany(p => p.Sides).SelectMany(s => s.Latencies).ToArray();
        var lags = _drivers.SelectMany(d => d.SendLags).ToArray();
        var chatLatencies = _drivers.SelectMany(d => d.ChatLatencies).ToArray();
        var pending = _pendingSamples.Count == 0 ? 0 : _pendingSamples.Average();
        var result = new LoadResult(latencies, lags, sent, received, lost, withheld, _lateTicks, _drivers.Sum(d => d.ChatPosts), chatLatencies, used, pending);
        foreach (var p in _pairs) p.Dispose();
        foreach (var c in _chat) c.Client.Dispose();
        return result;
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];

    /// <summary>A sending thread: each pass sends what is due, then sleeps when nothing is due for a while.</summary>
    internal sealed class Driver(LoadRun run)
    {
        [ThreadStatic] public static Driver? Current;
        private Thread? _thread;
        private volatile bool _stop;
        public readonly List<IStreamingPair> Pairs = new();
        public readonly List<ChatUser> Chat = new();
        public readonly List<double> SendLags = new(1 << 16);
        public readonly List<double> ChatLatencies = new(1 << 12);
        public long ChatPosts;

        public void Start()
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "load driver" };
            _thread.Start();
        }

        public void Stop()
        {
            _stop = true;
            _thread?.Join();
        }

        private void Loop()
        {
            Current = this;
            while (!_stop)
            {
                var now = run.NowMs;
                var next = double.MaxValue;
                foreach (var p in Pairs)
                {
                    p.Tick(now);
                    foreach (var s in p.Sides)
                        if (s.NextDue < next) next = s.NextDue;
                }
                foreach (var c in Chat) c.Step(this);
                // Never spin: a pass sends everything due, then the thread sleeps a millisecond (the most a send may
                // slip by design; the send lag measures what it really slips), leaving the cores to the sockets.
                if (next > run.NowMs) Thread.Sleep(1);
            }
        }

        public void ChatMessage(double sentMs)
        {
            if (run.Measuring) ChatLatencies.Add(run.NowMs - sentMs);
        }
    }
}
