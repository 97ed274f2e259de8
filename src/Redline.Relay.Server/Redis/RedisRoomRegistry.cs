// The registry shared by several servers through Redis; this server's own rooms are also kept in memory.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Redline.Relay.Server.Redis;

/// <summary>
/// Rooms stay pinned to the server that made them; Redis holds which server has which room, each server's
/// address, and the rooms open for matchmaking by their lobby properties (the track). A random join claims a
/// seat with one Lua script, so two claims at once never win the same seat.
/// <para>The hub's synchronous calls (<see cref="Update"/>, <see cref="Remove"/>) change the in-memory copy at
/// once and reach Redis from a background flush, so no room lock ever waits on the network. While Redis cannot
/// be reached, <see cref="IsShared"/> is false and the hub matches among this server's rooms alone; the
/// heartbeat republishes every local room when Redis returns (a Redis without persistence comes back empty).</para>
/// </summary>
public sealed class RedisRoomRegistry : IRoomRegistry, IAsyncDisposable
{
    private readonly InMemoryRoomRegistry _local = new();
    private readonly RedisStore _store;
    private readonly ConcurrentDictionary<string, byte> _dirty = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _flushSignal = new(0);
    // One writer of this server's listings at a time: a republish of a room in flight must not land after the
    // room's removal and bring it back.
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly ClaimTimes _claimTimes = new();
    private readonly Task _flusher;
    private volatile bool _registered;
    private long _claims;
    private long _claimMisses;
    private long _servers;
    private long _listedRooms;
    private int _disposed;

    private readonly ILogger<RedisRoomRegistry> _logger;

    public RedisRoomRegistry(RedisStore store, ILogger<RedisRoomRegistry> logger)
    {
        _store = store;
        _logger = logger;
        _flusher = Task.Run(FlushLoopAsync);
    }

    public string ServerId => _store.ServerId;

    /// <summary>Redis reachable and this server registered there.</summary>
    public bool IsShared => _registered && _store.IsReachable;

    // ---- This server's view (synchronous, in memory) ----

    public bool TryRegister(RoomListing listing) => _local.TryRegister(listing);

    public void Update(RoomListing listing)
    {
        _local.Update(listing);
        MarkDirty(listing.Name);
    }

    public void Remove(string name)
    {
        _local.Remove(name);
        MarkDirty(name);
    }

    public RoomListing? FindByName(string name) => _local.FindByName(name);

    public IReadOnlyList<RoomListing> FindRandom(IReadOnlyList<KeyValuePair<string, int>> expected, int expectedCapacity, int limit) =>
        _local.FindRandom(expected, expectedCapacity, limit);

    // ---- Across servers ----

    public async ValueTask<bool> TryRegisterAsync(RoomListing claim, RoomListing opening)
    {
        if (!_local.TryRegister(claim)) return false;
        if (!IsShared) return true;
        var k = _store.Keys;
        var lobby = opening.LobbyProperties.ToList();
        RedisKey open = k.Open(opening.Capacity, lobby), any = k.Open(0, lobby);
        var result = await _store.RunAsync(RedisScripts.Register,
            [k.Rooms, k.Alive, k.ServerRooms(ServerId), open, any],
            [opening.Name, Json(opening, open, any), ServerId, opening.Matches([], 0) ? 1 : 0]).ConfigureAwait(false);
        if (result is not null && (int)result == 0)
        {
            _local.Remove(claim.Name);
            return false;
        }
        return true;
    }

    public async ValueTask<RoomLocation?> ClaimRandomAsync(IReadOnlyList<KeyValuePair<string, int>> lobby, int expectedCapacity)
    {
        if (!IsShared) return null;
        var k = _store.Keys;
        var started = Stopwatch.GetTimestamp();
        var result = await _store.RunAsync(RedisScripts.Claim, [k.Open(expectedCapacity, lobby), k.Rooms, k.Alive, k.Addresses],
            [(long)_store.Settings.ClaimHold.TotalMilliseconds]).ConfigureAwait(false);
        if (result is null) return null;
        _claimTimes.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
        if (result.IsNull || result.Resp2Type != ResultType.Array)
        {
            Interlocked.Increment(ref _claimMisses);
            return null;
        }
        Interlocked.Increment(ref _claims);
        var parts = (RedisResult[])result!;
        return Location((string)parts[0]!, (string)parts[1]!, (string?)parts[2]);
    }

