// The board in a SQLite file: one row per player and board (overall, or one bike) holding their best run.
using Microsoft.Data.Sqlite;

namespace Redline.Leaderboard;

/// <summary>
/// Table <c>board</c>: (track, board, player) → name, bike, time, speed, when and the run's record. <c>board</c> is -1
/// for the overall board and the bike's index for a bike's board, so both are one query. A row's run changes only
/// when a run of its player beats it; a name changes on every row of the player at once (<see cref="RenameAsync"/>).
/// Table <c>records</c> holds (track, digest) → player of every record kept, so a record ranks under one player
/// only; table <c>identities</c> binds signing ids to public keys. Places count the rows ahead: a faster time, or the
/// same time set earlier.
/// One connection, one caller at a time (SQLite serialises writers anyway); WAL journal, so a crash keeps the board.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore, IIdentityStore
{
    public const string FileName = "leaderboard.db";
    private const int Overall = -1;

    /// <summary>
    /// Shared by every method. Past the constructor it is used only while `_gate` is held, and the
    /// private helpers count on their caller for that.
    /// </summary>
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Lets one caller in at a time and is not re-entrant: a public method that awaited another one
    /// here while holding it would wait forever. Shared steps therefore live in private helpers
    /// that never take it.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);
    /// <summary>
    /// Read and written only under `_gate`, so a call that was waiting while `Dispose` ran sees it
    /// set and throws instead of using a closed connection.
    /// </summary>
    private bool _disposed;

    /// <summary>Opens (creating when missing) the board in <paramref name="path"/>.</summary>
    public SqliteLeaderboardStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // The path is made absolute first, so a bare file name yields the current folder rather
        // than an empty one. A root path has no parent and gives null, which the next line skips.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The builder quotes the path, so a `;` or `=` in it cannot be read as another option.
        // Without pooling, disposing the connection really closes the file.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            // The journal mode is stored in the file, but this setting belongs to the connection
            // and has to be given at each open. With WAL, a power cut may lose the last commits
            // but does not corrupt the board.
            Execute("PRAGMA synchronous=NORMAL;");
            // Safe to repeat at each start, but `IF NOT EXISTS` leaves an existing table exactly
            // as it is. A column added to this text alone would be missing from older files, so it
            // also needs an `ALTER TABLE` step like the one below.
            Execute("""
                CREATE TABLE IF NOT EXISTS board (
                    track INTEGER NOT NULL, board INTEGER NOT NULL, player TEXT NOT NULL,
                    name TEXT NOT NULL, bike INTEGER NOT NULL, time REAL NOT NULL, speed REAL NOT NULL, at INTEGER NOT NULL,
                    PRIMARY KEY (track, board, player));
                CREATE INDEX IF NOT EXISTS board_order ON board (track, board, time, at);
                CREATE TABLE IF NOT EXISTS records (track INTEGER NOT NULL, digest TEXT NOT NULL, player TEXT NOT NULL, PRIMARY KEY (track, digest));
                CREATE TABLE IF NOT EXISTS identities (id TEXT NOT NULL PRIMARY KEY, key BLOB NOT NULL);
                """);
            // Boards made before records were kept gain the column; their rows have no record until beaten.
            if (!HasColumn("board", "record")) Execute("ALTER TABLE board ADD COLUMN record BLOB;");
        }
        catch
        {
            // A file that cannot be opened (a full disk, no permission) leaves no open handle behind.
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>The board in the data folder's <see cref="FileName"/>, unchecked (a server opens it through
    /// <see cref="BoardFile.Open"/>).</summary>
    public static SqliteLeaderboardStore InFolder(string folder) => new(Path.Combine(folder, FileName));

    /// <summary>
    /// Checks, writes and ranks a run in one transaction, so the overall row, the bike's row and
    /// the digest are stored together or not at all. An exception or an early return disposes the
    /// transaction uncommitted, which rolls it back.
    /// </summary>
    public async Task<BoardStanding> SubmitAsync(BoardRun run, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(run);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // While this is open, each command on the connection must carry it or the library
            // throws, which is why the helpers take it as a parameter.
            using var transaction = _connection.BeginTransaction();
            // Comes before any write, so a record held by someone else changes nothing: both
            // places are 0 and the holder's id goes back to the caller. A run with an empty digest
            // skips this check and is not remembered either.
            if (run.Digest.Length > 0 && Holder(run, transaction) is { } holder) return new BoardStanding(0, 0, false, holder);
            // Has to be read before `Keep`, which may overwrite the old time that the answer is
            // compared with.
            var before = Best(run.PlayerId, run.TrackLength, Overall, transaction);
            Keep(run, Overall, transaction);
            Keep(run, run.BikeIndex, transaction);
            // Runs even when `Keep` changed nothing, so the digest of a slower run is also tied to
            // its player.
            if (run.Digest.Length > 0) Remember(run, transaction);
            // Counted after the writes and inside the transaction, so it sees the new row. It is
            // the place of the player's best run, which need not be the one just sent.
            var rank = Place(run.PlayerId, run.TrackLength, Overall, transaction);
            var bikeRank = Place(run.PlayerId, run.TrackLength, run.BikeIndex, transaction);
            transaction.Commit();
            // The last value tells whether the overall best improved, with the same strict test as
            // `Keep`. With a best of 60.5, a run of 60.5 gives false and 60.4 gives true; a first
            // run gives true. Bettering only the bike's row gives false.
            return new BoardStanding(rank, bikeRank, before is null || run.Time < before.Value);
        }
        finally { _gate.Release(); }
    }

    public async Task RenameAsync(string playerId, string playerName, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var command = _connection.CreateCommand();
            // One statement covers the player's rows on all tracks and boards, so it needs no
            // explicit transaction. Rows that already have the name are left unwritten, and an
            // unknown player matches none.
            command.CommandText = "UPDATE board SET name = $name WHERE player = $p AND name <> $name";
            command.Parameters.AddWithValue("$p", playerId);
            command.Parameters.AddWithValue("$name", playerName);
            command.ExecuteNonQuery();
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// The first key bound to an id stays. If an id holds key A and a call brings key B, A comes
    /// back, so the caller must compare the result with its own key to learn whether the binding is
    /// theirs.
    /// </summary>
    public async Task<byte[]> BindAsync(string signingId, byte[] publicKey, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using (var insert = _connection.CreateCommand())
            {
                insert.CommandText = "INSERT INTO identities (id, key) VALUES ($id, $key) ON CONFLICT (id) DO NOTHING";
                insert.Parameters.AddWithValue("$id", signingId);
                insert.Parameters.AddWithValue("$key", publicKey);
                insert.ExecuteNonQuery();
            }
            using var select = _connection.CreateCommand();
            select.CommandText = "SELECT key FROM identities WHERE id = $id";
            select.Parameters.AddWithValue("$id", signingId);
            // Never null here: the insert either added the row or found one already there, and
            // this class deletes none.
            return (byte[])select.ExecuteScalar()!;
        }
        finally { _gate.Release(); }
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int trackLength, int? bikeIndex, int count, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var command = _connection.CreateCommand();
            // The order must stay the same as in `RecordAtAsync`, `SearchAsync` and the counts in
            // `Place`, or one player would show different ranks in different answers.
            command.CommandText = "SELECT player, name, bike, time, speed FROM board WHERE track = $t AND board = $b ORDER BY time, at, player LIMIT $n";
            command.Parameters.AddWithValue("$t", trackLength);
            command.Parameters.AddWithValue("$b", bikeIndex ?? Overall);
            // SQLite takes a negative `LIMIT` as no limit at all, so a negative count becomes 0
            // and gives an empty list.
            command.Parameters.AddWithValue("$n", Math.Max(count, 0));
            using var reader = command.ExecuteReader();
            var list = new List<BoardEntry>();
            // Rows arrive in board order from the top, so the position in the list is the rank,
            // and equal times still get separate ranks.
            while (reader.Read())
                list.Add(new BoardEntry(list.Count + 1, reader.GetString(0), reader.GetString(1), reader.GetInt32(2), (float)reader.GetDouble(3), (float)reader.GetDouble(4)));
            return list;
        }
        finally { _gate.Release(); }
    }

    public async Task<BoardEntry?> PlayerAsync(string playerId, int trackLength, int? bikeIndex, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var board = bikeIndex ?? Overall;
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT name, bike, time, speed FROM board WHERE track = $t AND board = $b AND player = $p";
            command.Parameters.AddWithValue("$t", trackLength);
            command.Parameters.AddWithValue("$b", board);
            command.Parameters.AddWithValue("$p", playerId);
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            // Rank 0 only fills the slot until `Place` has counted the real one below.
            var entry = new BoardEntry(0, playerId, reader.GetString(0), reader.GetInt32(1), (float)reader.GetDouble(2), (float)reader.GetDouble(3));
            reader.Close();
            // No transaction is open here, hence null. The gate is still held, so no other call on
            // this store can move the row between the two queries.
            return entry with { Rank = Place(playerId, trackLength, board, null) };
        }
        finally { _gate.Release(); }
    }

    public async Task<BoardRecord?> RecordAtAsync(int trackLength, int? bikeIndex, int rank, CancellationToken cancellationToken = default)
    {
        // SQLite treats a negative offset as 0, so without this check rank 0 would return the
        // leader.
        if (rank < 1) return null;
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT player, name, bike, time, speed, record FROM board WHERE track = $t AND board = $b ORDER BY time, at, player LIMIT 1 OFFSET $o";
            command.Parameters.AddWithValue("$t", trackLength);
            command.Parameters.AddWithValue("$b", bikeIndex ?? Overall);
            // Ranks start at 1 and offsets at 0: rank 1 skips no rows, rank 3 skips two. A rank
            // past the end finds no row and gives null.
            command.Parameters.AddWithValue("$o", rank - 1);
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            var entry = new BoardEntry(rank, reader.GetString(0), reader.GetString(1), reader.GetInt32(2), (float)reader.GetDouble(3), (float)reader.GetDouble(4));
            // A row stored without a record gives an empty array, which keeps it apart from the
            // null that means nobody holds this rank.
            return new BoardRecord(entry, reader.IsDBNull(5) ? [] : (byte[])reader.GetValue(5));
        }
        finally { _gate.Release(); }
    }

    public async Task<IReadOnlyList<BoardEntry>> SearchAsync(int trackLength, int? bikeIndex, string text, int count, int scanLimit,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Answered without waiting for the gate. It also keeps negative numbers away from the two
        // `LIMIT`s, where they would lift the bound.
        if (count <= 0 || scanLimit <= 0 || text.Length == 0) return [];
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var command = _connection.CreateCommand();
            // lower() folds ASCII only, as Lua's string.lower does in the Redis board: both find the same rows.
            command.CommandText = """
                SELECT player, name, bike, time, speed, place FROM (
                    SELECT player, name, bike, time, speed, ROW_NUMBER() OVER (ORDER BY time, at, player) AS place
                    FROM board WHERE track = $t AND board = $b ORDER BY time, at, player LIMIT $scan)
                WHERE instr(lower(name), lower($q)) > 0 ORDER BY place LIMIT $n
                """;
            command.Parameters.AddWithValue("$t", trackLength);
            command.Parameters.AddWithValue("$b", bikeIndex ?? Overall);
            // Caps the inner query, which numbers the rows before names are filtered, so a match
            // keeps its board place. With a limit of 100, a match in place 40 is returned with
            // rank 40, and one in place 150 is not found.
            command.Parameters.AddWithValue("$scan", scanLimit);
            // Matched with `instr` rather than `LIKE`, so `%` and `_` in the text are ordinary
            // characters.
            command.Parameters.AddWithValue("$q", text);
            command.Parameters.AddWithValue("$n", count);
            using var reader = command.ExecuteReader();
            var list = new List<BoardEntry>();
            while (reader.Read())
                list.Add(new BoardEntry(reader.GetInt32(5), reader.GetString(0), reader.GetString(1), reader.GetInt32(2), (float)reader.GetDouble(3), (float)reader.GetDouble(4)));
            return list;
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Inserts the player's row, or replaces its run only when the new time is strictly lower.
    /// Against a stored 60.5, a run of 60.4 replaces everything, while another 60.5 changes
    /// nothing, so the earlier `at` keeps its lead in a tie. SQLite evaluates each `SET` expression
    /// on the old row, so setting `time` does not disturb the other comparisons.
    /// </summary>
    private void Keep(BoardRun run, int board, SqliteTransaction transaction)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO board (track, board, player, name, bike, time, speed, at, record) VALUES ($t, $b, $p, $name, $bike, $time, $speed, $at, $record)
            ON CONFLICT (track, board, player) DO UPDATE SET
                name = CASE WHEN excluded.time < board.time THEN excluded.name ELSE board.name END,
                record = CASE WHEN excluded.time < board.time THEN excluded.record ELSE board.record END,
                bike = CASE WHEN excluded.time < board.time THEN excluded.bike ELSE board.bike END,
                speed = CASE WHEN excluded.time < board.time THEN excluded.speed ELSE board.speed END,
                at = CASE WHEN excluded.time < board.time THEN excluded.at ELSE board.at END,
                time = MIN(excluded.time, board.time)
            """;
        command.Parameters.AddWithValue("$t", run.TrackLength);
        command.Parameters.AddWithValue("$b", board);
        command.Parameters.AddWithValue("$p", run.PlayerId);
        command.Parameters.AddWithValue("$name", run.PlayerName);
        command.Parameters.AddWithValue("$bike", run.BikeIndex);
        // Widening a float to a double is exact, so the cast back on reading returns the same
        // float.
        command.Parameters.AddWithValue("$time", (double)run.Time);
        command.Parameters.AddWithValue("$speed", (double)run.Speed);
        // UTC ticks make ties compare by the actual moment, whatever offset the time was given in.
        command.Parameters.AddWithValue("$at", run.At.UtcTicks);
        command.Parameters.Add("$record", SqliteType.Blob).Value = run.Record is { } record ? record : DBNull.Value;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A conflict is ignored, so the first player stored for a digest keeps it. As `Holder` has
    /// already ruled out other players in the same transaction, a conflict here is the same player
    /// sending the record again.
    /// </summary>
    private void Remember(BoardRun run, SqliteTransaction transaction)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO records (track, digest, player) VALUES ($t, $d, $p) ON CONFLICT DO NOTHING";
        command.Parameters.AddWithValue("$t", run.TrackLength);
        command.Parameters.AddWithValue("$d", run.Digest);
        command.Parameters.AddWithValue("$p", run.PlayerId);
        command.ExecuteNonQuery();
    }

    /// <summary>Another player whose row on the run's track holds the same record, if any.</summary>
    private string? Holder(BoardRun run, SqliteTransaction transaction)
    {
        // Asks `records` rather than `board`, so a digest still counts after its player's row has
        // moved on to a faster run. The player's own entry is left out, which lets them resend a
        // record.
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT player FROM records WHERE track = $t AND digest = $d AND player <> $p";
        command.Parameters.AddWithValue("$t", run.TrackLength);
        command.Parameters.AddWithValue("$d", run.Digest);
        command.Parameters.AddWithValue("$p", run.PlayerId);
        return command.ExecuteScalar() as string;
    }

    private float? Best(string player, int track, int board, SqliteTransaction? transaction)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT time FROM board WHERE track = $t AND board = $b AND player = $p";
        command.Parameters.AddWithValue("$t", track);
        command.Parameters.AddWithValue("$b", board);
        command.Parameters.AddWithValue("$p", player);
        // No row gives null, which `SubmitAsync` takes as a first run.
        return command.ExecuteScalar() is double time ? (float)time : null;
    }

    /// <summary>
    /// 1 + the rows ahead of the player's: a faster time, or the same time set earlier (or by a lower id at the same
    /// moment). Two counts, each a range of the board's index, rather than one OR the index cannot serve.
    /// </summary>
    private int Place(string player, int track, int board, SqliteTransaction? transaction)
    {
        using var mine = _connection.CreateCommand();
        mine.Transaction = transaction;
        mine.CommandText = "SELECT time, at FROM board WHERE track = $t AND board = $b AND player = $p";
        mine.Parameters.AddWithValue("$t", track);
        mine.Parameters.AddWithValue("$b", board);
        mine.Parameters.AddWithValue("$p", player);
        double time;
        long at;
        using (var reader = mine.ExecuteReader())
        {
            // 0 means the player has no row on this board, as real places start at 1.
            if (!reader.Read()) return 0;
            time = reader.GetDouble(0);
            at = reader.GetInt64(1);
        }
        using var ahead = _connection.CreateCommand();
        ahead.Transaction = transaction;
        // With times 60.1, 60.5 set at moment 100 and 60.5 set at moment 200, the last player has
        // one faster row and one equal but earlier row ahead, so the place is 1 + 1 + 1 = 3.
        // `$time` stays the double read from the row, so the equality test is exact.
        ahead.CommandText = """
            SELECT (SELECT COUNT(*) FROM board WHERE track = $t AND board = $b AND time < $time)
                 + (SELECT COUNT(*) FROM board WHERE track = $t AND board = $b AND time = $time AND (at < $at OR (at = $at AND player < $p)))
            """;
        ahead.Parameters.AddWithValue("$t", track);
        ahead.Parameters.AddWithValue("$b", board);
        ahead.Parameters.AddWithValue("$time", time);
        ahead.Parameters.AddWithValue("$at", at);
        ahead.Parameters.AddWithValue("$p", player);
        return 1 + Convert.ToInt32(ahead.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The table name is spliced into the SQL, so pass only names fixed in code; the column name is
    /// bound as a parameter. An unknown table lists no columns and gives false.
    /// </summary>
    private bool HasColumn(string table, string column)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = $c";
        command.Parameters.AddWithValue("$c", column);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Runs a whole batch of statements separated by semicolons. It sets no transaction and takes
    /// no gate, which suits the constructor, where no other caller can have the store yet.
    /// </summary>
    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Blocks until the call in progress has finished, so the connection is not closed under a
        // running query. A second `Dispose` finds the flag set and does nothing.
        _gate.Wait();
        try
        {
            if (_disposed) return;
            _disposed = true;
            // Only the connection is disposed. The gate stays usable, so later calls can still
            // enter, see the flag and throw `ObjectDisposedException`.
            _connection.Dispose();
        }
        finally { _gate.Release(); }
    }
}
