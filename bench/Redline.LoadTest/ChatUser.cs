// One chat client in the load channel: subscribes, posts at its share of the rate, times what it receives.
using System.Globalization;
using Redline.Relay.Client;

namespace Redline.Relay.LoadTest;

/// <summary>
/// Runs one chat client of the load run. The driver calls Step repeatedly: the first calls wait for
/// a connection slot and connect, later ones drain the client's reports and post when a post is
/// due. A post's text is its send time, so a receiver gets the latency by subtracting it from the
/// clock they share.
/// </summary>
internal sealed class ChatUser
{
    public const string Channel = "Publish Chat";
    private static int _connecting;
    private const int MaxConnecting = 64;

    private readonly LoadRun _run;
    private readonly int _index;
    private readonly double _interval;
    private bool _started;
    private double _nextPost;
    private LoadRun.Driver? _driver;

    public ChatUser(LoadRun run, int index, double postsPerSecond)
    {
        _run = run;
        _index = index;
        // A rate of zero gives an infinite interval, which leaves the client a listener.
        _interval = postsPerSecond > 0 ? 1000.0 / postsPerSecond : double.PositiveInfinity;
        Client = new ChatClient(run.Settings(index));
        Client.Connected += () => Client.Subscribe(Channel);
        Client.Subscribed += _ =>
        {
            Ready = true;
            Interlocked.Decrement(ref _connecting);
            // Spread the posters' phases so the posts come evenly, not in bursts.
            _nextPost = _run.NowMs + Random.Shared.NextDouble() * _interval;
        };
        Client.Disconnected += cause => Console.Error.WriteLine($"chat {_index}: disconnected {cause}");
        Client.MessagesReceived += (_, _, texts) =>
        {
            foreach (var t in texts)
                if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var sent)) _driver!.ChatMessage(sent);
        };
    }

    public ChatClient Client { get; }
    public bool Ready { get; private set; }

    public void Step(LoadRun.Driver driver)
    {
        _driver = driver;
        if (!_started)
        {
            // Increment first, then test: driver threads share the counter, and a refused client
            // gives its count back and tries again on its next step.
            if (Interlocked.Increment(ref _connecting) > MaxConnecting)
            {
                Interlocked.Decrement(ref _connecting);
                return;
            }
            _started = true;
            Client.Connect("load-" + _index);
        }
        Client.DispatchReports();
        if (!Ready || _run.StopStreaming) return;
        var now = _run.NowMs;
        if (now < _nextPost) return;
        _nextPost += _interval;
        // Short delays are caught up one post per step. When more than a second behind, the
        // schedule restarts from now, so a stall causes no long burst.
        if (now - _nextPost > 1000) _nextPost = now + _interval;
        if (Client.Publish(Channel, now.ToString("R", CultureInfo.InvariantCulture)) && _run.Measuring) driver.ChatPosts++;
    }
}
