// The board in Redis, shared by every server on it: one sorted set and one hash per track and board (overall, or one bike).
using System.Globalization;
using StackExchange.Redis;

namespace Redline.Leaderboard;

/// <summary>
/// Per track and board: a sorted set scored by time whose members are "when|player" (the set orders equal scores
/// by member bytes, so equal times fall to who set them first, then to the lower id, as in the SQLite board), and a
/// hash holding, per player, that member ("m:"), the run's bike, time and speed ("r:"), the name ("n:") and the run's
/// record ("g:", for ghosts). Per track a hash of the digests of the records kept (digest → player), so a record
/// ranks under one player only; per player a set of the board hashes they are on, so a rename reaches every row; one
/// hash of signing id → public key. Each change is one script, so two servers keeping the same player's best at once
/// cannot both win. Every key carries the same hash tag, so the scripts also run on a Redis Cluster. The connection
/// belongs to the caller.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore, IIdentityStore
{
    // KEYS: overall set, overall hash, bike set, bike hash, the track's records, the player's boards. ARGV: player,
    // member, time, run, name, record, digest. Returns whether the overall best improved, then the places overall and
    // on the bike; or, when another player holds the record, 2 and that player.
    private const string SubmitScript = """
        if ARGV[7] ~= '' then
          local holder = redis.call('HGET', KEYS[5], ARGV[7])
          if holder and holder ~= ARGV[1] then return { 2, holder } end
        end
        local function keep(z, h)
          local old = redis.call('HGET', h, 'm:' .. ARGV[1])
          local better = true
          if old then
            local best = redis.call('ZSCORE', z, old)
            better = (not best) or tonumber(ARGV[3]) < tonumber(best)
          end
          if better then
            if old then redis.call('ZREM', z, old) end
            redis.call('ZADD', z, ARGV[3], ARGV[2])
            redis.call('HSET', h, 'm:' .. ARGV[1], ARGV[2], 'r:' .. ARGV[1], ARGV[4], 'n:' .. ARGV[1], ARGV[5], 'g:' .. ARGV[1], ARGV[6])
            redis.call('SADD', KEYS[6], h)
          end
          local member = redis.call('HGET', h, 'm:' .. ARGV[1])
          return better, redis.call('ZRANK', z, member) + 1
        end
        local improved, rank = keep(KEYS[1], KEYS[2])
        local _, bikeRank = keep(KEYS[3], KEYS[4])
        if ARGV[7] ~= '' then redis.call('HSETNX', KEYS[5], ARGV[7], ARGV[1]) end
        return { improved and 1 or 0, rank, bikeRank }
        """;

    // KEYS: the player's boards. ARGV: player, name. The hashes named in the set share the keys' hash tag.
    private const string RenameScript = """
        for _, h in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          if redis.call('HEXISTS', h, 'n:' .. ARGV[1]) == 1 then redis.call('HSET', h, 'n:' .. ARGV[1], ARGV[2]) end
        end
        return 0
        """;

    // KEYS: the identities. ARGV: signing id, public key. Returns the key the id is bound to.
    private const string BindScript = """
        redis.call('HSETNX', KEYS[1], ARGV[1], ARGV[2])
        return redis.call('HGET', KEYS[1], ARGV[1])
        """;

    // KEYS: set, hash. ARGV: count. Returns member, run and name of each of the first places, flat.
    private const string TopScript = """
        local members = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1)
        local out = {}
        for _, member in ipairs(members) do
          local player = string.sub(member, string.find(member, '|', 1, true) + 1)
          local fields = redis.call('HMGET', KEYS[2], 'r:' .. player, 'n:' .. player)
          out[#out + 1] = player
          out[#out + 1] = fields[1]
          out[#out + 1] = fields[2]
        end
        return out
        """;

    // KEYS: set, hash. ARGV: player. Returns place, run and name, or nothing.
    private const string PlayerScript = """
        local member = redis.call('HGET', KEYS[2], 'm:' .. ARGV[1])
        if not member then return {} end
        local rank = redis.call('ZRANK', KEYS[1], member)
        if not rank then return {} end
        local fields = redis.call('HMGET', KEYS[2], 'r:' .. ARGV[1], 'n:' .. ARGV[1])
        return { rank + 1, fields[1], fields[2] }
        """;

    // KEYS: set, hash. ARGV: place (from 0). Returns player, run, name and record, or nothing.
    private const string RecordScript = """
        local members = redis.call('ZRANGE', KEYS[1], tonumber(ARGV[1]), tonumber(ARGV[1]))
        if #members == 0 then return {} end
        local player = string.sub(members[1], string.find(members[1], '|', 1, true) + 1)
        local fields = redis.call('HMGET', KEYS[2], 'r:' .. player, 'n:' .. player, 'g:' .. player)
        return { player, fields[1], fields[2], fields[3] or '' }
        """;

    // KEYS: set, hash. ARGV: text, count, places looked through. Returns place, player, run and name of each match, flat.
    private const string SearchScript = """
        local members = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[3]) - 1)
        local wanted = string.lower(ARGV[1])
        local out = {}
        local found = 0
        for i, member in ipairs(members) do
          local player = string.sub(member, string.find(member, '|', 1, true) + 1)
          local name = redis.call('HGET', KEYS[2], 'n:' .. player) or player
          if string.find(string.lower(name), wanted, 1, true) then
            out[#out + 1] = i
            out[#out + 1] = player
            out[#out + 1] = redis.call('HGET', KEYS[2], 'r:' .. player)
            out[#out + 1] = name
            found = found + 1
            if found >= tonumber(ARGV[2]) then break end
          end
        end
        return out
        """;

    private readonly Func<Task<IDatabase>> _database;
    private readonly string _tag;
    private readonly string _identities;

    /// <param name="database">The database of the shared connection (asked for at every call, so a store may be made before Redis answers).</param>
    /// <param name="prefix">The prefix of the keys, also their hash tag.</param>
    public RedisLeaderboardStore(Func<Task<IDatabase>> database, string prefix = "redline")
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentException.ThrowIfNullOrWhiteSpace(prefix);
        _database = database;
        _tag = "{" + prefix + "}:board:";
        _identities = "{" + prefix + "}:identities";
    }

    /// <summary>The hash of a track's kept records (digest → player).</summary>
    internal RedisKey Records(int trackLength) => _tag + trackLength + ":records";

    /// <summary>The set of the board hashes a player has a row in.</summary>
    internal RedisKey BoardsOf(string playerId) => _tag + "player:" + playerId;

    /// <summary>The sorted set of one board.</summary>
    internal RedisKey Places(int trackLength, int? bikeIndex) => _tag + trackLength + ":" + Board(bikeIndex);

    /// <summary>The hash of one board's players.</summary>
    internal RedisKey Players(int trackLength, int? bikeIndex) => _tag + trackLength + ":" + Board(bikeIndex) + ":players";

    private static string Board(int? bikeIndex) => bikeIndex is int bike ? "bike" + bike.ToString(CultureInfo.InvariantCulture) : "all";

    public async Task<BoardStanding> SubmitAsync(BoardRun run, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(run);
        cancellationToken.ThrowIfCancellationRequested();
        var db = await _database().ConfigureAwait(false);
        // Ticks are never negative; 19 digits keep the member's byte order the order of time.
        var member = run.At.UtcTicks.ToString("D19", CultureInfo.InvariantCulture) + "|" + run.PlayerId;
        var result = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript,
            [Places(run.TrackLength, null), Players(run.TrackLength, null), Places(run.TrackLength, run.BikeIndex), Players(run.TrackLength, run.BikeIndex),
                Records(run.TrackLength), BoardsOf(run.PlayerId)],
            [run.PlayerId, member, Number(run.Time), Details(run), run.PlayerName, run.Record ?? [], run.Digest]).ConfigureAwait(false))!;
        if ((int)result[0] == 2) return new BoardStanding(0, 0, false, (string)result[1]!);
        return new BoardStanding((int)result[1], (int)result[2], (int)result[0] == 1);
    }

    public async Task RenameAsync(string playerId, string playerName, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        cancellationToken.ThrowIfCancellationRequested();
        var db = await _database().ConfigureAwait(false);
        await db.ScriptEvaluateAsync(RenameScript, [BoardsOf(playerId)], [playerId, playerName ?? ""]).ConfigureAwait(false);
    }

    public async Task<byte[]> BindAsync(string signingId, byte[] publicKey, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(signingId);
        ArgumentNullException.ThrowIfNull(publicKey);
        cancellationToken.ThrowIfCancellationRequested();
        var db = await _database().ConfigureAwait(false);
        return (byte[])(await db.ScriptEvaluateAsync(BindScript, [(RedisKey)_identities], [signingId, publicKey]).ConfigureAwait(false))!;
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int trackLength, int? bikeIndex, int count, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (count <= 0) return [];
        var db = await _database().ConfigureAwait(false);
        var flat = (RedisResult[])(await db.ScriptEvaluateAsync(TopScript, [Places(trackLength, bikeIndex), Players(trackLength, bikeIndex)],
            [count]).ConfigureAwait(false))!;
        var list = new List<BoardEntry>(flat.Length / 3);
        for (var i = 0; i + 2 < flat.Length; i += 3)
            list.Add(Entry(list.Count + 1, (string)flat[i]!, (string?)flat[i + 1], (string?)flat[i + 2]));
        return list;
    }

    public async Task<BoardEntry?> PlayerAsync(string playerId, int trackLength, int? bikeIndex, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        cancellationToken.ThrowIfCancellationRequested();
        var db = await _database().ConfigureAwait(false);
        var found = (RedisResult[])(await db.ScriptEvaluateAsync(PlayerScript, [Places(trackLength, bikeIndex), Players(trackLength, bikeIndex)],
            [playerId]).ConfigureAwait(false))!;
        return found.Length == 3 ? Entry((int)found[0], playerId, (string?)found[1], (string?)found[2]) : null;
    }

    public async Task<BoardRecord?> RecordAtAsync(int trackLength, int? bikeIndex, int rank, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (rank < 1) return null;
        var db = await _database().ConfigureAwait(false);
        var found = (RedisResult[])(await db.ScriptEvaluateAsync(RecordScript, [Places(trackLength, bikeIndex), Players(trackLength, bikeIndex)],
            [rank - 1]).ConfigureAwait(false))!;
        if (found.Length != 4) return null;
        return new BoardRecord(Entry(rank, (string)found[0]!, (string?)found[1], (string?)found[2]), (byte[]?)found[3] ?? []);
    }

    public async Task<IReadOnlyList<BoardEntry>> SearchAsync(int trackLength, int? bikeIndex, string text, int count, int scanLimit,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        cancellationToken.ThrowIfCancellationRequested();
        if (count <= 0 || scanLimit <= 0 || text.Length == 0) return [];
        var db = await _database().ConfigureAwait(false);
        var flat = (RedisResult[])(await db.ScriptEvaluateAsync(SearchScript, [Places(trackLength, bikeIndex), Players(trackLength, bikeIndex)],
            [text, count, scanLimit]).ConfigureAwait(false))!;
        var list = new List<BoardEntry>(flat.Length / 4);
        for (var i = 0; i + 3 < flat.Length; i += 4)
            list.Add(Entry((int)flat[i], (string)flat[i + 1]!, (string?)flat[i + 2], (string?)flat[i + 3]));
        return list;
    }

    /// <summary>"bike|time|speed", numbers as the exact doubles of the floats.</summary>
    private static string Details(BoardRun run) =>
        run.BikeIndex.ToString(CultureInfo.InvariantCulture) + "|" + Number(run.Time) + "|" + Number(run.Speed);

    private static string Number(float value) => ((double)value).ToString("R", CultureInfo.InvariantCulture);

    private static BoardEntry Entry(int rank, string player, string? details, string? name)
    {
        var parts = (details ?? throw new InvalidDataException($"the board in Redis holds no run for {player}")).Split('|');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bike)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
            || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var speed))
            throw new InvalidDataException($"the board in Redis holds an unreadable run for {player}: {details}");
        return new BoardEntry(rank, player, name ?? player, bike, (float)time, (float)speed);
    }

    /// <summary>Nothing to release: the connection is the caller's.</summary>
    public void Dispose() { }
}
