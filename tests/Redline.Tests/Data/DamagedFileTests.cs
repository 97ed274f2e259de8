// Save files that cannot be read: each is kept aside, logged, and the game goes on as on a first start; nothing throws.
using System.Buffers.Binary;
using System.Text;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Xunit;
using Xunit.Abstractions;

namespace Redline.Tests.Data;

/// <summary>
/// Feeds broken save files to the profile loader and the bike catalogue and checks that both carry
/// on. Damage turns a valid file into a named kind of broken one, and the two theories run the full
/// list of kinds against a profile and a bike file. Each expects the broken file to be kept byte
/// for byte under another name, one log line about it, and fresh default data in its place. The
/// last two tests apply thousands of seeded random edits, where a file may either load or be set
/// aside, but whatever is loaded must be usable and savable.
/// </summary>
public class DamagedFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// The values differ from those of a fresh profile, so anything that leaked through from a
    /// damaged file would be noticed.
    /// </summary>
    private static byte[] ValidProfile()
    {
        var p = new PlayerData { SigningId = "sign4242", Avatar = 3, BikeIndex = 1, QualityIndex = 2 };
        p.PlayerName = "Rider with a longer name";
        p.racerOutfitInformations.shirtIndex = 2;
        p.SetRank(2, 9);
        return PlayerDataFormat.Write(p);
    }

    /// <summary>
    /// The piston size of 60 in mode 1 is also the mark by which the undamaged bike is recognised
    /// later.
    /// </summary>
    private static byte[] ValidBike()
    {
        var d = new BikeData { verIndex = 2, modeIndex = 1 };
        d.skinVersions[2].Exhaust = 3;
        d.engineModes[1].pistonSize = 60f;
        return BikeDataFormat.Write(d);
    }

    /// <summary>
    /// Finds the first match. It throws when there is none, so a change in the format fails the
    /// case instead of damaging some other place.
    /// </summary>
    private static int IndexOf(byte[] bytes, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= bytes.Length; i++)
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidOperationException("pattern not found");
    }

    /// <summary>
    /// Replaces a run of bytes: Splice([1, 2, 3, 4], 1, 2, 9) gives [1, 9, 4]. With remove at 0 it
    /// only inserts, and without insert bytes it only deletes. The range at + remove must not pass
    /// the end, or the span call throws.
    /// </summary>
    private static byte[] Splice(byte[] bytes, int at, int remove, params byte[] insert) =>
        [.. bytes.AsSpan(0, at), .. insert, .. bytes.AsSpan(at + remove)];

    /// <summary>The damaged file for a case, made from a valid file of the kind under test.</summary>
    private static byte[] Damage(string damage, byte[] valid, byte[] otherKind)
    {
        // Seeded from the length of the case's name, so each case gets the same bytes on every
        // run. "random bytes" uses 12 and "header then random bytes" 24.
        var random = new Random(damage.Length);
        switch (damage)
        {
            case "empty": return [];
            // 17 bytes are the format's whole header record: one byte of record type and four
            // 32-bit integers.
            case "header only": return valid[..17];
            case "cut at 25%": return valid[..(valid.Length / 4)];
            case "cut at 50%": return valid[..(valid.Length / 2)];
            case "cut at 75%": return valid[..(valid.Length * 3 / 4)];
            // The message end record is a single byte, so everything but the closing mark is
            // present.
            case "no message end": return valid[..^1];
            case "flipped bytes":
            {
                var b = (byte[])valid.Clone();
                // Inverts the 30 bytes from 17 to 46. The header stays intact, so the reader gets
                // as far as the first records behind it.
                for (var i = 17; i < 47; i++) b[i] ^= 0xFF;
                return b;
            }
            // A complete and well-formed file, which must be refused for its class alone.
            case "another root class": return otherKind;
            // Offset 22 is the 17 bytes of header, one byte of record type and four of library id.
            // The length is stored seven bits to a byte, so 2^31 - 1 takes the five bytes inserted
            // here. A reader that reserved memory on the strength of this number would ask for
            // about 2 GB.
            case "huge string length":
            {
                // The library name's length prefix (one byte after the record type and id) becomes 2^31 - 1.
                return Splice(valid, 22, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x07);
            }
            // The match is on the last four letters of the type name, so adding 4 lands on the
            // 32-bit count right after it.
            case "huge member count":
            {
                // The root class record's member count, right after its type name ("PlayerData" or "BikeData").
                var at = IndexOf(valid, "Data"u8.ToArray()) + 4;
                var b = (byte[])valid.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), int.MaxValue);
                return b;
            }
            case "huge array length":
            {
                // A bike file's skin array (its length sits before the element type, a class named in 20 bytes);
                // a profile's rank bytes (the last record before the message end: length, type, three bytes).
                var b = (byte[])valid.Clone();
                var skin = Encoding.UTF8.GetBytes("\u0004\u0014BikeSkinInformations");
                // A match means a bike file, whose four length bytes stand just before the
                // pattern. Otherwise it is a profile and the place is counted from the end: 4
                // bytes of length, 1 of type, 3 ranks and 1 message end make 9.
                var at = b.AsSpan().IndexOf(skin) is var i and >= 0 ? i - 4 : b.Length - 9;
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), int.MaxValue);
                return b;
            }
            case "random bytes":
            {
                var b = new byte[600];
                random.NextBytes(b);
                return b;
            }
            case "header then random bytes":
            {
                var b = new byte[600];
                random.NextBytes(b);
                // With a valid header in front, the refusal has to come from reading the records.
                valid.AsSpan(0, 17).CopyTo(b);
                return b;
            }
            case "text": return Encoding.UTF8.GetBytes("{\"PlayerName\": \"not a save file\"}");
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Shared by both theories. A name added here needs its own case in Damage, which throws on
    /// names it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "header only", "cut at 25%", "cut at 50%", "cut at 75%", "no message end", "flipped bytes",
        "another root class", "huge string length", "huge member count", "huge array length", "random bytes",
        "header then random bytes", "text",
    };

    /// <summary>
    /// Exactly one file must have been set aside, unchanged, and exactly one log line must give
    /// both the old name and the new one, so that a player can find it.
    /// </summary>
    private static void AssertKeptAside(SaveTestBed bed, string fileName, byte[] damaged)
    {
        var aside = Assert.Single(bed.BadFiles(fileName));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(bed.LogLines(), l => l.Contains(fileName) && l.Contains("cannot be read") && l.Contains(Path.GetFileName(aside)));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedProfileIsKeptAsideAndTheGameStartsAsOnAFirstStart(string damage)
    {
        using var bed = new SaveTestBed();
        var damaged = Damage(damage, ValidProfile(), ValidBike());
        File.WriteAllBytes(bed.ProfilePath, damaged);

        var system = bed.StartProfile();

        Assert.Equal(SaveFileStatus.SetAside, system.LoadStatus);
        var p = system.playerData;
        // A fresh profile uses its signing id as the player's name, and both refer to the same
        // string object.
        Assert.Same(p.SigningId, p.PlayerName);
        Assert.Matches("^(sign|Id)[0-9]+$", p.SigningId);
        // ValidProfile has avatar 3, bike 1 and quality 2, so a value carried over from it would
        // fail here.
        Assert.Equal((0, (byte)0, (byte)1), (p.Avatar, p.BikeIndex, p.QualityIndex));
        AssertKeptAside(bed, SaveLoadSystem.DefaultSaveFileName, damaged);
        // The replacement profile is already on disk after start-up, without any explicit save.
        var fresh = PlayerDataFormat.Read(SaveFormat.Decode(File.ReadAllBytes(bed.ProfilePath)), new List<string>());
        Assert.Equal(p.SigningId, fresh.SigningId);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedBikeFileIsKeptAsideAndOnlyThatBikeStartsAfresh(string damage)
    {
        using var bed = new SaveTestBed();
        var bikes = SaveTestBed.TwoBikes();
        var damaged = Damage(damage, ValidBike(), ValidProfile());
        File.WriteAllBytes(Path.Combine(bed.Folder, bikes[1].backupFileName), damaged);
        // The first bike gets a readable file, to show that damage to one bike does not touch the
        // other.
        File.WriteAllBytes(Path.Combine(bed.Folder, bikes[0].backupFileName), ValidBike());

        bed.StartCatalogue(bikes).CheckAllBackupFileExist();

        Assert.Equal(60f, bikes[0].bikeSaveData.bikeData.engineModes[1].pistonSize);
        var fresh = bikes[1].bikeSaveData.bikeData;
        Assert.Equal((0, 0), (fresh.verIndex, fresh.modeIndex));
        Assert.All(fresh.engineModes, m => Assert.Equal(66.4f, m.pistonSize));
        AssertKeptAside(bed, bikes[1].backupFileName, damaged);
        Assert.Empty(bed.BadFiles(bikes[0].backupFileName));
        // Three lines, one per engine mode, mean that defaults were created once, for the second
        // bike.
        Assert.Equal(3, bed.LogLines().Count(l => l.EndsWith("       3.25", StringComparison.Ordinal)));
    }

    [Fact]
    public void TwoDamagedStartsInOneSecondKeepBothBadFiles()
    {
        using var bed = new SaveTestBed();
        File.WriteAllBytes(bed.ProfilePath, [1, 2, 3]);
        bed.StartProfile();
        bed.Relaunch();
        // The second start finds the first bad file already in the folder. The contents differ so
        // that an overwritten one would be missed below.
        File.WriteAllBytes(bed.ProfilePath, [4, 5, 6]);
        bed.StartProfile();
        var kept = bed.BadFiles(SaveLoadSystem.DefaultSaveFileName).Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, b => b.SequenceEqual(new byte[] { 1, 2, 3 }));
        Assert.Contains(kept, b => b.SequenceEqual(new byte[] { 4, 5, 6 }));
    }

    [Fact]
    public void AnOversizedFileIsKeptAsideWithoutBeingRead()
    {
        using var bed = new SaveTestBed();
        // Setting the length gives a file one byte over the limit without building its content in
        // memory.
        using (var f = File.Create(bed.ProfilePath)) f.SetLength(SaveFormat.MaxFileBytes + 1);
        var system = bed.StartProfile();
        Assert.Equal(SaveFileStatus.SetAside, system.LoadStatus);
        Assert.Equal(SaveFormat.MaxFileBytes + 1, new FileInfo(Assert.Single(bed.BadFiles(SaveLoadSystem.DefaultSaveFileName))).Length);
    }

    /// <summary>
    /// Applies one to three random edits to a copy, each at a position within the bytes as the
    /// previous edit left them. The edits flip a bit, set a byte, cut the end off, delete, insert,
    /// write an extreme integer or repeat a run.
    /// </summary>
    private static byte[] Mutate(Random r, byte[] valid)
    {
        var b = (byte[])valid.Clone();
        var edits = r.Next(1, 4);
        // Cutting at position 0 leaves nothing, and no further edit has a place to go, so the loop
        // ends early.
        for (var e = 0; e < edits && b.Length > 0; e++)
        {
            var at = r.Next(b.Length);
            switch (r.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2: b = b[..at]; break;
                // Deletes 1 to 15 bytes, limited to what is left behind the position so that
                // Splice stays in range.
                case 3: b = Splice(b, at, Math.Min(r.Next(1, 16), b.Length - at)); break;
                case 4:
                {
                    var insert = new byte[r.Next(1, 16)];
                    r.NextBytes(insert);
                    b = Splice(b, at, 0, insert);
                    break;
                }
                case 5:
                {
                    int[] extremes = [int.MaxValue, int.MinValue, -1, 0, 1 << 24, 0x7FFF_FFF0];
                    // Needs four bytes. Nearer to the end than that, this edit does nothing.
                    if (at + 4 <= b.Length) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), extremes[r.Next(extremes.Length)]);
                    break;
                }
                default:
                {
                    // Copies a run of up to 31 bytes to another place, which can yield records
                    // that are valid but repeated or out of order.
                    var from = r.Next(b.Length);
                    var length = Math.Min(r.Next(1, 32), b.Length - from);
                    b = Splice(b, at, 0, b.AsSpan(from, length).ToArray());
                    break;
                }
            }
        }
        return b;
    }

    [Fact]
    public void ThousandsOfMutatedProfilesNeverThrowOutOfTheLoader()
    {
        using var bed = new SaveTestBed(root: SaveTestBed.FastRoot);
        var system = bed.StartProfile();
        var valid = ValidProfile();
        // A fixed seed, so a failing round can be reproduced.
        var random = new Random(20261223);
        int loaded = 0, asideCount = 0;
        for (var i = 0; i < 3000; i++)
        {
            File.WriteAllBytes(bed.ProfilePath, Mutate(random, valid));
            system.Reload_PlayerData();
            var p = system.playerData;
            if (system.LoadStatus == SaveFileStatus.Loaded)
            {
                loaded++;
                // What a loaded profile must still allow: every track's rank, a save, a reload to the same values.
                Assert.True(p.ranks.Count >= 3);
                Assert.NotNull(p.PlayerName);
                Assert.NotNull(p.SigningId);
                // Index 2 is in range because of the count checked above. The file must then load
                // again after the loaded profile has been saved over it.
                system.SetRank(2, 1);
                system.Reload_PlayerData();
                Assert.Equal(SaveFileStatus.Loaded, system.LoadStatus);
            }
            else
            {
                Assert.Equal(SaveFileStatus.SetAside, system.LoadStatus);
                asideCount++;
                // Clears the folder each time, so thousands of rounds do not pile up files.
                foreach (var f in bed.BadFiles(SaveLoadSystem.DefaultSaveFileName)) File.Delete(f);
            }
        }
        output.WriteLine($"{loaded} loaded, {asideCount} kept aside");
        // Both outcomes must occur. If one were missing, the edits would be too harsh or too mild
        // to test the other path.
        Assert.True(loaded > 0 && asideCount > 0);
    }

    [Fact]
    public void ThousandsOfMutatedBikeFilesNeverThrowOutOfTheLoaderNorLaterInUse()
    {
        using var bed = new SaveTestBed(root: SaveTestBed.FastRoot);
        var bikes = new[] { SaveTestBed.TwoBikes()[0] };
        var db = bed.StartCatalogue(bikes);
        var path = Path.Combine(bed.Folder, bikes[0].backupFileName);
        var valid = ValidBike();
        var random = new Random(4);
        int loaded = 0, asideCount = 0;
        for (var i = 0; i < 2000; i++)
        {
            File.WriteAllBytes(path, Mutate(random, valid));
            // The catalogue is asked for no load status here, so the outcome is read from the
            // number of files set aside before and after the check.
            var before = bed.BadFiles(bikes[0].backupFileName).Length;
            db.CheckAllBackupFileExist();
            if (bed.BadFiles(bikes[0].backupFileName).Length == before) loaded++;
            else asideCount++;
            // The garage and the bench read these right after start-up.
            Assert.NotNull(db.CurrentSkinInformations);
            Assert.NotNull(db.CurrentEngineInformations);
            var d = db.CurrentBikeData;
            Assert.True(d.skinVersions.Count >= 3 && d.engineModes.Count >= 3);
            Assert.InRange(d.verIndex, 0, d.skinVersions.Count - 1);
            // A height that is no number fails this as well, because .NET orders NaN below every
            // other float.
            Assert.All(d.skinVersions, s => Assert.InRange(s.FrontSusHeight, 0f, 1f));
            Assert.True(db.SaveToBackupFile(0));
            // Done after this round's count, and the next round counts anew, so the clean-up does
            // not disturb the comparison.
            if (i % 100 == 0) foreach (var f in bed.BadFiles(bikes[0].backupFileName)) File.Delete(f);
        }
        output.WriteLine($"{loaded} loaded, {asideCount} kept aside");
        Assert.True(loaded > 0 && asideCount > 0);
    }
}
