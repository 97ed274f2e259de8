// Reading and writing one save file safely: crash-safe replacement on write, bad files kept aside on read.
using System.Formats.Nrbf;
using System.Globalization;
using Redline.Engine;
using Redline.Game.Data.Nrbf;

namespace Redline.Game.Data;

internal static class SaveFile
{
    /// <summary>
    /// Reads and maps a save file. A file that does not decode into its record is renamed to
    /// "name.bad-yyyyMMdd-HHmmss" (kept, never deleted) with one log line; repairs the mapping made are logged.
    /// Never throws.
    /// </summary>
    public static SaveFileStatus Load<T>(string path, string what, Func<SerializationRecord, List<string>, T> map, out T? value) where T : class
    {
        value = null;
        RemoveStaleTemporaries(path);
        var read = ReadWhole(path, what, SaveFormat.MaxFileBytes, "a save file", out var bytes);
        if (read != SaveFileStatus.Loaded) return read;

        var repairs = new List<string>();
        try
        {
            value = map(SaveFormat.Decode(bytes), repairs);
        }
        catch (Exception e)
        {
            // The decoder and the mapping see hostile bytes: whatever they throw means "not a readable file".
            return SetAside(path, what, e.Message, null);
        }
        foreach (var repair in repairs) Log.Warning($"{what} {Path.GetFileName(path)}: {repair}");
        return SaveFileStatus.Loaded;
    }

    /// <summary>
    /// Reads a small saved file whole. <see cref="SaveFileStatus.Loaded"/> with its bytes; Missing when there is
    /// none; SetAside (renamed, one line) when it is larger than <paramref name="maxBytes"/>, which no file of
    /// <paramref name="kind"/> ("a settings file") may be; Unreadable (one line) when it is a folder or cannot be
    /// read, so that it is not written over. Never throws.
    /// </summary>
    public static SaveFileStatus ReadWhole(string path, string what, long maxBytes, string kind, out byte[] bytes)
    {
        bytes = [];
        try
        {
            if (Directory.Exists(path))
            {
                Log.Error($"{what} {path} is a folder, not a file; it is left as it is and nothing is saved there this run");
                return SaveFileStatus.Unreadable;
            }
            if (!File.Exists(path)) return SaveFileStatus.Missing;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes) return SetAside(path, what, $"it is {stream.Length} bytes, too large for {kind}", stream);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return SaveFileStatus.Loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} {path} could not be read ({e.Message}); it is left as it is and not written over this run");
            return SaveFileStatus.Unreadable;
        }
    }

    /// <summary>
    /// Writes the bytes to a temporary file in the same folder, flushes it to the disk (unless the storage folder
    /// is a throwaway one) and renames it over the old file, so the file at <paramref name="path"/> is always either
    /// the old or the new one, whole.
    /// False (with a log line) when it could not be written.
    /// </summary>
    /// <param name="ownerOnly">The file holds a secret: on Unix it is made readable by its owner only.</param>
    public static bool Write(string path, byte[] bytes, string what, bool ownerOnly = false)
    {
        var temporary = TemporaryPath(path, Environment.ProcessId);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                // A folder thrown away after the run (a headless run's own) need not survive a power cut.
                stream.Flush(flushToDisk: !StorageFolder.Throwaway);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} could not be saved to {path}: {e.Message}");
            // Half a file helps nobody and would pile up with every failed save.
            try { File.Delete(temporary); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Where a write of <paramref name="path"/> by the process <paramref name="processId"/> stages its bytes.</summary>
    public static string TemporaryPath(string path, int processId) =>
        $"{path}.{processId.ToString(CultureInfo.InvariantCulture)}.tmp";

    /// <summary>A temporary file older than this was left by a write that never finished (a write takes milliseconds).</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes what interrupted writes of this file left: files named like our temporaries of it (name.PID.tmp)
    /// whose process is gone or that are older than <see cref="StaleAfter"/>, each with a log line. Nothing else
    /// in the folder is touched.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(path);
        var name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name)) return;
        // A folder this process made empty for the run holds only its own writes, none older than the run: every
        // ride of a verification worker would otherwise list it for nothing.
        if (StorageFolder.IsMadeEmptyForThisRun(folder)) return;
        string[] candidates;
        try { candidates = Directory.GetFiles(folder, name + ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var candidate in candidates)
        {
            var middle = Path.GetFileName(candidate)[(name.Length + 1)..^".tmp".Length];
            if (middle.Length == 0 || !middle.All(char.IsAsciiDigit) || !int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                var old = DateTime.UtcNow - File.GetLastWriteTimeUtc(candidate) > StaleAfter;
                if (!old && pid != Environment.ProcessId && IsRunning(pid)) continue; // another copy of the game, mid-write
                if (!old && pid == Environment.ProcessId) continue;
                File.Delete(candidate);
                Log.Info($"removed {Path.GetFileName(candidate)}, left by a save that did not finish");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{Path.GetFileName(candidate)}, left by a save that did not finish, could not be removed: {e.Message}");
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    internal static SaveFileStatus SetAside(string path, string what, string reason, FileStream? open)
    {
        open?.Dispose();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.bad-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.bad-{stamp}-{n}";
        try
        {
            File.Move(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} {path} cannot be read ({reason}) nor moved aside ({e.Message}); it is left as it is and not written over this run");
            return SaveFileStatus.Unreadable;
        }
        Log.Warning($"{what} {path} cannot be read ({reason}); kept as {Path.GetFileName(aside)}, starting afresh");
        return SaveFileStatus.SetAside;
    }
}
