// Opening the board's SQLite file as a server starts: checked first, a damaged one put aside, a failure told.
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Redline.Leaderboard;

/// <summary>
/// A board file that exists is checked (SQLite's quick check) before the store uses it. A damaged one (torn pages,
/// a broken header, cut short) is renamed beside itself, with its journal, and a fresh board starts, so the server
/// never serves or writes into a damaged file; one line says so. A file that cannot be opened for another reason
/// (a full disk, no permission) is left where it is and the board is unavailable with that reason.
/// </summary>
public static class BoardFile
{
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    public static ILeaderboardStore Open(string folder, Action<string>? log = null)
    {
        var path = Path.Combine(folder, SqliteLeaderboardStore.FileName);
        try
        {
            if (File.Exists(path) && Damage(path) is { } damage)
            {
                var aside = PutAside(path);
                log?.Invoke($"the world board {path} is damaged ({damage}); it is kept as {Path.GetFileName(aside)} and a fresh board starts");
            }
            return new SqliteLeaderboardStore(path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            var reason = $"the world board {path} cannot be opened: {Short(e)}";
            log?.Invoke(reason);
            return new UnavailableLeaderboardStore(reason);
        }
    }

    /// <summary>What is wrong with the file, or null when it reads as a sound database.</summary>
    private static string? Damage(string path)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check;";
            using var reader = command.ExecuteReader();
            var findings = new List<string>();
            while (reader.Read()) findings.Add(reader.GetString(0));
            return findings is ["ok"] ? null : string.Join("; ", findings.Take(3));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return Short(e);
        }
    }

    /// <summary>Renames the file and its journal files to one new name beside it; returns the new path.</summary>
    private static string PutAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private static string Short(Exception e) => e is SqliteException s ? s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "").Trim('\'', ' ', '.') : e.Message;
}
