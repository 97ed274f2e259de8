// What failed and interrupted saves leave behind, and a folder standing where the profile file should be.
using Redline.Game.Data;
using Redline.Tests.Support;
using Xunit;

namespace Redline.Tests.Data;

/// <summary>
/// Covers the save folder after things went wrong: a write that fails, temporary files left by
/// saves that were cut short, and a folder in the profile file's place. The first test calls
/// SaveFile.Write directly; the others prepare the folder and then start the store, whose start
/// does the cleaning and loading. Results are read from the folder and from the log lines.
/// </summary>
public class SaveLeftoversTests
{
    [Fact]
    public void A_save_that_fails_removes_its_temporary_file()
    {
        LoggedErrors.Expect("could not be saved");
        using var bed = new SaveTestBed();
        var target = Path.Combine(bed.Folder, "blocked.sav");
        Directory.CreateDirectory(target); // the final rename cannot replace a folder

        // Failure comes back as false, not as an exception, so the caller can carry on.
        Assert.False(SaveFile.Write(target, [1, 2, 3], "test file"));

        Assert.Empty(Directory.GetFiles(bed.Folder, "*.tmp"));
        Assert.Single(bed.LogLines(), l => l.Contains("test file could not be saved"));
    }

    [Fact]
    public void Temporary_files_that_interrupted_saves_left_are_removed_at_start_and_nothing_else()
    {
        using var bed = new SaveTestBed();
        string At(string name) => Path.Combine(bed.Folder, name);
        var goneProcess = At($"{SaveLoadSystem.DefaultSaveFileName}.{int.MaxValue}.tmp");
        // This process is running, so its id alone would protect the file as a live save. It can
        // go only because its write time is set back past StaleAfter below.
        var ourOld = At(SaveFile.TemporaryPath(SaveLoadSystem.DefaultSaveFileName, Environment.ProcessId));
        var liveWriter = At($"{SaveLoadSystem.DefaultSaveFileName}.1.tmp"); // process 1 is running: mid-write, perhaps
        // Each name misses the pattern of profile name, process number and .tmp in one way: no
        // number, a further ending, no .tmp, or another base name.
        string[] notOurs = [At("profile.sav.notes.tmp"), At("other.sav.5.tmp.keep"), At("profile.sav.7"), At("unrelated.tmp")];
        foreach (var f in notOurs.Append(goneProcess).Append(ourOld).Append(liveWriter)) File.WriteAllBytes(f, [9]);
        File.SetLastWriteTimeUtc(ourOld, DateTime.UtcNow - SaveFile.StaleAfter - TimeSpan.FromMinutes(1));

        bed.StartProfile();

        Assert.False(File.Exists(goneProcess));
        Assert.False(File.Exists(ourOld));
        Assert.True(File.Exists(liveWriter));
        Assert.All(notOurs, f => Assert.True(File.Exists(f), f));
        Assert.Equal(2, bed.LogLines().Count(l => l.StartsWith("removed profile.sav.", StringComparison.Ordinal) && l.EndsWith("left by a save that did not finish")));
        Assert.True(File.Exists(bed.ProfilePath));
    }

    [Fact]
    public void A_folder_where_the_profile_should_be_is_reported_as_a_folder_once_and_left_alone()
    {
        LoggedErrors.Expect("is a folder, not a file");
        using var bed = new SaveTestBed();
        Directory.CreateDirectory(bed.ProfilePath);

        var system = bed.StartProfile();
        system.SetPlayerName("first change");
        // Two changes after the failed load give the store two occasions to report the folder
        // again; the single log line below shows that it does not.
        system.SetPlayerAvatar(2);

        Assert.Equal(SaveFileStatus.Unreadable, system.LoadStatus);
        Assert.Equal("first change", system.playerData.PlayerName); // the run goes on with the profile in memory
        var lines = bed.LogLines().Where(l => l.Contains("profile")).ToList();
        Assert.Single(lines);
        Assert.Contains("is a folder, not a file", lines[0]);
        Assert.True(Directory.Exists(bed.ProfilePath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(bed.ProfilePath));
        // A folder is not moved aside as a bad file would be, so no .bad- copy may appear.
        Assert.Empty(bed.BadFiles(SaveLoadSystem.DefaultSaveFileName));
    }
}
