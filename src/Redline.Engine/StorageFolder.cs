// The folder that holds the profile, the bike files and the log.
namespace Redline.Engine;

/// <summary>Each run's own (see <see cref="RuntimeLocal{T}"/>): two runtimes in one process may keep their files apart.</summary>
public static class StorageFolder
{
    private sealed record Chosen(string Path, int Generation);

    private static readonly RuntimeLocal<Chosen?> _chosen = RuntimeLocal<Chosen?>.Inherited();
    private static int _generations;

    /// <summary>The storage folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            var path = _chosen.Value?.Path ?? DefaultPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Overrides the folder (the --data-dir switch, tests).</summary>
    public static void Use(string folder) =>
        _chosen.Value = new Chosen(System.IO.Path.GetFullPath(folder), Interlocked.Increment(ref _generations));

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
