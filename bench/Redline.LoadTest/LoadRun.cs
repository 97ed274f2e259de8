// The clients of one load run: pairs that meet by matchmaking and stream, chat clients that post and listen,
// all driven by a few main-loop threads as a game's frame loop drives its one client.
using System.Diagnostics;

namespace Redline.Relay.LoadTest;

internal sealed record LoadResult(double[] Latencies, long Lost, long ChatPosts, double[] ChatLatencies);

internal sealed class LoadRun
{
    /// <summary>Send times travel in the frame as milliseconds modulo this, exactly enough for a float.</summary>
    public const double ClockWrap = 100_000;

    private readonly IReadOnlyList<RelaySettings> _settings;
    private readonly Stopwatch _clock;
    private readonly List<Pair> _pairs = new();
    private readonly List<ChatUser> _chat = new();
    private readonly Driver[] _drivers;
    private volatile bool _measuring;
    private volatile bool _stopStreaming;

    public LoadRun(IReadOnlyList<RelaySettings> settings, Stopwatch clock, int rooms, int chatClients, double chatRate, int drivers, int trackBase = 0, int userBase = 0)
    {
        _settings = settings;
        _clock = clock;
        _drivers = new Driver[drivers];
        for (var i = 0; i < drivers; i++) _drivers[i] = new Driver(this);
        for (var i = 0; i < rooms; i++)
        {
            var pair = new Pair(this, trackBase + i);
            _pairs.Add(pair);
            _drivers[i % drivers].Pairs.Add(pair);
        }
        // Each poster stays under the per-connection post limit (2 a second): spread the rate over enough of them.
        var posters = chatRate <= 0 ? 0 : Math.Min(chatClients, (int)Math.Ceiling(chatRate / 1.5));
        for (var i = 0; i < chatClients; i++)
        {
            var user = new ChatUser(this, userBase + i, i < posters ? chatRate / posters : 0);
            _chat.Add(user);
            _drivers[i % drivers].Chat.Add(user);
        }
    }

    /// <summary>The settings of server <paramref name="index"/> modulo the servers: a pair's two clients take
    /// neighbouring indices, so with two servers every pair meets across them.</summary>
    public RelaySettings Settings(int index) => _settings[index % _settings.Count];
    public double NowMs => _clock.Elapsed.TotalMilliseconds;
    public bool Measuring => _measuring;
    public bool StopStreaming => _stopStreaming;

    public async Task ConnectAsync(TimeSpan timeout)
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

    public void StartMeasuring()
    {
        foreach (var d in _drivers) d.ResetStats();
        _measuring = true;
    }

    public async Task<LoadResult> StopAsync()
    {
        _measuring = false;
        _stopStreaming = true;
        // Let what is in flight arrive before counting what never did.
        await Task.Delay(1500);
        foreach (var d in _drivers) d.Stop();

        var latencies = _drivers.SelectMany(d => d.Latencies).ToArray();
        var chatLatencies = _drivers.SelectMany(d => d.ChatLatencies).ToArray();
        long lost = 0;
        foreach (var p in _pairs) lost += p.Lost();
        var result = new LoadResult(latencies, lost, _drivers.Sum(d => d.ChatPosts), chatLatencies);
        foreach (var p in _pairs) p.Dispose();
        foreach (var c in _chat) c.Client.Dispose();
        return result;
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];

    /// <summary>A main-loop thread: drains its clients' reports (which also runs their serialisation ticks)
    /// every millisecond and keeps its own statistics.</summary>
    internal sealed class Driver(LoadRun run)
    {
        private Thread? _thread;
        private volatile bool _stop;
        public readonly List<Pair> Pairs = new();
        public readonly List<ChatUser> Chat = new();
        public List<double> Latencies = new();
        public List<double> ChatLatencies = new();
        public long ChatPosts;
        private volatile bool _reset;

        public void Start()
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "load driver" };
            _thread.Start();
        }

        public void ResetStats() => _reset = true;

        public void Stop()
        {
            _stop = true;
            _thread?.Join();
        }

        private void Loop()
        {
            while (!_stop)
            {
                if (_reset)
                {
                    Latencies = new List<double>(1 << 16);
                    ChatLatencies = new List<double>(1 << 16);
                    ChatPosts = 0;
                    foreach (var p in Pairs) p.ResetCounts();
                    _reset = false;
                }
                foreach (var p in Pairs) p.Step(this);
                foreach (var c in Chat) c.Step(this);
                Thread.Sleep(1);
            }
        }

        public void Frame(double sentMs)
        {
            if (!run.Measuring) return;
            var latency = (run.NowMs - sentMs) % ClockWrap;
            if (latency < 0) latency += ClockWrap;
            Latencies.Add(latency);
        }

        public void ChatMessage(double sentMs)
        {
            if (!run.Measuring) return;
            ChatLatencies.Add(run.NowMs - sentMs);
        }
    }
}
