// The profile store: first and second start, the signing id rule, the setters that save, the random outfit.
using System.Globalization;
using System.Text.RegularExpressions;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Data;

/// <summary>
/// Checks the profile store against real files on disk. The tests that start the store first open a
/// SaveTestBed, whose constructor points the static storage folder at a new empty directory, clears
/// the log and seeds the random generator, so the bed has to exist before StartProfile. From there
/// a test calls setters on the store and looks at the result in memory through playerData, on disk
/// through LoadFile, or after Relaunch, which ends the runtime and opens a new one over the same
/// folder. The remaining tests call the id generator and the avatar lookup directly, with no
/// folder.
/// </summary>
public class ProfileTests
{
    /// <summary>
    /// Reads the file with the format classes and not through SaveLoadSystem, so a test sees what
    /// is on disk without starting a second store. The reader adds to the repairs list whatever it
    /// had to put right; requiring it to be empty means a file that loads only after repair fails
    /// the calling test.
    /// </summary>
    private static PlayerData LoadFile(string path)
    {
        var repairs = new List<string>();
        var p = PlayerDataFormat.Read(SaveFormat.Decode(File.ReadAllBytes(path)), repairs);
        Assert.Empty(repairs);
        return p;
    }

    /// <summary>
    /// The id and the name must be one string object, not just equal text, and that sharing has to
    /// survive the file: the reader must hand back a single instance for both.
    /// </summary>
    [Fact]
    public void FirstStartCreatesDefaultsWithOneSharedNameAndIdAndSavesThem()
    {
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();

        Assert.Same(system, SaveLoadSystem.Instance);
        Assert.True(system.SceneObject.SurvivesSceneLoads);
        Assert.Equal(SaveFileStatus.Missing, system.LoadStatus);
        // Contains on a list compares whole elements, so one log line must be exactly the folder
        // path; a longer line that mentions the folder does not count.
        Assert.Contains(bed.Folder, bed.LogLines());
        var p = system.playerData;
        Assert.Matches("^(sign|Id)[0-9]{1,6}$", p.SigningId);
        Assert.Same(p.SigningId, p.PlayerName);
        Assert.Equal((0, (byte)0, (byte)1), (p.Avatar, p.BikeIndex, p.QualityIndex));
        Assert.Equal(new byte[] { 0, 3, 6 }, p.ranks);
        var o = p.racerOutfitInformations;
        // The indices are bytes added as int, so nothing can cancel or wrap: a sum of zero proves
        // that all five are zero.
        Assert.Equal(0, o.helmetIndex + o.shirtIndex + o.handIndex + o.pantIndex + o.shoesIndex);

        var saved = LoadFile(bed.ProfilePath);
        Assert.Equal(p.SigningId, saved.SigningId);
        Assert.Same(saved.SigningId, saved.PlayerName);
    }

