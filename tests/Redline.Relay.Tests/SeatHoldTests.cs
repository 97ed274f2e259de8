// A seat claimed across servers stays held for its claimer whatever its room's server republishes meanwhile.
using Redline.Relay.Server.Redis;
using StackExchange.Redis;

namespace Redline.Relay.Tests;

public sealed class SeatHoldTests(RedisFixture fixture) : IClassFixture<RedisFixture>
{
    private static readonly KeyValuePair<string, int>[] Track0 = [new("track", 0)];

    /// <summary>The registry's scripts run as the servers run them, on their own key space.</summary>
    private sealed class Scripts(IDatabase db, string prefix)
    {
        private readonly RedisKeys _k = new(prefix);
        private RedisKey Open => _k.Open(2, Track0);
        private RedisKey Any => _k.Open(0, Track0);

        public Task Register(string server) => db.ScriptEvaluateAsync(RedisScripts.Heartbeat, [_k.Alive, _k.Addresses, _k.Online],
            [server, $"http://{server}.invalid/", 60_000, 0]);

        public async Task<string> ClaimOrOpen(string server, string room) =>
            (string)((RedisResult[])(await db.ScriptEvaluateAsync(RedisScripts.ClaimOrRegister,
                [Open, _k.Rooms, _k.Alive, _k.Addresses, _k.ServerRooms(server), Any], [5000, room, server, 2]))!)[0]!;

        /// <summary>The name of the room whose seat was claimed, or null.</summary>
        public async Task<string?> Claim()
        {
            var result = await db.ScriptEvaluateAsync(RedisScripts.Claim, [Open, _k.Rooms, _k.Alive, _k.Addresses], [5000]);
            return result.Resp2Type == ResultType.Array ? (string)((RedisResult[])result!)[0]! : null;
        }

        public Task Publish(string server, string room, int players, bool open) => db.ScriptEvaluateAsync(RedisScripts.Publish,
            [_k.Rooms, _k.Alive, _k.ServerRooms(server), Open, Any], [room, server, 2, players, open ? 1 : 0, open ? 1 : 0]);
    }

    public static TheoryData<string, (int Players, bool Open)[]> Republished => new()
    {
        // What the room's server wrote after the claim, before the claimer came.
        { "its creator is in", [(1, true)] },
        // The heartbeat republished the room's name claim (nobody in, closed) before the creator was in.
        { "its name claim, then its creator is in", [(0, false), (1, true)] },
        { "the creator in, twice", [(1, true), (1, true)] },
    };

    [Theory]
    [MemberData(nameof(Republished))]
    public async Task A_claimed_seat_is_not_claimed_again_before_its_claimer_comes(string what, (int Players, bool Open)[] writes)
    {
        await using var mux = await ConnectionMultiplexer.ConnectAsync(fixture.Redis.Endpoint);
        var s = new Scripts(mux.GetDatabase(), "h" + Guid.NewGuid().ToString("N")[..8]);
        await s.Register("a");
        await s.Register("b");
        Assert.Equal("opened", await s.ClaimOrOpen("a", "room-1"));
        Assert.Equal("room-1", await s.Claim());

        foreach (var (players, open) in writes) await s.Publish("a", "room-1", players, open);

        Assert.True(await s.Claim() is null, $"the held seat was claimed a second time after {what}");
        // The claimer came: the room is full, and stays out of matchmaking.
        await s.Publish("a", "room-1", 2, true);
        Assert.Null(await s.Claim());
        // One left again: the seat is free for the next search.
        await s.Publish("a", "room-1", 1, true);
        Assert.Equal("room-1", await s.Claim());
    }
}
