// The bike catalogue: per-bike data files on first and later starts, default records, the current bike's records.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Data;

/// <summary>
/// Runs the bike catalogue against real files in a test folder and compares the records in memory
/// with what is on disk. A test builds two bikes, hands them to StartCatalogue and calls
/// CheckAllBackupFileExist, which loads each bike's file or creates it with default values. A
/// relaunch followed by a fresh pair of bikes plays the part of a later start, so edited values can
/// then only come from the files. The remaining tests cover the current bike's records, indices and
/// loaded values out of range, and file names the catalogue refuses to use.
/// </summary>
public class BikeCatalogueTests
{
    /// <summary>
    /// Reads a bike file straight from disk, past the catalogue, and fails if the reader had to
    /// repair anything. A file the catalogue wrote must therefore be valid as it stands.
    /// </summary>
    private static BikeData LoadFile(string path)
    {
        var repairs = new List<string>();
        var d = BikeDataFormat.Read(SaveFormat.Decode(File.ReadAllBytes(path)), repairs);
        Assert.Empty(repairs);
        return d;
    }

    [Fact]
    public void FirstStartWithTwoBikesCreatesTwoDefaultFilesAndThreeLogLinesPerBike()
    {
        using var bed = new SaveTestBed();
        var bikes = SaveTestBed.TwoBikes();
        var db = bed.StartCatalogue(bikes);
        Assert.Same(db, BikeDatabase.Instance);
        // Drops whatever start-up logged, so the exact list below covers the file check alone.
        Log.ClearRecent();

        db.CheckAllBackupFileExist();

        // One line per engine mode: the mode's index, seven spaces, then the bike's base final
        // ratio. The first bike gives 3.5 three times and the second 3.25.
        Assert.Equal(new[] { "0       3.5", "1       3.5", "2       3.5", "0       3.25", "1       3.25", "2       3.25" }, bed.LogLines());
        foreach (var bike in bikes)
        {
            var limits = bike.engineAdjustSetting!;
            // The record in memory and the one read back from the file must both hold the
            // defaults, which shows they were assigned as well as written.
            foreach (var d in new[] { bike.bikeSaveData.bikeData, LoadFile(Path.Combine(bed.Folder, bike.backupFileName)) })
            {
                Assert.Equal((0, 0), (d.verIndex, d.modeIndex));
                Assert.Equal(3, d.skinVersions.Count);
                Assert.All(d.skinVersions, s =>
                {
                    Assert.Equal((0.5f, 0.5f), (s.FrontSusHeight, s.RearSusHeight));
                    // One sum covers the eleven part indices, so a single part set above zero by
                    // default fails here.
                    Assert.Equal(0, s.MetalBody + s.PlasticBodyType + s.PlasticBodyColor + s.FrontSusIndex + s.FrontCaliperIndex
                        + s.FrontDiskBrake + s.FrontWheel + s.RearSusIndex + s.Swingarm + s.RearWheel + s.Exhaust);
                });
                Assert.Equal(3, d.engineModes.Count);
                // The defaults come from each bike's own limits: smallest piston, smallest
                // crankshaft and base final ratio.
                Assert.All(d.engineModes, m => Assert.Equal((limits.MinPistonSize, limits.MinCrankshaftSize, limits.BaseFinalRatio),
                    (m.pistonSize, m.crankshaftSize, m.finalRatio)));
            }
        }
    }

    [Fact]
    public void SecondStartLoadsEditsAndCreatesNothingAndAMissingFileIsCreatedAlone()
    {
        using var bed = new SaveTestBed();
        var db = bed.StartCatalogue(SaveTestBed.TwoBikes());
        db.CheckAllBackupFileExist();
        // This is the catalogue's live record, so the edits below are in memory only until
        // SaveToBackupFile(1) writes them.
        var edited = db.bikeLists[1].bikeSaveData.bikeData;
        edited.verIndex = 2;
        edited.skinVersions[2].FrontCaliperIndex = 4;
        edited.skinVersions[2].RearSusHeight = 0.125f;
        edited.modeIndex = 1;
        edited.engineModes[1].pistonSize = 71.5f;
        Assert.True(db.SaveToBackupFile(1));
        var first = Path.Combine(bed.Folder, "bike-hornet.sav");
        // The untouched bike's bytes are taken now to show further down that the second start does
        // not alter its file.
        var firstBytes = File.ReadAllBytes(first);

        bed.Relaunch();
        var again = bed.StartCatalogue(SaveTestBed.TwoBikes());
        again.CheckAllBackupFileExist();
        // A run of seven spaces occurs in the lines logged when defaults are created, so its
        // absence means that both files were loaded.
        Assert.DoesNotContain(bed.LogLines(), l => l.Contains("       "));
        var d = again.bikeLists[1].bikeSaveData.bikeData;
        Assert.Equal((2, 1), (d.verIndex, d.modeIndex));
        Assert.Equal((4, 0.125f), (d.skinVersions[2].FrontCaliperIndex, d.skinVersions[2].RearSusHeight));
        Assert.Equal(71.5f, d.engineModes[1].pistonSize);
        Assert.Equal(firstBytes, File.ReadAllBytes(first));

        // With only the first bike's file gone, three lines with its ratio 3.5 are expected, while
        // the second bike must keep its edited piston of 71.5.
        File.Delete(first);
        bed.Relaunch();
        var third = bed.StartCatalogue(SaveTestBed.TwoBikes());
        third.CheckAllBackupFileExist();
        Assert.Equal(new[] { "0       3.5", "1       3.5", "2       3.5" }, bed.LogLines());
        Assert.Equal(71.5f, third.bikeLists[1].bikeSaveData.bikeData.engineModes[1].pistonSize);
        Assert.True(File.Exists(first));
    }

