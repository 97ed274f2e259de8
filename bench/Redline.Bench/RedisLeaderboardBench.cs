// The world board kept in Redis: a write and the two reads, as a server sharing the board does them, on a board of 10,000 players.
using BenchmarkDotNet.Attributes;
using Redline.Leaderboard;
using Redline.Relay.Tests;
using StackExchange.Redis;

namespace Redline.Bench;

/// <summary>
/// Against a redis-server of its own on loopback (nothing written to disk), so a figure is one round trip and one
/// script; a Redis across a network adds its round trip. Targets: well under a millisecond each.
/// </summary>
[MemoryDiagnoser]
public class RedisLeaderboardBench
{
    private const int Players = 10_000;

    private RedisServer? _redis;
    private ConnectionMultiplexer? _connection;
    private RedisLeaderboardStore? _store;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _redis = RedisServer.StartAsync().GetAwaiter().GetResult();
        _connection = ConnectionMultiplexer.Connect(_redis.Endpoint);
        var db = _connection.GetDatabase();
        _store = new RedisLeaderboardStore(() => Task.FromResult(db), "bench");
        var at = DateTimeOffset.UtcNow;
        var fill = new List<Task>();
        for (var i = 0; i < Players; i++)
            fill.Add(_store.SubmitAsync(new BoardRun($"p{i}", $"Player {i}", 400, i % 4, 12f + (i * 7919 % Players) / 1000f, 160f, at.AddMilliseconds(i))));
        Task.WaitAll(fill);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _connection?.Dispose();
        _redis?.Stop();
    }

    /// <summary>A verified run stored: both boards kept, both places counted, one script.</summary>
    [Benchmark]
    public BoardStanding BoardWrite()
    {
        var i = _next++ % Players;
        return _store!.SubmitAsync(new BoardRun($"p{i}", $"Player {i}", 400, i % 4, 11f + (i % 1000) / 1000f, 160f, DateTimeOffset.UtcNow)).GetAwaiter().GetResult();
    }

    [Benchmark]
    public IReadOnlyList<BoardEntry> BoardTop20() => _store!.TopAsync(400, null, 20).GetAwaiter().GetResult();

    [Benchmark]
    public BoardEntry? BoardOwnPlace() => _store!.PlayerAsync($"p{_next++ % Players}", 400, null).GetAwaiter().GetResult();
}
