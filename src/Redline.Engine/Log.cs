// Plain-text log lines to standard output and to redline.log in the storage folder.
namespace Redline.Engine;

public static class Log
{
    private static readonly object _gate = new();
    private static StreamWriter? _file;
    private static readonly List<string> _recent = new();

    /// <summary>Lines kept in memory for tests and the on-screen console; the newest last.</summary>
    public static IReadOnlyList<string> Recent => _recent;

    /// <summary>Set false to keep standard output quiet (tests, command-line tools that print results).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Opens (appends to) redline.log in the given folder. Safe to call again with another folder.</summary>
    public static void OpenFile(string folder)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(folder);
                _file = new StreamWriter(new FileStream(Path.Combine(folder, "redline.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot open redline.log in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string line) => Write(line);
    public static void Warning(string line) => Write("warning: " + line);
    public static void Error(string line)
    {
        Write("error: " + line);
        ErrorLogged?.Invoke(line);
    }

    /// <summary>Raised after an error line is written, with the line as given (test beds fail on ones they did not expect).</summary>
    public static event Action<string>? ErrorLogged;

    /// <summary>Forgets the in-memory lines (tests start from a clean slate).</summary>
    public static void ClearRecent() { lock (_gate) _recent.Clear(); }

    private static void Write(string line)
    {
        lock (_gate)
        {
            if (_recent.Count >= 500) _recent.RemoveAt(0);
            _recent.Add(line);
            if (ToConsole) Console.WriteLine(line);
            _file?.WriteLine(line);
        }
    }
}