    [Fact]
    public void CreateNewBikeDataFitsEveryModeToThatBikesLimits()
    {
        using var bed = new SaveTestBed();
        var db = bed.StartCatalogue(SaveTestBed.TwoBikes());
        var d = db.CreateNewBikeData(1);
        // These are the second bike's limits. The first bike's would give 54, 0 and 3.5, so a
        // record fitted to the wrong bike shows up.
        Assert.All(d.engineModes, m => Assert.Equal((66.4f, 2f, 3.25f), (m.pistonSize, m.crankshaftSize, m.finalRatio)));
    }

    [Fact]
    public void CurrentRecordsFollowTheProfilesBikeAndItsVersionAndMode()
    {
        using var bed = new SaveTestBed();
        var profile = bed.StartProfile();
        var bikes = SaveTestBed.TwoBikes();
        var db = bed.StartCatalogue(bikes);
        db.CheckAllBackupFileExist();
        var d = bikes[1].bikeSaveData.bikeData;
        // Version and mode get different indices, so a lookup that used one in place of the other
        // would return the wrong record.
        d.verIndex = 1;
        d.modeIndex = 2;

        // Only the profile is told of the change. The catalogue must pick up the new bike when its
        // Current records are next read.
        profile.SetBikeIndex(1);

        Assert.Same(d, db.CurrentBikeData);
        Assert.Same(d.skinVersions[1], db.CurrentSkinInformations);
        Assert.Same(d.engineModes[2], db.CurrentEngineInformations);
        Assert.Same(bikes[1].engineAdjustSetting, db.CurrentEngineAdjustSetting);
        Assert.Same(bikes[1].engineVaribles, db.CurrentEngineVarible);

        // Switching back shows that the earlier answer is not held on to.
        profile.SetBikeIndex(0);
        Assert.Same(bikes[0].bikeSaveData.bikeData, db.CurrentBikeData);
    }

    [Fact]
    public void OutOfRangeIndicesFallBackToTheFirstWithOneLogLine()
    {
        using var bed = new SaveTestBed();
        var profile = bed.StartProfile();
        var bikes = SaveTestBed.TwoBikes();
        var db = bed.StartCatalogue(bikes);
        db.CheckAllBackupFileExist();
        // There are two bikes, three versions and three modes, so 9 lies far past the end, 3 is
        // one past the last and -1 is below the first.
        profile.SetBikeIndex(9);
        bikes[0].bikeSaveData.bikeData.verIndex = 3;
        bikes[0].bikeSaveData.bikeData.modeIndex = -1;
        Log.ClearRecent();

        Assert.Same(bikes[0].bikeSaveData.bikeData, db.CurrentBikeData);
        Assert.Same(bikes[0].bikeSaveData.bikeData.skinVersions[0], db.CurrentSkinInformations);
        Assert.Same(bikes[0].bikeSaveData.bikeData.engineModes[0], db.CurrentEngineInformations);
        // Reads the current bike a second time, so that the single "bike 9" line checked below
        // also proves that repeated reads do not repeat the message.
        Assert.Same(bikes[0].bikeSaveData.bikeData, db.CurrentBikeData);

        var lines = bed.LogLines();
        Assert.Single(lines, l => l.Contains("bike 9"));
        Assert.Single(lines, l => l.Contains("skin version 3"));
        Assert.Single(lines, l => l.Contains("engine mode -1"));
        // The fallback is also written back: the stored version index is 0 now, no longer 3.
        Assert.Equal(0, bikes[0].bikeSaveData.bikeData.verIndex);
    }