    public async ValueTask<ClaimOrOpen?> ClaimOrRegisterAsync(IReadOnlyList<KeyValuePair<string, int>> lobby, int expectedCapacity,
        RoomListing claim, RoomListing opening)
    {
        if (!IsShared) return null;
        if (!_local.TryRegister(claim)) return new ClaimOrOpen(null, false);
        var k = _store.Keys;
        var started = Stopwatch.GetTimestamp();
        var result = await _store.RunAsync(RedisScripts.ClaimOrRegister,
            [k.Open(expectedCapacity, lobby), k.Rooms, k.Alive, k.Addresses, k.ServerRooms(ServerId), k.Open(0, lobby)],
            [(long)_store.Settings.ClaimHold.TotalMilliseconds, opening.Name, ServerId, opening.Capacity]).ConfigureAwait(false);
        if (result is null || result.Resp2Type != ResultType.Array)
        {
            _local.Remove(claim.Name);
            return null;
        }
        _claimTimes.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
        var parts = (RedisResult[])result!;
        switch ((string)parts[0]!)
        {
            case "claimed":
                _local.Remove(claim.Name);
                Interlocked.Increment(ref _claims);
                return Location((string)parts[1]!, (string)parts[2]!, (string?)parts[3]) is { } location
                    ? new ClaimOrOpen(location, false)
                    : new ClaimOrOpen(null, false);
            case "opened":
                Interlocked.Increment(ref _claimMisses);
                return new ClaimOrOpen(null, true);
            default:
                _local.Remove(claim.Name);
                return new ClaimOrOpen(null, false);
        }
    }

    public async ValueTask<RoomLocation?> LocateAsync(string name)
    {
        if (!IsShared) return null;
        var k = _store.Keys;
        var result = await _store.RunAsync(RedisScripts.Locate, [k.Rooms, k.Alive, k.Addresses], [name]).ConfigureAwait(false);
        if (result is null || result.IsNull || result.Resp2Type != ResultType.Array) return null;
        var parts = (RedisResult[])result!;
        var location = Location(name, (string)parts[0]!, (string?)parts[1]);
        return location?.Address is null ? null : location;
    }

