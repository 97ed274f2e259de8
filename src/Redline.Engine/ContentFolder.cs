// Locates the authored data folder (content/) next to the executable or above the working folder.
namespace Redline.Engine;

public static class ContentFolder
{
    private static string? _path;

    /// <summary>The content folder; "content" beside the executable, else the nearest one above the working folder.</summary>
    public static string Path
    {
        get
        {
            if (_path is not null) return _path;
            var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(beside)) return _path = beside;
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate)) return _path = candidate;
            }
            throw new DirectoryNotFoundException("the content folder was not found beside the executable or above the working folder");
        }
    }

    public static void Use(string folder) => _path = System.IO.Path.GetFullPath(folder);

    public static string File(string relative) => System.IO.Path.Combine(Path, relative);
}