    /// <summary>
    /// The name is changed first so that it no longer matches the id; a second start that rebuilt
    /// defaults would make them equal again. Bytes and write time are captured after that save, so
    /// a start that rewrites even identical content is caught by the time.
    /// </summary>
    [Fact]
    public void SecondStartKeepsIdAndNameEvenAnEmptyNameAndCreatesNothing()
    {
        using var bed = new SaveTestBed();
        var first = bed.StartProfile();
        var id = first.playerData.SigningId;
        first.SetPlayerName("");
        var bytes = File.ReadAllBytes(bed.ProfilePath);
        var written = File.GetLastWriteTimeUtc(bed.ProfilePath);

        bed.Relaunch();
        GameRandom.Seed(999); // a new id would come out differently
        var second = bed.StartProfile();

        Assert.Equal(SaveFileStatus.Loaded, second.LoadStatus);
        Assert.Equal(id, second.playerData.SigningId);
        Assert.Equal("", second.playerData.PlayerName);
        Assert.Equal(bytes, File.ReadAllBytes(bed.ProfilePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(bed.ProfilePath));
        // The profile and its signing key, nothing more.
        Assert.Equal([PlayerIdentity.FileName, SaveLoadSystem.DefaultSaveFileName], Directory.GetFiles(bed.Folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Each setter saves, so the file is first written with a name of over 300 characters and then
    /// with "Bo". If the longer content left a tail behind, the reload would fail or differ. The
    /// other values sit at edges: 255 is the top of a byte, and the avatar -3 must be stored as
    /// given, because clamping belongs to the avatar lookup.
    /// </summary>
    [Fact]
    public void EveryMemberSurvivesARoundTripAndAShorterNameOverALongerOneLoadsExactly()
    {
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();
        system.SetPlayerName(new string('W', 300) + " ünïcødé ✓");
        system.SetPlayerName("Bo");
        system.SetPlayerAvatar(-3);
        system.SetBikeIndex(255);
        system.SetQualityIndex(2);
        system.SetRacerOutfitInfs(new RacerOutfitInformations { helmetIndex = 1, shirtIndex = 2, handIndex = 3, pantIndex = 4, shoesIndex = 250 });
        system.SetRank(0, 9);
        system.SetRank(2, 255);

        bed.Relaunch();
        var p = bed.StartProfile().playerData;

        Assert.Equal("Bo", p.PlayerName);
        Assert.Equal(system.playerData.SigningId, p.SigningId);
        Assert.Equal((-3, (byte)255, (byte)2), (p.Avatar, p.BikeIndex, p.QualityIndex));
        var o = p.racerOutfitInformations;
        Assert.Equal(new byte[] { 1, 2, 3, 4, 250 }, new[] { o.helmetIndex, o.shirtIndex, o.handIndex, o.pantIndex, o.shoesIndex });
        // Only tracks 0 and 2 were set, so the middle rank keeps its default 3.
        Assert.Equal(new byte[] { 9, 3, 255 }, p.ranks);
    }

    /// <summary>
    /// Each row holds a label, the setter call, a reader and the expected value. The values differ
    /// from those of a fresh profile (quality 0 against default 1, ranks 0,4,6 against 0,3,6), so a
    /// setter that did nothing would fail. The byte casts matter: the values are compared boxed,
    /// and a boxed int 1 does not equal a boxed byte 1.
    /// </summary>
    public static TheoryData<string, Action<SaveLoadSystem>, Func<PlayerData, object>, object> Setters => new()
    {
        { "name", s => s.SetPlayerName("Ana"), p => p.PlayerName, "Ana" },
        { "avatar", s => s.SetPlayerAvatar(4), p => p.Avatar, 4 },
        { "bike", s => s.SetBikeIndex(1), p => p.BikeIndex, (byte)1 },
        { "quality", s => s.SetQualityIndex(0), p => p.QualityIndex, (byte)0 },
        { "rank of track 1", s => s.SetRank(1, 4), p => string.Join(",", p.ranks), "0,4,6" },
        { "outfit", s => s.SetRacerOutfitInfs(new RacerOutfitInformations { pantIndex = 3 }), p => p.racerOutfitInformations.pantIndex, (byte)3 },
    };

    /// <summary>
    /// The file is read straight after the setter, with no frame run and no shutdown, so a save
    /// that was put off until later would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Setters))]
    public void EverySetterStoresTheValueAndSavesAtOnce(string what, Action<SaveLoadSystem> set, Func<PlayerData, object> read, object expected)
    {
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();
        set(system);
        Assert.True(expected.Equals(read(system.playerData)), what + " in memory");
        Assert.True(expected.Equals(read(LoadFile(bed.ProfilePath))), what + " in the file");
    }

    /// <summary>
    /// The caller's object is changed after the call: the profile must still hold 2, not 5. The
    /// profile must also keep its own record instance, so references taken earlier, like the one
    /// held here, go on showing current values.
    /// </summary>
    [Fact]
    public void OutfitIsCopiedIntoTheProfilesOwnRecord()
    {
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();
        var own = system.playerData.racerOutfitInformations;
        var given = new RacerOutfitInformations { helmetIndex = 2 };
        system.SetRacerOutfitInfs(given);
        given.helmetIndex = 5;
        Assert.Same(own, system.playerData.racerOutfitInformations);
        Assert.Equal(2, own.helmetIndex);
    }

    /// <summary>
    /// A fresh profile has three ranks, so valid tracks are 0 to 2 and the two cases sit just
    /// outside either end. The call must not throw, and the file must stay byte for byte the same.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void RankOfATrackThatDoesNotExistIsLoggedAndChangesNothing(int track)
    {
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();
        var before = File.ReadAllBytes(bed.ProfilePath);
        system.SetRank(track, 1);
        Assert.Equal(new byte[] { 0, 3, 6 }, system.playerData.ranks);
        Assert.Equal(before, File.ReadAllBytes(bed.ProfilePath));
        Assert.Contains(bed.LogLines(), l => l.Contains($"no track {track}"));
    }

    /// <summary>
    /// The same seed is set before each of the 20 ids. Ids drawn from the seeded generator would
    /// then all be equal, giving one distinct value; asking for more than 15 leaves room for a few
    /// chance repeats.
    /// </summary>
    [Fact]
    public void SigningIdsDoNotFollowTheSharedGeneratorsSeed()
    {
        // The seeded generator would give every fresh profile of a seeded run the same id.
        var ids = Enumerable.Range(0, 20).Select(_ =>
        {
            GameRandom.Seed(1);
            return SaveLoadSystem.NewSigningId();
        }).ToList();
        Assert.All(ids, id => Assert.Matches("^(sign|Id)[0-9]+$", id));
        Assert.True(ids.Distinct().Count() > 15, string.Join(" ", ids));
    }

    /// <summary>
    /// An id is a prefix and two numbers from 0 to 999 without leading zeros, so lengths run from
    /// 2+1+1 = 4 to 4+3+3 = 10.
    /// </summary>
    [Fact]
    public void SigningIdsUseBothPrefixesAndEveryLengthFromFourToTen()
    {
        GameRandom.Seed(5);
        var ids = Enumerable.Range(0, 20000).Select(_ => SaveLoadSystem.NewSigningId()).ToList();
        Assert.All(ids, id => Assert.Matches(new Regex("^(sign|Id)(0|[1-9][0-9]{0,2})(0|[1-9][0-9]{0,2})$"), id));
        // Length 4 ("Id" and two zeros) comes once in two million; every other length shows in 20,000 draws.
        Assert.Subset(Enumerable.Range(4, 7).ToHashSet(), ids.Select(i => i.Length).ToHashSet());
        Assert.Superset(Enumerable.Range(5, 6).ToHashSet(), ids.Select(i => i.Length).ToHashSet());
        var signShare = ids.Count(i => i.StartsWith("sign", StringComparison.Ordinal)) / (double)ids.Count;
        // With even odds the share over 20,000 ids has a standard deviation of about 0.0035, so a
        // margin of 0.03 practically never fails by chance.
        Assert.InRange(signShare, 0.47, 0.53);
    }

    /// <summary>
    /// Stands in the rider template as the source of variant counts.
    /// </summary>
    private sealed class OutfitCounts : Component, IOutfitVariantCounts
    {
        /// <summary>
        /// Static because the test never gets hold of the instances built from the template; it
        /// sums hook calls over all of them and must be reset before measuring.
        /// </summary>
        public static int HooksRun;
        public byte HelmetCount { get; set; }
        public byte ShirtCount { get; set; }
        public byte HandCount { get; set; }
        public byte PantCount { get; set; }
        public byte ShoesCount { get; set; }
        protected override void OnCreated() => HooksRun++;
        protected override void OnEnabled() => HooksRun++;
    }

    /// <summary>
    /// A count n allows indices 0 to n - 1, so a shirt count of 1 leaves only 0. The counts give
    /// 3*1*2*4*5 = 120 outfits, of which 200 even draws would show about 97, well above the 50
    /// asked for. HooksRun staying 0 shows that the counts were read without the rider's created or
    /// enabled hooks running.
    /// </summary>
    [Fact]
    public void RandomOutfitDrawsInsideTheRiderTemplatesCountsAndSavesWithoutRunningTheRider()
    {
        using var bed = new SaveTestBed();
        bed.Runtime.Resources.RegisterTemplate(SaveLoadSystem.RacerTemplate, root =>
        {
            var c = root.AddComponent<OutfitCounts>();
            (c.HelmetCount, c.ShirtCount, c.HandCount, c.PantCount, c.ShoesCount) = ((byte)3, (byte)1, (byte)2, (byte)4, (byte)5);
        });
        var system = bed.StartProfile();
        OutfitCounts.HooksRun = 0;
        var seen = new HashSet<(int, int, int, int, int)>();
        for (var i = 0; i < 200; i++)
        {
            system.SetRandomRacerOutfitInfs();
            var o = system.playerData.racerOutfitInformations;
            Assert.InRange(o.helmetIndex, 0, 2);
            Assert.Equal(0, o.shirtIndex);
            Assert.InRange(o.handIndex, 0, 1);
            Assert.InRange(o.pantIndex, 0, 3);
            Assert.InRange(o.shoesIndex, 0, 4);
            seen.Add((o.helmetIndex, o.shirtIndex, o.handIndex, o.pantIndex, o.shoesIndex));
        }
        Assert.True(seen.Count > 50, $"only {seen.Count} distinct outfits");
        Assert.Equal(0, OutfitCounts.HooksRun);
        var saved = LoadFile(bed.ProfilePath).racerOutfitInformations;
        Assert.Equal(system.playerData.racerOutfitInformations.shoesIndex, saved.shoesIndex);

        // Destroyed objects go at the end of a frame, so one frame has to pass before the probe
        // can be expected to be gone.
        bed.Host.RunFrame();
        Assert.Null(bed.Runtime.FindIncludingInactive("outfit count probe"));
    }

    /// <summary>
    /// The two builders are separate delegates registered under the same template name, so a
    /// remembered count has to be tied to the builder and not to the name. A stale 200 would almost
    /// surely give a nonzero helmet within the last 50 draws, where a count of 1 allows only 0.
    /// </summary>
    [Fact]
    public void RandomOutfitCountsARiderBuilderOnceAndAnotherBuilderAfresh()
    {
        using var bed = new SaveTestBed();
        Action<SceneObject> wide = root => root.AddComponent<OutfitCounts>().HelmetCount = 200;
        Action<SceneObject> narrow = root => root.AddComponent<OutfitCounts>().HelmetCount = 1;
        bed.Runtime.Resources.RegisterTemplate(SaveLoadSystem.RacerTemplate, wide);
        var system = bed.StartProfile();
        system.SetRandomRacerOutfitInfs();
        // Clears away the probe of the first count, so that the lookup below can only find one
        // built by the second draw.
        bed.Host.RunFrame();
        // Counted already: no rider is built to count it again.
        system.SetRandomRacerOutfitInfs();
        // No frame runs between the draw and this lookup: a probe built by that draw would still
        // be waiting for destruction and be found.
        Assert.Null(bed.Runtime.FindIncludingInactive("outfit count probe"));
        var helmets = new HashSet<int>();
        for (var i = 0; i < 50; i++)
        {
            system.SetRandomRacerOutfitInfs();
            helmets.Add(system.playerData.racerOutfitInformations.helmetIndex);
        }
        Assert.True(helmets.Count > 10, $"only {helmets.Count} distinct helmets");

        bed.Runtime.Resources.RegisterTemplate(SaveLoadSystem.RacerTemplate, narrow);
        for (var i = 0; i < 50; i++)
        {
            system.SetRandomRacerOutfitInfs();
            Assert.Equal(0, system.playerData.racerOutfitInformations.helmetIndex);
        }
    }

    /// <summary>
    /// The helmet is set to 4 first, so that a fallback to the default outfit would show as 0.
    /// </summary>
    [Fact]
    public void RandomOutfitWithoutARiderTemplateKeepsTheOutfitAndSaysSo()
    {
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();
        system.SetRacerOutfitInfs(new RacerOutfitInformations { helmetIndex = 4 });
        system.SetRandomRacerOutfitInfs();
        Assert.Equal(4, system.playerData.racerOutfitInformations.helmetIndex);
        Assert.Contains(bed.LogLines(), l => l.Contains(SaveLoadSystem.RacerTemplate));
    }

    /// <summary>
    /// The folder listing covers only the top level, so it is the default file's presence that
    /// proves the fallback.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../profile.sav")]
    [InlineData("sub/profile.sav")]
    public void SaveFileNameThatIsNotAPlainFileNameFallsBackToTheDefault(string name)
    {
        LoggedErrors.Expect("is not a plain file name");
        using var bed = new SaveTestBed();
        bed.StartProfile(name);
        Assert.True(File.Exists(bed.ProfilePath));
        Assert.Equal([PlayerIdentity.FileName, SaveLoadSystem.DefaultSaveFileName], Directory.GetFiles(bed.Folder).Select(Path.GetFileName).Order());
        Assert.Contains(bed.LogLines(), l => l.Contains("not a plain file name"));
    }

    /// <summary>
    /// Both stores live in one runtime, and the extra one is gone only after a frame. After
    /// Relaunch nothing has started a store yet, so Instance must be null and not point into the
    /// runtime that ended.
    /// </summary>
    [Fact]
    public void SingletonIsForgottenWhenItsRuntimeEndsAndASecondOneStepsAside()
    {
        using var bed = new SaveTestBed();
        var first = bed.StartProfile();
        var second = bed.StartProfile();
        bed.Host.RunFrame();
        Assert.Same(first, SaveLoadSystem.Instance);
        Assert.True(second.IsDestroyed);

        bed.Relaunch();
        Assert.Null(SaveLoadSystem.Instance);
    }

    /// <summary>
    /// With three sprites the valid indices are 0 to 2, so -3 gives the first and 8 the last. An
    /// empty list has nothing to clamp to and gives null.
    /// </summary>
    [Fact]
    public void AvatarLookupClampsBothWays()
    {
        var library = new AvatarLibrary { AvatarLists = { "a0", "a1", "a2" } };
        Assert.Equal("a0", library.GetAvatarSprite(-3));
        Assert.Equal("a2", library.GetAvatarSprite(3 + 5));
        Assert.Equal("a1", library.GetAvatarSprite(1));
        Assert.Null(new AvatarLibrary().GetAvatarSprite(0));
    }
}