    private RoomLocation? Location(string name, string server, string? address)
    {
        if (server == ServerId) return new RoomLocation(name, null);
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) ? new RoomLocation(name, uri) : null;
    }

    // ---- Heartbeat (called by RedisPresence) ----

    /// <summary>Renews this server's registration with its address and online users, drops the rooms of servers
    /// whose registration ran out, and republishes every room of this one. Returns the online users of the other
    /// live servers, or null when Redis cannot be reached.</summary>
    internal async Task<int?> BeatAsync(Uri address, int onlineHere)
    {
        var k = _store.Keys;
        var result = await _store.RunAsync(RedisScripts.Heartbeat, [k.Alive, k.Addresses, k.Online],
            [ServerId, address.ToString(), (long)_store.Settings.ServerTtl.TotalMilliseconds, onlineHere]).ConfigureAwait(false);
        if (result is null)
        {
            _registered = false;
            return null;
        }
        var parts = (RedisResult[])result!;
        var others = (int)parts[0];
        foreach (var dead in (RedisResult[])parts[1]!)
        {
            var id = (string)dead!;
            var dropped = await _store.RunAsync(RedisScripts.DropServer, [k.Rooms, k.ServerRooms(id), k.Alive, k.Addresses, k.Online], [id]).ConfigureAwait(false);
            if (id != ServerId && dropped is not null)
                _logger.LogWarning("server {Server} stopped renewing its registration: its {Rooms} rooms leave the registry", id, (long)dropped);
        }
        // Every local room goes up again: after an outage Redis may have lost it all, and a held seat whose
        // claimer never came is listed again once its hold runs out. A name claimed for a room whose creator is
        // not in yet is no room: its opening listing is already there, and the claim's (closed, nobody in) would
        // hide the room from the searches of that very moment.
        await _writer.WaitAsync().ConfigureAwait(false);
        try
        {
            var publishes = new List<Task>();
            foreach (var listing in _local.All)
                if (listing.PlayerCount > 0) publishes.Add(PublishAsync(listing));
            foreach (var name in _dirty.Keys) publishes.Add(FlushAsync(name));
            await Task.WhenAll(publishes).ConfigureAwait(false);
        }
        finally
        {
            _writer.Release();
        }
        var figures = await _store.RunAsync(RedisScripts.Figures, [k.Alive, k.Rooms], []).ConfigureAwait(false);
        if (figures is not null)
        {
            var f = (RedisResult[])figures!;
            Interlocked.Exchange(ref _servers, (long)f[0]);
            Interlocked.Exchange(ref _listedRooms, (long)f[1]);
        }
        _registered = _store.IsReachable;
        return others;
    }

    /// <summary>Takes this server and its rooms out of the registry (a clean stop).</summary>
    internal async Task LeaveAsync()
    {
        _registered = false;
        var k = _store.Keys;
        await _store.RunAsync(RedisScripts.DropServer, [k.Rooms, k.ServerRooms(ServerId), k.Alive, k.Addresses, k.Online], [ServerId]).ConfigureAwait(false);
    }

    // ---- Flushing local changes ----

    private void MarkDirty(string name)
    {
        _dirty[name] = 0;
        if (_flushSignal.CurrentCount == 0) _flushSignal.Release();
    }

    private async Task FlushLoopAsync()
    {
        try
        {
            while (true)
            {
                await _flushSignal.WaitAsync(_stop.Token).ConfigureAwait(false);
                if (!IsShared) continue; // the heartbeat flushes what waits once Redis is back
                await _writer.WaitAsync(_stop.Token).ConfigureAwait(false);
                try
                {
                    var flushes = new List<Task>();
                    foreach (var name in _dirty.Keys) flushes.Add(FlushAsync(name));
                    await Task.WhenAll(flushes).ConfigureAwait(false);
                }
                finally
                {
                    _writer.Release();
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task FlushAsync(string name)
    {
        if (!_dirty.TryRemove(name, out _)) return;
        var listing = _local.FindByName(name);
        var ok = listing is not null ? await PublishAsync(listing).ConfigureAwait(false) : await RemoveAsync(name).ConfigureAwait(false);
        if (!ok) _dirty.TryAdd(name, 0);
    }

    private async Task<bool> PublishAsync(RoomListing listing)
    {
        var k = _store.Keys;
        var lobby = listing.LobbyProperties.ToList();
        var result = await _store.RunAsync(RedisScripts.Publish,
            [k.Rooms, k.Alive, k.ServerRooms(ServerId), k.Open(listing.Capacity, lobby), k.Open(0, lobby)],
            [listing.Name, ServerId, listing.Capacity, listing.PlayerCount, listing.IsOpen ? 1 : 0, listing.IsVisible ? 1 : 0]).ConfigureAwait(false);
        return result is not null;
    }

    private async Task<bool> RemoveAsync(string name)
    {
        var k = _store.Keys;
        return await _store.RunAsync(RedisScripts.Remove, [k.Rooms, k.ServerRooms(ServerId)], [name, ServerId]).ConfigureAwait(false) is not null;
    }

    /// <summary>A listing as the scripts keep it; k names the two matchmaking lists it may be in, so whoever drops
    /// the room (its server, or another one when its server died) takes it out of them.</summary>
    private string Json(RoomListing listing, RedisKey open, RedisKey any) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"s\":\"{ServerId}\",\"c\":{listing.Capacity},\"p\":{listing.PlayerCount},\"o\":{(listing.IsOpen ? 1 : 0)},\"v\":{(listing.IsVisible ? 1 : 0)},\"r\":0,\"k\":[{JsonText(open)},{JsonText(any)}]}}");

    private static string JsonText(RedisKey key) => System.Text.Json.JsonSerializer.Serialize((string)key!);

    // ---- Figures ----

    public void WriteMetrics(StringBuilder text)
    {
        Line(text, "redline_registry_shared", "gauge", "1 while Redis is reachable and this server is registered there.", IsShared ? 1 : 0);
        Line(text, "redline_registry_servers", "gauge", "Live servers in the registry (last heartbeat).", Interlocked.Read(ref _servers));
        Line(text, "redline_registry_rooms", "gauge", "Rooms listed in the registry over all servers (last heartbeat).", Interlocked.Read(ref _listedRooms));
        Line(text, "redline_registry_claims_total", "counter", "Random joins that claimed a seat.", Interlocked.Read(ref _claims));
        Line(text, "redline_registry_claim_misses_total", "counter", "Random joins that found no free seat.", Interlocked.Read(ref _claimMisses));
        var (p50, p99, count, sum) = _claimTimes.Summary();
        text.Append("# HELP redline_registry_claim_seconds Time of one claim script, as the server waits for it (last 1024).\n")
            .Append("# TYPE redline_registry_claim_seconds summary\n")
            .Append(CultureInfo.InvariantCulture, $"redline_registry_claim_seconds{{quantile=\"0.5\"}} {p50:0.000000}\n")
            .Append(CultureInfo.InvariantCulture, $"redline_registry_claim_seconds{{quantile=\"0.99\"}} {p99:0.000000}\n")
            .Append(CultureInfo.InvariantCulture, $"redline_registry_claim_seconds_sum {sum:0.000000}\n")
            .Append(CultureInfo.InvariantCulture, $"redline_registry_claim_seconds_count {count}\n");
    }

    private static void Line(StringBuilder text, string name, string type, string help, long value) =>
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n')
            .Append(name).Append(' ').Append(value).Append('\n');

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        try { await _flusher.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _stop.Dispose();
    }

    /// <summary>The last claim times, for the quantiles on /metrics.</summary>
    private sealed class ClaimTimes
    {
        private readonly double[] _ring = new double[1024];
        private long _count;
        private double _sum;

        public void Add(double seconds)
        {
            lock (_ring)
            {
                _ring[_count % _ring.Length] = seconds;
                _count++;
                _sum += seconds;
            }
        }

        public (double P50, double P99, long Count, double Sum) Summary()
        {
            double[] recent;
            long count;
            double sum;
            lock (_ring)
            {
                count = _count;
                sum = _sum;
                recent = _ring.Take((int)Math.Min(count, _ring.Length)).ToArray();
            }
            if (recent.Length == 0) return (0, 0, 0, 0);
            Array.Sort(recent);
            double At(double p) => recent[(int)Math.Clamp(Math.Ceiling(recent.Length * p) - 1, 0, recent.Length - 1)];
            return (At(0.5), At(0.99), count, sum);
        }
    }
}
