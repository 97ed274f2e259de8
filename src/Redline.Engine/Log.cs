// Plain-text log lines to standard output and to redline.log in the storage folder.
namespace Redline.Engine;

/// <summary>
/// The console and the file are the process's; the in-memory lines (<see cref="Recent"/>) and the error listeners
/// belong to the <see cref="RunScope"/> of the work that logs, so tests run side by side read only their own lines.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static StreamWriter? _file;
    /// <summary>The file could not be written: lines kept off standard output go to standard error instead.</summary>
    private static bool _fileFailed;

    /// <summary>The lines kept in memory for tests and the on-screen console (the newest last), of the current scope.</summary>
    public static IReadOnlyList<string> Recent => RunScope.Current.Lines.Snapshot();

    /// <summary>Set false to keep standard output quiet (tests, command-line tools that print results).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Opens (appends to) redline.log in the given folder. Safe to call again with another folder.</summary>
    public static void OpenFile(string folder)
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
            try
            {
                Directory.CreateDirectory(folder);
                _file = new StreamWriter(new FileStream(Path.Combine(folder, "redline.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _fileFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot open redline.log in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (IOException) { } // the last buffered bytes could not be written; the file is closed all the same
            _file = null;
            _fileFailed = false;
        }
    }

    public static void Info(string line) => Write(line);

    /// <summary>
    /// A developer's trace line (a bare value, a call name): kept in <see cref="Recent"/> for tests and the
    /// on-screen console, but not written to standard output or redline.log, where it would only puzzle a player.
    /// </summary>
    public static void Debug(string line) => RunScope.Current.Lines.Add(line);

    public static void Warning(string line) => Write("warning: " + line);

    public static void Error(string line)
    {
        Write("error: " + line);
        RunScope.Current.Lines.ErrorLogged?.Invoke(line);
    }

    /// <summary>Raised after an error line of the current scope is written, with the line as given (test beds fail on ones they did not expect).</summary>
    public static event Action<string>? ErrorLogged
    {
        add
        {
            var lines = RunScope.Current.Lines;
            lock (lines) lines.ErrorLogged += value;
        }
        remove
        {
            var lines = RunScope.Current.Lines;
            lock (lines) lines.ErrorLogged -= value;
        }
    }

    /// <summary>Forgets the in-memory lines of the current scope (tests start from a clean slate).</summary>
    public static void ClearRecent() => RunScope.Current.Lines.Clear();

    private static void Write(string line)
    {
        var recent = RunScope.Current.Lines;
        recent.Add(line);
        lock (_gate)
        {
            if (ToConsole) ToConsoleOut(line);
            else if (_fileFailed) ToConsoleOut(line, Console.Error);
            if (_file is null) return;
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk or a lost folder must never take the game down: the line still reaches the console
                // (standard error where a tool keeps standard output for its result), and one warning says the
                // file is off from here on.
                var file = _file;
                _file = null;
                _fileFailed = true;
                try { file.Dispose(); }
                catch (IOException) { }
                var warning = $"warning: redline.log cannot be written ({e.Message}); logging to the console only from now on";
                recent.Add(warning);
                var console = ToConsole ? Console.Out : Console.Error;
                if (!ToConsole) ToConsoleOut(line, console);
                ToConsoleOut(warning, console);
            }
        }
    }

    private static void ToConsoleOut(string line, TextWriter? to = null)
    {
        try { (to ?? Console.Out).WriteLine(line); }
        catch (IOException) { } // standard output itself gone (a closed pipe, a full disk): nothing left to tell
    }
}
