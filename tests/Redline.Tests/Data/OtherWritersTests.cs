// Save files from another writer of our classes (an older build, the standard serializer) are read as ours.
using Redline.Game.Data;
using Redline.Tests.Data.OtherWriter;
using Xunit;

namespace Redline.Tests.Data;

/// <summary>
/// Checks that save files from another program's copy of the save classes load as if the game had
/// written them. OtherWriterFiles.Write runs the standard serializer over look-alike classes and
/// puts them under a different library name, and the bytes are placed where the game looks at
/// start-up. Files with the same class and member names must load with their values and leave
/// nothing set aside. A different root class name or a renamed member must still be refused.
/// </summary>
public class OtherWritersTests
{
    /// <summary>
    /// Every value set here differs from the look-alike class's own default, so a member the loader
    /// skipped would show.
    /// </summary>
    private static byte[] OtherProfile()
    {
        var p = new OtherWriter.PlayerData { PlayerName = "Old Build", SigningId = "sign777", Avatar = 4, BikeIndex = 1, QualityIndex = 2 };
        p.racerOutfitInformations.shoesIndex = 3;
        p._ranks[2] = 9;
        return OtherWriterFiles.Write(p);
    }

    [Fact]
    public void A_profile_the_standard_serializer_wrote_under_another_library_is_loaded_as_it_was_written()
    {
        using var bed = new SaveTestBed();
        File.WriteAllBytes(bed.ProfilePath, OtherProfile());

        var system = bed.StartProfile();

        Assert.Equal(SaveFileStatus.Loaded, system.LoadStatus);
        var p = system.playerData;
        Assert.Equal(("Old Build", "sign777", 4, (byte)1, (byte)2), (p.PlayerName, p.SigningId, p.Avatar, p.BikeIndex, p.QualityIndex));
        Assert.Equal(3, p.racerOutfitInformations.shoesIndex);
        // The first two ranks are the writer's defaults, and the third was changed from 6 to 9.
        Assert.Equal(new byte[] { 0, 3, 9 }, p.ranks);
        Assert.Empty(bed.BadFiles(SaveLoadSystem.DefaultSaveFileName));
    }

    [Fact]
    public void A_bike_file_the_standard_serializer_wrote_under_another_library_is_loaded_as_it_was_written()
    {
        using var bed = new SaveTestBed();
        var bikes = SaveTestBed.TwoBikes();
        var d = new OtherWriter.BikeData { verIndex = 2, modeIndex = 1 };
        d.skinVersions[2].Exhaust = 3;
        d.skinVersions[2].RearSusHeight = 0.25f;
        // The look-alike engine modes start with zeros, so all three get values first. Mode 1 is
        // then set apart with 62.5, which shows that the modes keep their order.
        foreach (var m in d.engineModes) (m.pistonSize, m.crankshaftSize, m.finalRatio) = (60f, 4f, 3.5f);
        d.engineModes[1].pistonSize = 62.5f;
        File.WriteAllBytes(Path.Combine(bed.Folder, bikes[0].backupFileName), OtherWriterFiles.Write(d));

        bed.StartCatalogue(bikes).CheckAllBackupFileExist();

        var loaded = bikes[0].bikeSaveData.bikeData;
        Assert.Equal((2, 1), (loaded.verIndex, loaded.modeIndex));
        Assert.Equal((3, 0.25f), (loaded.skinVersions[2].Exhaust, loaded.skinVersions[2].RearSusHeight));
        Assert.Equal((62.5f, 4f, 3.5f), (loaded.engineModes[1].pistonSize, loaded.engineModes[1].crankshaftSize, loaded.engineModes[1].finalRatio));
        Assert.Empty(bed.BadFiles(bikes[0].backupFileName));
    }

    public static TheoryData<string> OtherClasses => new() { "another class name", "a renamed member" };

    [Theory]
    [MemberData(nameof(OtherClasses))]
    public void Another_writers_file_of_another_class_or_layout_is_still_kept_aside(string difference)
    {
        using var bed = new SaveTestBed();
        // Each case breaks one thing. The first keeps the members but names the root class
        // PlayerInfo. The second has the expected name PlayerData, but its member is AvatarIndex
        // instead of Avatar. The rename function leaves other class names as they are.
        var bytes = difference == "another class name"
            ? OtherWriterFiles.Write(new OtherWriter.PlayerData(), n => n == "PlayerData" ? "PlayerInfo" : n)
            : OtherWriterFiles.Write(new RenamedMemberPlayerData(), n => n == nameof(RenamedMemberPlayerData) ? "PlayerData" : n);
        File.WriteAllBytes(bed.ProfilePath, bytes);

        var system = bed.StartProfile();

        // The library name may differ, but the class name and the members may not.
        Assert.Equal(SaveFileStatus.SetAside, system.LoadStatus);
        Assert.Single(bed.BadFiles(SaveLoadSystem.DefaultSaveFileName));
    }
}
