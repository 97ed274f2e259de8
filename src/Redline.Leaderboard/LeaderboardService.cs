// The world board's service side: limits, verification by re-riding, then the store.
using System.Diagnostics;

namespace Redline.Leaderboard;

/// <summary>
/// A submission is checked cheapest first: its size and claim, the connection's own pending run and rate, the
/// record read without riding (<see cref="IRunPrecheck"/>: a record longer than its track allows never queues),
/// then the player's pending run and rate (<see cref="IIdentityLimits"/>, shared across servers with Redis). It
/// then waits its turn in the <see cref="BoardQueue"/> and the verifier rides it; only an accepted run reaches the
/// store, under the time and speed the replay produced. Refusals are counted by reason and logged at most once a
/// second per reason. A store that fails marks the board as having a <see cref="Problem"/> (shown by /healthz)
/// until it works again. Nothing here blocks the caller's thread: the verifier runs on its own workers.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    /// <summary>How many places a page shows at most (the board pages of the hub show as many).</summary>
    public const int TopCount = 20;

    private readonly IRunVerifier _verifier;
    private readonly IRunPrecheck? _precheck;
    private readonly IIdentityLimits _players;
    private readonly TokenBuckets _connections;
    private readonly HashSet<string> _connectionsPending = new(StringComparer.Ordinal);
    private readonly BoardQueue _queue;
    private readonly LogThrottle _logThrottle = new();
    private volatile string? _storeProblem;
    private readonly object _dayLock = new();
    private DateOnly _day;
    private int _checkedToday;

    public LeaderboardService(ILeaderboardStore store, IRunVerifier verifier, SubmissionLimits? limits = null, Func<long>? clock = null,
        IRunPrecheck? precheck = null, IIdentityLimits? identities = null)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        _verifier = verifier ?? throw new ArgumentNullException(nameof(verifier));
        Limits = limits ?? new SubmissionLimits();
        _precheck = precheck;
        _players = identities ?? new LocalIdentityLimits(Limits, clock);
        _connections = new TokenBuckets(Limits.Burst, Limits.PerMinute, clock);
        Metrics = new BoardMetrics { Workers = verifier as IWorkerStats };
        _queue = new BoardQueue(Limits, Metrics);
        if (store is UnavailableLeaderboardStore unavailable) _storeProblem = unavailable.Reason;
    }

    public ILeaderboardStore Store { get; }
    public SubmissionLimits Limits { get; }
    public BoardMetrics Metrics { get; }

    /// <summary>Why the board cannot keep or show runs right now; null while its store works.</summary>
    public string? Problem => _storeProblem;

    /// <summary>The runs accepted lately, which result announcements may name.</summary>
    public VerifiedRuns Verified { get; } = new();

    /// <summary>
    /// Reads the signing id a record names as its rider (null: the record does not read, the verifier will say why).
    /// Set beside the game, which knows the record's format; unset, records are not checked for their rider.
    /// </summary>
    public Func<ReadOnlyMemory<byte>, string?>? RiderOf { get; set; }

    /// <summary>What a run is refused with when another player's row holds the very same record.</summary>
    public const string AlreadyOnBoard = Refusals.AlreadyOnBoard;
    public const string AnotherRider = Refusals.RiddenByAnother;

    /// <summary>Log lines of refusals and failures (the host decides where they go).</summary>
    public Action<string>? Log { get; set; }

    public async Task<SubmitResult> SubmitAsync(string connectionKey, string playerId, string playerName, byte[] record, float claimedTime, float claimedSpeed,
        CancellationToken cancellationToken = default)
    {
        connectionKey ??= "";
        playerId = Clean(playerId, Limits.MaxPlayerIdLength);
        playerName = Clean(playerName, Limits.MaxNameLength);
        if (playerId.Length == 0) return Refuse(Refusals.Malformed, playerId, "a run needs the player's signing id");
        if (playerName.Length == 0) playerName = playerId;
        if (record is null || record.Length == 0) return Refuse(Refusals.Malformed, playerId, "the run came without its record");
        if (record.Length > Limits.MaxRecordBytes) return Refuse(Refusals.Malformed, playerId, $"the record is {record.Length} bytes, over the limit of {Limits.MaxRecordBytes}");
        if (!float.IsFinite(claimedTime) || !float.IsFinite(claimedSpeed) || claimedTime <= 0f) return Refuse(Refusals.Malformed, playerId, "the claimed time or speed is not a number a run can end with");
        // A record of an older format names no rider ("").
        if (RiderOf?.Invoke(record) is { Length: > 0 } rider && rider != playerId) return Refuse(Refusals.AnotherRider, playerId, detail: "the record names " + rider);
        lock (_connectionsPending)
        {
            if (_connectionsPending.Contains(connectionKey)) return Refuse(Refusals.Pending, playerId);
            if (!_connections.TryTake(connectionKey)) return Refuse(Refusals.Rate, playerId);
            _connectionsPending.Add(connectionKey);
        }
        try
        {
            var preview = _precheck?.Preview(record, claimedTime, claimedSpeed) ?? new RunPreview(null, record.Length);
            if (preview.Refusal is { } refusal) return Refuse(Refusals.Precheck, playerId, refusal, preview.TrackLength, preview.BikeIndex);
            if (await _players.TryBeginAsync(playerId).ConfigureAwait(false) is { } limited) return Refuse(limited, playerId);
            try
            {
                // The caller proved the id, so the name it sends is the player's own: it goes on every row of theirs.
                try { await Store.RenameAsync(playerId, playerName, cancellationToken).ConfigureAwait(false); }
                catch (Exception e) when (e is not OperationCanceledException) { Log?.Invoke($"leaderboard: the rows of {playerId} could not be renamed: {e.Message}"); }
                if (!await _queue.EnterAsync(playerId, connectionKey, preview.Frames, cancellationToken).ConfigureAwait(false))
                    return Refuse(Refusals.Busy, playerId);
                try { return await RideAndKeepAsync(playerId, playerName, record, claimedTime, claimedSpeed, cancellationToken).ConfigureAwait(false); }
                finally { _queue.Leave(); }
            }
            finally { await _players.EndAsync(playerId).ConfigureAwait(false); }
        }
        finally
        {
            lock (_connectionsPending) _connectionsPending.Remove(connectionKey);
        }
    }

    private async Task<SubmitResult> RideAndKeepAsync(string playerId, string playerName, byte[] record, float claimedTime, float claimedSpeed,
        CancellationToken cancellationToken)
    {
        RunVerdict verdict;
        var clock = Stopwatch.StartNew();
        try
        {
            verdict = await _verifier.VerifyAsync(record, claimedTime, claimedSpeed, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return Refuse(Refusals.Failed, playerId, "the run could not be checked", detail: e.Message);
        }
        finally { Metrics.Verified(clock.Elapsed.TotalSeconds); }
        CountChecked();
        if (!verdict.Accepted)
            return Refuse(Refusals.Verifier, playerId, verdict.Reason, verdict.TrackLength, verdict.BikeIndex, verdict.Detail.Length > 0 ? verdict.Detail : null);
        BoardStanding standing;
        try
        {
            standing = await Store.SubmitAsync(new BoardRun(playerId, playerName, verdict.TrackLength, verdict.BikeIndex, verdict.Time, verdict.Speed, DateTimeOffset.UtcNow,
                record, Digest(record)), cancellationToken).ConfigureAwait(false);
            StoreWorked();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The board's database is away (a shared Redis down, a full disk): the player hears so instead of a broken call.
            StoreFailed(e);
            return Refuse(Refusals.StoreAway, playerId, "the run is genuine but the board could not keep it; try again shortly", verdict.TrackLength, verdict.BikeIndex,
                e.Message);
        }
        if (standing.HeldBy is { } holder) return Refuse(Refusals.Copy, playerId, trackLength: verdict.TrackLength, bikeIndex: verdict.BikeIndex, detail: "held by " + holder);
        Verified.Add(playerId, new VerifiedRun(verdict.TrackLength, verdict.BikeIndex, verdict.Time, verdict.Speed, DateTimeOffset.UtcNow));
        return new SubmitResult(true, "", verdict.TrackLength, verdict.BikeIndex, standing.Rank, standing.BikeRank, verdict.Time, verdict.Speed);
    }

    /// <summary>SHA-256 of a record, hex: two submissions of the same bytes are the same record.</summary>
    public static string Digest(ReadOnlySpan<byte> record) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(record));

    /// <summary>Counts the refusal, logs it unless one of its kind was logged within the second, and answers it.</summary>
    private SubmitResult Refuse(string reason, string playerId, string? words = null, int trackLength = 0, int bikeIndex = 0, string? detail = null)
    {
        Metrics.Refuse(reason);
        words ??= Refusals.Words(reason);
        if (_logThrottle.Allow(reason))
            Log?.Invoke($"leaderboard: refused a run of {playerId}: {words}{(detail is null ? "" : " (" + detail + ")")} [{reason}; at most one line a second]");
        return SubmitResult.Refused(words, trackLength, bikeIndex);
    }

    private void StoreWorked() => _storeProblem = Store is UnavailableLeaderboardStore u ? u.Reason : null;

    private void StoreFailed(Exception e) => _storeProblem = $"the world board's store fails: {e.Message}";

    /// <summary>Runs a read of the store, noting whether it worked.</summary>
    private async Task<T> Read<T>(Func<Task<T>> read)
    {
        try
        {
            var result = await read().ConfigureAwait(false);
            StoreWorked();
            return result;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            StoreFailed(e);
            throw;
        }
    }

    public Task<IReadOnlyList<BoardEntry>> TopAsync(int trackLength, int? bikeIndex, int count = TopCount, CancellationToken cancellationToken = default) =>
        Read(() => Store.TopAsync(trackLength, bikeIndex, Math.Clamp(count, 0, 100), cancellationToken));

    public Task<BoardEntry?> PlayerAsync(string playerId, int trackLength, int? bikeIndex, CancellationToken cancellationToken = default) =>
        Read(() => Store.PlayerAsync(Clean(playerId, Limits.MaxPlayerIdLength), trackLength, bikeIndex, cancellationToken));

    /// <summary>Places searched for a name: the first this many of a board.</summary>
    public const int SearchScanLimit = 10_000;

    /// <summary>Places of a board whose name holds <paramref name="text"/> (cleaned and cut like a name), at most <see cref="TopCount"/>.</summary>
    public Task<IReadOnlyList<BoardEntry>> SearchAsync(int trackLength, int? bikeIndex, string? text, CancellationToken cancellationToken = default)
    {
        var wanted = Clean(text, Limits.MaxNameLength);
        return wanted.Length == 0 ? Task.FromResult<IReadOnlyList<BoardEntry>>([]) : Read(() => Store.SearchAsync(trackLength, bikeIndex, wanted, TopCount, SearchScanLimit, cancellationToken));
    }

    /// <summary>Place <paramref name="rank"/> of a board with its record (for a ghost), or null.</summary>
    public Task<BoardRecord?> RecordAtAsync(int trackLength, int? bikeIndex, int rank, CancellationToken cancellationToken = default) =>
        Read(() => Store.RecordAtAsync(trackLength, bikeIndex, rank, cancellationToken));

    /// <summary>Runs this server has ridden again since midnight UTC, accepted or not.</summary>
    public int RunsCheckedToday
    {
        get
        {
            lock (_dayLock) return _day == Today() ? _checkedToday : 0;
        }
    }

    private void CountChecked()
    {
        lock (_dayLock)
        {
            var today = Today();
            if (_day != today) (_day, _checkedToday) = (today, 0);
            _checkedToday++;
        }
    }

    private static DateOnly Today() => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>Control characters out, white space trimmed, cut to the length.</summary>
    private static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length > max ? kept[..max] : kept;
    }

    /// <summary>Disposes the store, and the verifier when it holds resources (worker processes).</summary>
    public void Dispose()
    {
        Store.Dispose();
        (_verifier as IDisposable)?.Dispose();
    }
}
