// The per-player limits of the board on servers sharing one Redis: a player has one pending run across all of
// them, and one rate.
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Server.Redis;
using StackExchange.Redis;
using Redline.Relay.Client;

namespace Redline.Relay.Tests;

/// <summary>
/// Runs two hosts against one Redis and submits runs to both as the same player, checking that the
/// pending-run limit and the rate hold across the hosts. The hosts share the connection, key prefix
/// and limits, while a slow verifier keeps a run pending long enough for submissions to overlap.
/// The order of the steps matters, since each accepted run spends part of the burst that the later
/// ones count on.
/// </summary>
public sealed class SharedBoardLimitsTests
{
    private sealed class SlowVerifier : IRunVerifier
    {
        public async Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default)
        {
            // Half a second keeps the first run pending while the other host takes the second; an
            // instant verdict could end the overlap before then.
            await Task.Delay(500, cancellationToken);
            return new RunVerdict(true, "", 400, 0, claimedTime, claimedSpeed, 1);
        }
    }

    [Fact]
    public async Task A_player_sending_to_two_servers_at_once_has_one_run_pending_and_one_rate_across_them()
    {
        await using var redis = await RedisServer.StartAsync();
        var settings = new RedisSettings { Configuration = redis.Endpoint, Prefix = "l" + Guid.NewGuid().ToString("N")[..8] };
        await using var connection = await ConnectionMultiplexer.ConnectAsync(RedisStore.Options(settings));
        // At one per minute hardly anything refills while the test runs, so the burst of 2 decides
        // how many runs pass.
        var limits = new SubmissionLimits { Burst = 2, PerMinute = 1 };
        async Task<RelayHost> Server() => await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { },
            services: s => s.AddRedlineBoard(_ => new RedisLeaderboardStore(() => Task.FromResult(connection.GetDatabase()), settings.Prefix), _ => new SlowVerifier(),
                limits, identities: _ => new RedisIdentityLimits(() => Task.FromResult(connection.GetDatabase()), settings.Prefix, limits)));
        await using var a = await Server();
        await using var b = await Server();
        RelaySettings On(RelayHost host) => new() { ServerAddress = host.Address, DefaultAddress = host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };

        // Either host may win the race, so the asserts require one acceptance and one pending
        // refusal without saying which host gives which.
        var both = await Task.WhenAll(BoardClient.SubmitAsync(On(a), TestKeys.For("ann"), "ann", "Ann", [1], 13f, 160f), BoardClient.SubmitAsync(On(b), TestKeys.For("ann"), "ann", "Ann", [1], 12f, 160f));
        Assert.Single(both, r => r.Accepted);
        Assert.Single(both, r => r.Reason == Refusals.Words(Refusals.Pending));

        // The burst of two is shared too: one more run is taken (on either server), the next is one too many.
        Assert.True((await BoardClient.SubmitAsync(On(b), TestKeys.For("ann"), "ann", "Ann", [1], 11f, 160f)).Accepted);
        var third = await BoardClient.SubmitAsync(On(a), TestKeys.For("ann"), "ann", "Ann", [1], 10f, 160f);
        Assert.Equal(Refusals.Words(Refusals.Rate), third.Reason);
        // Another player is untouched.
        Assert.True((await BoardClient.SubmitAsync(On(a), TestKeys.For("bob"), "bob", "Bob", [2], 10f, 160f)).Accepted);
    }
}
