// The folder that holds the profile, the bike files and the log.
namespace Redline.Engine;

/// <summary>Each run's own (see <see cref="RuntimeLocal{T}"/>): two runtimes in one process may keep their files apart.</summary>
public static class StorageFolder
{
    private sealed record Chosen(string Path, int Generation, bool Throwaway, bool MadeEmpty = false);

    private static readonly RuntimeLocal<Chosen?> _chosen = RuntimeLocal<Chosen?>.Inherited();
    private static int _generations;

    /// <summary>The storage folder; created on first use (a throwaway one when it is chosen).</summary>
    public static string Path
    {
        get
        {
            var chosen = _chosen.Value;
            // A folder made for the run exists already (only the run's end deletes it); a ride asks for it often.
            if (chosen is { MadeEmpty: true }) return chosen.Path;
            var path = chosen?.Path ?? DefaultPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Overrides the folder (the --data-dir switch, tests).</summary>
    public static void Use(string folder) => Use(folder, throwaway: false);

    /// <summary>
    /// Overrides the folder with one that is deleted when the run ends (a headless run's own temporary folder):
    /// what is saved there need not survive a crash of the machine, so saves skip the flush to the disk.
    /// </summary>
    public static void UseThrowaway(string folder) => Use(folder, throwaway: true);

    private static void Use(string folder, bool throwaway, bool madeEmpty = false) =>
        _chosen.Value = new Chosen(System.IO.Path.GetFullPath(folder), Interlocked.Increment(ref _generations), throwaway, madeEmpty);

    /// <summary>
    /// Makes a new folder for <see cref="UseThrowaway"/> and uses it. On Linux it is made in shared memory
    /// (/dev/shm) where that can be done, so what the run saves never reaches a disk (a file saved there and its
    /// removal cost next to nothing); elsewhere, and as a fallback, in the system's temporary folder.
    /// </summary>
    public static string UseNewThrowaway(string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N");
        string? folder = null;
        if (OperatingSystem.IsLinux() && Directory.Exists(MemoryFolder))
        {
            try { folder = Directory.CreateDirectory(System.IO.Path.Combine(MemoryFolder, name)).FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        folder ??= Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), name)).FullName;
        Use(folder, throwaway: true, madeEmpty: true);
        return folder;
    }

    private const string MemoryFolder = "/dev/shm";

    /// <summary>The folder is deleted when the run ends (<see cref="UseThrowaway"/>).</summary>
    public static bool Throwaway => _chosen.Value?.Throwaway ?? false;

    /// <summary>
    /// True when <paramref name="folder"/> is the chosen folder and this process made it, new and empty, for this
    /// run (<see cref="UseNewThrowaway"/>): nothing another process left can be in it.
    /// </summary>
    public static bool IsMadeEmptyForThisRun(string folder) =>
        _chosen.Value is { MadeEmpty: true } chosen && System.IO.Path.GetFullPath(folder) == chosen.Path;

    /// <summary>
    /// Tells the folder choices apart (every choice in the process has its own number): a reader that looks every
    /// frame compares it instead of building paths.
    /// </summary>
    public static int Generation => _chosen.Value?.Generation ?? 0;

    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Redline");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return System.IO.Path.Combine(xdg, "redline");
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "redline");
    }

    /// <summary>A file inside the storage folder.</summary>
    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