    /// <summary>
    /// Valid indices here are 0 and 1, so 2 and 255 give the last name and -1 the first. This
    /// differs from the current records, where an index past the end falls back to the first bike.
    /// </summary>
    [Theory]
    [InlineData(0, "Hornet 125")]
    [InlineData(1, "Mamba 250")]
    [InlineData(2, "Mamba 250")]
    [InlineData(255, "Mamba 250")]
    [InlineData(-1, "Hornet 125")]
    public void BikeNameClampsTheIndex(int index, string expected)
    {
        using var bed = new SaveTestBed();
        var db = bed.StartCatalogue(SaveTestBed.TwoBikes());
        Assert.Equal(expected, db.getBikeName(index));
    }

    [Fact]
    public void LoadedValuesThatWouldBreakTheGarageOrTheBenchAreMendedWithALogLine()
    {
        using var bed = new SaveTestBed();
        var bikes = SaveTestBed.TwoBikes();
        // A new record has three versions and three modes, which puts 7 and 3 both out of range,
        // the latter by one.
        var bad = new BikeData { verIndex = 7, modeIndex = 3 };
        bad.skinVersions[0].FrontSusHeight = float.NaN;
        bad.skinVersions[1].RearSusHeight = 4f;
        bad.engineModes[2].pistonSize = float.PositiveInfinity;
        bad.engineModes[1].pistonSize = 999f; // out of the bench's range but a number: kept as the player left it
        // Leaves two skin versions, so the loader has to fill the list up to three again.
        bad.skinVersions.RemoveAt(2);
        // The writer stores these values as they are, so it is the loader that meets them and has
        // to mend them.
        File.WriteAllBytes(Path.Combine(bed.Folder, bikes[0].backupFileName), BikeDataFormat.Write(bad));

        var db = bed.StartCatalogue(bikes);
        db.CheckAllBackupFileExist();

        var d = bikes[0].bikeSaveData.bikeData;
        Assert.Equal((0, 0), (d.verIndex, d.modeIndex));
        Assert.Equal(3, d.skinVersions.Count);
        // A height that is no number goes to the default 0.5, while the 4 in the next check is a
        // number and is clamped to the upper end, 1.
        Assert.Equal(0.5f, d.skinVersions[0].FrontSusHeight);
        Assert.Equal(1f, d.skinVersions[1].RearSusHeight);
        // The infinite piston size leaves the mode at this bike's defaults in all three values.
        Assert.Equal((54f, 0f, 3.5f), (d.engineModes[2].pistonSize, d.engineModes[2].crankshaftSize, d.engineModes[2].finalRatio));
        Assert.Equal(999f, d.engineModes[1].pistonSize);
        // the short list, both indices, both heights, the engine mode
        Assert.Equal(6, bed.LogLines().Count(l => l.Contains("bike-hornet.sav: ")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape.sav")]
    [InlineData("/etc/escape.sav")]
    public void AFileNameOutsideTheStorageFolderKeepsThatBikeInMemoryOnly(string name)
    {
        LoggedErrors.Expect("is not a plain file name of its own");
        using var bed = new SaveTestBed();
        var bikes = SaveTestBed.TwoBikes();
        bikes[0].backupFileName = name;
        var db = bed.StartCatalogue(bikes);
        db.CheckAllBackupFileExist();

        // The bike still gets a full default record to play with. Only saving is refused, and
        // SaveToBackupFile says so by returning false instead of throwing.
        Assert.Equal(3, bikes[0].bikeSaveData.bikeData.engineModes.Count);
        Assert.False(db.SaveToBackupFile(0));
        Assert.Equal(new[] { "bike-mamba.sav" }, Directory.GetFiles(bed.Folder).Select(Path.GetFileName));
        // The name with two dots would resolve to the folder above the storage folder, so that
        // place is checked as well.
        Assert.False(File.Exists(Path.Combine(bed.Folder, "..", "escape.sav")));
    }

    [Fact]
    public void TwoBikesNamingOneFileDoNotOverwriteEachOther()
    {
        LoggedErrors.Expect("is not a plain file name of its own");
        using var bed = new SaveTestBed();
        var bikes = SaveTestBed.TwoBikes();
        // The first bike in the list keeps the shared name, and the second is left without a file.
        bikes[1].backupFileName = bikes[0].backupFileName;
        var db = bed.StartCatalogue(bikes);
        db.CheckAllBackupFileExist();
        bikes[1].bikeSaveData.bikeData.engineModes[0].pistonSize = 80f;
        Assert.False(db.SaveToBackupFile(1));
        // 54 is the first bike's default piston. Reading 66.4 would mean the second bike's
        // defaults had overwritten the file, and 80 that its edit had.
        Assert.Equal(54f, LoadFile(Path.Combine(bed.Folder, bikes[0].backupFileName)).engineModes[0].pistonSize);
    }
}
