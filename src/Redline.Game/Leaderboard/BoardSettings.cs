// The player's choice to keep runs off the world board, kept in a small file of the storage folder.
using System.Text.Json;
using Redline.Engine;

namespace Redline.Game.Leaderboard;

/// <summary>
/// leaderboard.json in the storage folder: <c>{"KeepRunsPrivate":false}</c>. A missing or unreadable file means
/// the defaults (runs are sent); the file is written when the switch changes.
/// </summary>
public sealed class BoardSettings
{
    public const string FileName = "leaderboard.json";

    /// <summary>When true, finished runs stay on this machine and are not sent to the world board.</summary>
    public bool KeepRunsPrivate { get; set; }

    public static BoardSettings Load()
    {
        var path = StorageFolder.File(FileName);
        try
        {
            if (!File.Exists(path)) return new BoardSettings();
            return JsonSerializer.Deserialize<BoardSettings>(File.ReadAllText(path)) ?? new BoardSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{FileName} could not be read ({e.Message}); runs are sent to the world board");
            return new BoardSettings();
        }
    }

    public void Save()
    {
        var path = StorageFolder.File(FileName);
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(this));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }
}
