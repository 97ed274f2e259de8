// The registry's Lua scripts. Each runs atomically in Redis and touches only the keys it is given in KEYS.

namespace Redline.Relay.Server.Redis;

/// <summary>
/// A room's listing in the rooms hash is JSON: s (server id), c (capacity), p (players), o and v (open and
/// visible, 0 or 1), r (until when, in ms of Redis's clock, a claimed seat is held for its claimer), h (the head
/// count when it was claimed). Times come from Redis's own clock, so servers need not agree on theirs.
/// </summary>
internal static class RedisScripts
{
    private const string Now = "local t = redis.call('TIME') local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)\n";

    private const string AliveFn = "local function alive(id) local e = redis.call('ZSCORE', KEYS_ALIVE, id) return e and tonumber(e) >= now end\n";

    private const string UnlistFn = "local function unlist(room, name) if room.k then for _, key in ipairs(room.k) do redis.call('ZREM', key, name) end end end\n";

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
    public const string DropServer = UnlistFn + """
        local names = redis.call('SMEMBERS', KEYS[2])
        local dropped = 0
        for _, name in ipairs(names) do
          local raw = redis.call('HGET', KEYS[1], name)
          local room = raw and cjson.decode(raw)
          if room and room.s == ARGV[1] then
            unlist(room, name)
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
    /// for a claimer stays held until the head count rises above the count at the claim (h: the claimer came) or
    /// the hold runs out; a lower count written meanwhile (the name claim of a room whose creator is not in yet)
    /// does not end it.
    /// KEYS: rooms, alive, this server's room set, open index of its capacity, open index of any capacity.
    /// ARGV: name, server id, capacity, players, open, visible. Returns 1, or 0 when a live other server holds
    /// the name.</summary>
    public const string Publish = Now + "local KEYS_ALIVE = KEYS[2]\n" + AliveFn + UnlistFn + """
        local held = 0
        local heads = nil
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if raw then
          local old = cjson.decode(raw)
          if old.s ~= ARGV[2] and alive(old.s) then return 0 end
          if old.k and old.k[1] ~= KEYS[4] then unlist(old, ARGV[1]) end
          local base = old.h or old.p
          if old.s == ARGV[2] and old.r and old.r > now and tonumber(ARGV[4]) <= base then held = old.r heads = base end
        end
        local room = {s = ARGV[2], c = tonumber(ARGV[3]), p = tonumber(ARGV[4]), o = tonumber(ARGV[5]), v = tonumber(ARGV[6]), r = held, h = heads, k = {KEYS[4], KEYS[5]}}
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
    public const string Remove = UnlistFn + """
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        local room = raw and cjson.decode(raw)
        if room and room.s == ARGV[2] then
          unlist(room, ARGV[1])
          redis.call('HDEL', KEYS[1], ARGV[1])
        end
        redis.call('SREM', KEYS[2], ARGV[1])
        return 1
        """;

    /// <summary>The claim loop shared by <see cref="Claim"/> and <see cref="ClaimOrRegister"/>, which both take
    /// KEYS: open index, rooms, alive, addresses first and ARGV[1] the hold in ms.</summary>
    private const string ClaimFn = Now + "local KEYS_ALIVE = KEYS[3]\n" + AliveFn + UnlistFn + """
        local function claim()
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
                  room.h = room.p
                  redis.call('HSET', KEYS[2], name, cjson.encode(room))
                  if room.p + 1 >= room.c then
                    unlist(room, name)
                    redis.call('ZREM', KEYS[1], name)
                  end
                  return {name, room.s, redis.call('HGET', KEYS[4], room.s) or ''}
                end
              end
            end
            if not keep then redis.call('ZREM', KEYS[1], name) end
          end
          return nil
        end

        """;

    /// <summary>The claim: the oldest room in the open index that is open, visible, of a live server and has a
    /// free seat nobody holds; holds that seat for the caller and returns {name, server id, address}. Entries of
    /// rooms gone, full, closed or of dead servers leave the index on the way. KEYS: open index, rooms, alive,
    /// addresses. ARGV: hold ms. Returns false when no room can be claimed.</summary>
    public const string Claim = ClaimFn + """
        return claim() or false
        """;

    /// <summary>The claim of <see cref="Claim"/> or, when no room can be claimed, the caller's new room listed in
    /// the same step: one player, open, visible, oldest-first in both matchmaking lists, so the next search on any
    /// server claims it. KEYS: open index, rooms, alive, addresses, this server's room set, open index of any
    /// capacity. ARGV: hold ms, new room's name, server id, capacity. Returns {'claimed', name, server id,
    /// address}, {'opened'} or {'taken'} (the name is another live server's).</summary>
    public const string ClaimOrRegister = ClaimFn + """
        local found = claim()
        if found then return {'claimed', found[1], found[2], found[3]} end
        local old = redis.call('HGET', KEYS[2], ARGV[2])
        if old then
          local s = cjson.decode(old).s
          if s ~= ARGV[3] and alive(s) then return {'taken'} end
        end
        local room = {s = ARGV[3], c = tonumber(ARGV[4]), p = 1, o = 1, v = 1, r = 0, k = {KEYS[1], KEYS[6]}}
        redis.call('HSET', KEYS[2], ARGV[2], cjson.encode(room))
        redis.call('SADD', KEYS[5], ARGV[2])
        if room.p < room.c then
          redis.call('ZADD', KEYS[1], 'NX', now, ARGV[2])
          redis.call('ZADD', KEYS[6], 'NX', now, ARGV[2])
        end
        return {'opened'}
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
