// The folder that holds the profile, the bike files and the log.
namespace Redline.Engine;

public static class StorageFolder
{
    private static string? _path;

    /// <summary>The storage folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            _path ??= DefaultPath();
            Directory.CreateDirectory(_path);
            return _path;
        }
    }

    /// <summary>Overrides the folder (the --data-dir switch, tests).</summary>
    public static void Use(string folder) => Use(folder, throwaway: false);

    /// <summary>
    /// Overrides the folder with one that is deleted when the run ends (a headless run's own temporary folder):
    /// what is saved there need not survive a crash of the machine, so saves skip the flush to the disk.
    /// </summary>
    public static void UseThrowaway(string folder) => Use(folder, throwaway: true);

    private static void Use(string folder, bool throwaway)
    {
        _path = System.IO.Path.GetFullPath(folder);
        Throwaway = throwaway;
        Generation++;
    }

    /// <summary>The folder is deleted when the run ends (<see cref="UseThrowaway"/>).</summary>
    public static bool Throwaway { get; private set; }

    /// <summary>Counts the folder changes: a reader that looks every frame compares it instead of building paths.</summary>
    public static int Generation { get; private set; }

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
