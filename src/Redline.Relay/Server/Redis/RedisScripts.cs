// The registry's Lua scripts. Each runs atomically in Redis and touches only the keys it is given in KEYS.
namespace Redline.Relay.Server.Redis;

/// <summary>
/// A room's listing in the rooms hash is JSON: s (server id), c (capacity), p (players), o and v (open and
/// visible, 0 or 1), r (until when, in ms of Redis's clock, a claimed seat is held for its claimer). Times come
/// from Redis's own clock, so servers need not agree on theirs.
/// </summary>
internal static class RedisScripts
{
    private const string Now = "local t = redis.call('TIME') local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)\n";

    private const string AliveFn = "local function alive(id) local e = redis.call('ZSCORE', KEYS_ALIVE, id) return e and tonumber(e) >= now end\n";

    /// <summary>Renews this server's registration, expires the silent ones and sums the others' online users.
    /// KEYS: alive, addresses, online. ARGV: id, address, ttl ms, online count. Returns {others' online, dead ids}.</summary>
    public const string Heartbeat = Now + """
        redis.call('ZADD', KEYS[1], now + tonumber(ARGV[3]), ARGV[1])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[4])
        local dead = redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', '(' .. now)
        for _, id in ipairs(dead) do
          redis.call('ZREM', KEYS[1], id)
          redis.call('HDEL', KEYS[2], id)
          redis.call('HDEL', KEYS[3], id)
        end
        local others = 0
        local counts = redis.call('HGETALL', KEYS[3])
        for i = 1, #counts, 2 do
          if counts[i] ~= ARGV[1] then others = others + tonumber(counts[i + 1]) end
        end
        return {others, dead}
        """;

    /// <summary>Drops every room of one server (dead or stopping) and its registration. KEYS: rooms, that
    /// server's room set, alive, addresses, online. ARGV: server id. Returns the number dropped.</summary>
    public const string DropServer = """
        local names = redis.call('SMEMBERS', KEYS[2])
        local dropped = 0
        for _, name in ipairs(names) do
          local raw = redis.call('HGET', KEYS[1], name)
          if raw and cjson.decode(raw).s == ARGV[1] then
            redis.call('HDEL', KEYS[1], name)
            dropped = dropped + 1
          end
        end
        redis.call('DEL', KEYS[2])
        redis.call('ZREM', KEYS[3], ARGV[1])
        redis.call('HDEL', KEYS[4], ARGV[1])
        redis.call('HDEL', KEYS[5], ARGV[1])
        return dropped
        """;

    /// <summary>Takes a room name for this server unless a live other server holds it, and lists the room
    /// (for matchmaking too when it has a free seat). KEYS: rooms, alive, this server's room set, open index of its
    /// capacity, open index of any capacity. ARGV: name, listing JSON, server id, 1 to list it for matchmaking.
    /// Returns 1 or 0.</summary>
    public const string Register = Now + "local KEYS_ALIVE = KEYS[2]\n" + AliveFn + """
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if raw then
          local s = cjson.decode(raw).s
          if s ~= ARGV[3] and alive(s) then return 0 end
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        redis.call('SADD', KEYS[3], ARGV[1])
        if ARGV[4] == '1' then
          redis.call('ZADD', KEYS[4], 'NX', now, ARGV[1])
          redis.call('ZADD', KEYS[5], 'NX', now, ARGV[1])
        end
        return 1
        """;

    /// <summary>Writes a room's listing and lists it for matchmaking while it has a free seat. A seat held
    /// for a claimer stays held until the head count rises (the claimer came) or the hold runs out.
    /// KEYS: rooms, alive, this server's room set, open index of its capacity, open index of any capacity.
    /// ARGV: name, server id, capacity, players, open, visible. Returns 1, or 0 when a live other server holds
    /// the name.</summary>
    public const string Publish = Now + "local KEYS_ALIVE = KEYS[2]\n" + AliveFn + """
        local held = 0
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if raw then
          local old = cjson.decode(raw)
          if old.s ~= ARGV[2] and alive(old.s) then return 0 end
          if old.s == ARGV[2] and old.r and old.r > now and tonumber(ARGV[4]) <= old.p then held = old.r end
        end
        local room = {s = ARGV[2], c = tonumber(ARGV[3]), p = tonumber(ARGV[4]), o = tonumber(ARGV[5]), v = tonumber(ARGV[6]), r = held}
        redis.call('HSET', KEYS[1], ARGV[1], cjson.encode(room))
        redis.call('SADD', KEYS[3], ARGV[1])
        local seats = room.p
        if held > now then seats = seats + 1 end
        if room.o == 1 and room.v == 1 and seats < room.c then
          redis.call('ZADD', KEYS[4], 'NX', now, ARGV[1])
          redis.call('ZADD', KEYS[5], 'NX', now, ARGV[1])
        else
          redis.call('ZREM', KEYS[4], ARGV[1])
          redis.call('ZREM', KEYS[5], ARGV[1])
        end
        return 1
        """;

    /// <summary>Forgets a room of this server. KEYS: rooms, this server's room set. ARGV: name, server id.</summary>
    public const string Remove = """
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if raw and cjson.decode(raw).s == ARGV[2] then redis.call('HDEL', KEYS[1], ARGV[1]) end
        redis.call('SREM', KEYS[2], ARGV[1])
        return 1
        """;

    /// <summary>The claim: the oldest room in the open index that is open, visible, of a live server and has a
    /// free seat nobody holds; holds that seat for the caller and returns {name, server id, address}. Entries of
    /// rooms gone, full, closed or of dead servers leave the index on the way. KEYS: open index, rooms, alive,
    /// addresses. ARGV: hold ms. Returns false when no room can be claimed.</summary>
    public const string Claim = Now + "local KEYS_ALIVE = KEYS[3]\n" + AliveFn + """
        local names = redis.call('ZRANGE', KEYS[1], 0, 31)
        for _, name in ipairs(names) do
          local keep = false
          local raw = redis.call('HGET', KEYS[2], name)
          if raw then
            local room = cjson.decode(raw)
            if room.o == 1 and room.v == 1 and room.p < room.c and alive(room.s) then
              if room.r and room.r > now then
                keep = true
              else
                room.r = now + tonumber(ARGV[1])
                redis.call('HSET', KEYS[2], name, cjson.encode(room))
                if room.p + 1 >= room.c then redis.call('ZREM', KEYS[1], name) end
                return {name, room.s, redis.call('HGET', KEYS[4], room.s) or ''}
              end
            end
          end
          if not keep then redis.call('ZREM', KEYS[1], name) end
        end
        return false
        """;

    /// <summary>Where a room lives: {server id, address} when a live server hosts it, else false.
    /// KEYS: rooms, alive, addresses. ARGV: name.</summary>
    public const string Locate = Now + "local KEYS_ALIVE = KEYS[2]\n" + AliveFn + """
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if not raw then return false end
        local s = cjson.decode(raw).s
        if not alive(s) then return false end
        return {s, redis.call('HGET', KEYS[3], s) or ''}
        """;

    /// <summary>Figures for /metrics: {live servers, rooms listed}. KEYS: alive, rooms.</summary>
    public const string Figures = Now + """
        return {redis.call('ZCOUNT', KEYS[1], now, '+inf'), redis.call('HLEN', KEYS[2])}
        """;
}
