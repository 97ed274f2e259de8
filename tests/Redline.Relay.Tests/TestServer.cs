// A real service on a free loopback port, with its log collected so a test fails on a line it did not expect.
using System.Collections.Concurrent;
using Redline.Relay.Server;
using Redline.Relay.Server.Redis;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class TestServer : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _log = new();
    private readonly List<RelayClient> _relays = new();
    private readonly List<ChatClient> _chats = new();

    private TestServer() { }

    public RelayHost Host { get; private set; } = null!;
    public Uri Address => Host.Address;
    public IReadOnlyCollection<string> Log => _log;

    public static async Task<TestServer> StartAsync(Action<RelayServerOptions>? configure = null)
    {
        var server = new TestServer();
        server.Host = await RelayHost.StartAsync("http://127.0.0.1:0", configure, server._log.Enqueue);
        return server;
    }

    /// <summary>A server that shares <paramref name="redis"/> with the others started on it, once it is
    /// registered there.</summary>
    public static async Task<TestServer> StartSharedAsync(RedisSettings redis)
    {
        var server = new TestServer();
        server.Host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: server._log.Enqueue, services: s => s.AddRedlineRedis(redis));
        await Drive.Until(() => server.Registry.IsShared, Array.Empty<Action>());
        return server;
    }

    public IRoomRegistry Registry => (IRoomRegistry)Host.Services.GetService(typeof(IRoomRegistry))!;

    public RelaySettings Settings() => new()
    {
        ServerAddress = Address,
        DefaultAddress = Address,
        HostWhenDefaultIsFree = false,
        Log = _log.Enqueue,
    };

    /// <summary>A connected room client (its Connected report already handed out).</summary>
    public async Task<RelayClient> ConnectAsync()
    {
        var client = new RelayClient(Settings());
        _relays.Add(client);
        var connected = false;
        client.Connected += () => connected = true;
        client.Connect();
        await Drive.Until(() => connected, client);
        return client;
    }

    // One key per user id, as one player's profile has: a second connection of the same player proves the same id.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, IdentityKey> _keys = new(StringComparer.Ordinal);

    /// <summary>A chat client connected as <paramref name="userId"/>, proved with its player's key unless it only listens.</summary>
    public async Task<ChatClient> ConnectChatAsync(string userId, string? name = null, bool listenOnly = false)
    {
        var client = new ChatClient(Settings());
        _chats.Add(client);
        var connected = false;
        client.Connected += () => connected = true;
        client.Connect(userId, name ?? userId, listenOnly ? null : _keys.GetOrAdd(userId, _ => IdentityKey.Create()));
        await Drive.Until(() => connected, client.DispatchReports);
        return client;
    }

    /// <summary>Log lines that contain none of <paramref name="expected"/>.</summary>
    public string[] UnexpectedLines(params string[] expected) =>
        _log.Where(line => !expected.Any(e => line.Contains(e, StringComparison.OrdinalIgnoreCase))).ToArray();

    /// <summary>Stops the service as its process would, leaving the clients to hear of it.</summary>
    public async Task StopHostAsync()
    {
        _stopped = true;
        await Host.DisposeAsync();
    }

    private bool _stopped;

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _relays) c.Dispose();
        foreach (var c in _chats) c.Dispose();
        if (!_stopped) await Host.DisposeAsync();
    }
}
