// The player's personal bests: per bike and track the best time with its run, per bike the best wheelie, and the ghost switch.
using Redline.Engine;
using Redline.Game.Data.Settings;

namespace Redline.Game.Data.Bests;

/// <summary>
/// Kept in a file of its own ("bests.json") in the storage folder, written crash-safe like the saves after
/// every new best. A damaged file is renamed aside and the bests start empty; a file that cannot even be read
/// is left alone and not written over this run. <see cref="Current"/> follows the storage folder in use.
/// </summary>
public sealed class PersonalBests
{
    public const string FileName = "bests.json";
    private const string What = "personal bests";

    // The run's own: two runtimes may use two storage folders.
    private static readonly RuntimeLocal<PersonalBests?> _current = new();

    private readonly List<TimeAttackBest> _times = new();
    private readonly List<WheelieBest> _wheelies = new();
    private bool _showGhosts = true;

    private PersonalBests(string path) => Path = path;

    /// <summary>
    /// The bests of the storage folder in use, read from its file on first use and again whenever the file has
    /// changed since (another window of the game, or a tool, may have written it).
    /// </summary>
    public static PersonalBests Current
    {
        get
        {
            var path = StorageFolder.File(FileName);
            var current = _current.Value;
            if (current is null || current.Path != path || current._stamp != Stamp(path)) _current.Value = current = Load(path);
            return current;
        }
    }

    private (DateTime, long) _stamp;

    private static (DateTime, long) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    public string Path { get; }

    /// <summary>How reading the file went.</summary>
    public SaveFileStatus Status { get; private set; } = SaveFileStatus.Missing;

    public IReadOnlyList<TimeAttackBest> Times => _times;
    public IReadOnlyList<WheelieBest> Wheelies => _wheelies;

    /// <summary>
    /// Whether the next time attack shows the best run's ghost: the player settings' ghost choice (one setting,
    /// saved there at once when changed). The bests file still carries the switch it was first kept in, so a
    /// settings file made after it starts from the player's old choice.
    /// </summary>
    public bool ShowGhosts
    {
        get => PlayerSettings.Current.Ghost != GhostChoice.Off;
        set => PlayerSettings.Current.Ghost = value ? GhostChoice.MyBest : GhostChoice.Off;
    }

    /// <summary>The ghost switch as this file holds it (older builds kept it here).</summary>
    public bool StoredShowGhosts => _showGhosts;

    /// <summary>Reads a bests file; never throws. A missing file gives empty bests.</summary>
    public static PersonalBests Load(string path)
    {
        var bests = new PersonalBests(path) { _stamp = Stamp(path) };
        var read = SaveFile.ReadWhole(path, What, BestsJson.MaxFileBytes, "a bests file", out var bytes);
        if (read != SaveFileStatus.Loaded)
        {
            bests.Status = read;
            return bests;
        }
        try
        {
            BestsJson.Read(bytes, bests._times, bests._wheelies, out bests._showGhosts);
            bests.Status = SaveFileStatus.Loaded;
        }
        catch (FormatException e)
        {
            bests._times.Clear();
            bests._wheelies.Clear();
            bests._showGhosts = true;
            bests.Status = SaveFile.SetAside(path, What, e.Message, null);
        }
        return bests;
    }

    /// <summary>Writes the file (not while an unreadable one is kept as it was). False when it could not be written.</summary>
    public bool Save()
    {
        if (Status == SaveFileStatus.Unreadable) return false;
        var written = SaveFile.Write(Path, BestsJson.Write(_times, _wheelies, _showGhosts = ShowGhosts), What);
        _stamp = Stamp(Path);
        return written;
    }

    public TimeAttackBest? TimeBest(int bike, float track) => _times.Find(b => b.Bike == bike && b.Track == track);

    public WheelieBest? WheelieBest(int bike) => _wheelies.Find(b => b.Bike == bike);

    /// <summary>
    /// A finished time attack: kept (and saved) when it is faster than the best so far. Returns the best before
    /// this run, or null when there was none.
    /// </summary>
    public TimeAttackBest? SubmitTime(int bike, float track, float time, float speed, RunRecord? run, out bool isNewBest)
    {
        var previous = TimeBest(bike, track);
        isNewBest = float.IsFinite(time) && time > 0f && (previous is null || time < previous.Time);
        if (!isNewBest) return previous;
        if (previous is not null) _times.Remove(previous);
        _times.Add(new TimeAttackBest { Bike = bike, Track = track, Time = time, Speed = float.IsFinite(speed) ? speed : 0f, Run = run });
        Save();
        return previous;
    }

    /// <summary>A finished wheelie run: kept (and saved) when it scored more than the best so far. Returns the best before it.</summary>
    public WheelieBest? SubmitWheelie(int bike, float points, float distance, out bool isNewBest)
    {
        var previous = WheelieBest(bike);
        isNewBest = float.IsFinite(points) && points > 0f && (previous is null || points > previous.Points);
        if (!isNewBest) return previous;
        if (previous is not null) _wheelies.Remove(previous);
        _wheelies.Add(new WheelieBest { Bike = bike, Points = points, Distance = float.IsFinite(distance) ? distance : 0f });
        Save();
        return previous;
    }
}
