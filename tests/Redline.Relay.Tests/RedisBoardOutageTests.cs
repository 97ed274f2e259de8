// A board kept in Redis while Redis is away: a checked run is refused with the reason, a read says it failed, and nothing breaks the call.
using System.Collections.Concurrent;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Server.Redis;
using StackExchange.Redis;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class RedisBoardOutageTests
{
    /// <summary>
    /// Passes any record with the time and speed claimed, which leaves storage as the only thing
    /// that can refuse a run. Its 400 matches the 400 the test uses to read the board.
    /// </summary>
    private sealed class TrustingVerifier : IRunVerifier
    {
        public Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default) =>
            Task.FromResult(new RunVerdict(true, "", 400, 0, claimedTime, claimedSpeed, 1));
    }

    [Fact]
    public async Task A_checked_run_is_refused_with_the_reason_while_Redis_is_away_and_ranked_once_it_is_back()
    {
        await using var redis = await RedisServer.StartAsync();
        var settings = new RedisSettings { Configuration = redis.Endpoint, CommandTimeout = TimeSpan.FromMilliseconds(500) };
        await using var connection = await ConnectionMultiplexer.ConnectAsync(RedisStore.Options(settings));
        var log = new ConcurrentQueue<string>();
        await using var host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: log.Enqueue,
            services: s => s.AddRedlineBoard(_ => new RedisLeaderboardStore(() => Task.FromResult(connection.GetDatabase()), settings.Prefix), _ => new TrustingVerifier()));
        var client = new RelaySettings { ServerAddress = host.Address, DefaultAddress = host.Address, HostWhenDefaultIsFree = false, Log = log.Enqueue };

        Assert.True((await BoardClient.SubmitAsync(client, Redline.Relay.Protocol.IdentityKey.Create(), "ann", "Ann", [1], 13.5f, 160f)).Accepted);
        redis.Stop();
        var refused = await BoardClient.SubmitAsync(client, Redline.Relay.Protocol.IdentityKey.Create(), "bob", "Bob", [1], 12.9f, 170f);
        Assert.False(refused.Accepted);
        // The id's binding lives in Redis too, so the proof is what cannot be checked first.
        Assert.Contains("try again shortly", refused.Reason);
        var page = await BoardClient.GetBoardAsync(client, 400, -1, "bob");
        Assert.False(page.Available);
        Assert.Contains("could not be read", page.Reason);
        Assert.Contains(log, l => l.Contains("the identity of bob could not be checked", StringComparison.Ordinal));

        await redis.RestartAsync();
        // Until the connection is back; a new player each try, so the per-player rate limit stays out of it.
        SubmitAnswer again;
        var tries = 0;
        while (!(again = await BoardClient.SubmitAsync(client, Redline.Relay.Protocol.IdentityKey.Create(), "cy" + ++tries, "Cy", [1, (byte)tries], 12.5f, 170f)).Accepted && tries < 100)
            await Task.Delay(100);
        Assert.True(again.Accepted, again.Reason);
        Assert.Equal("cy" + tries, Assert.Single((await BoardClient.GetBoardAsync(client, 400, -1, null)).Places).PlayerId);
    }
}
