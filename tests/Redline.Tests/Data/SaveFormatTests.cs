// The bytes we write, as the system decoder sees them: class names, member order and types, shared strings, list records.
using System.Formats.Nrbf;
using System.Text;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Xunit;

namespace Redline.Tests.Data;

/// <summary>
/// Checks the bytes that PlayerDataFormat and BikeDataFormat write by giving them to the platform's
/// own NRBF decoder, so an error shared by our writer and reader cannot hide. The tests build data
/// in memory and write it to a byte array, then inspect the decoded records through Decode,
/// AssertMembers and AssertList. Others send the bytes back through the Read methods to check that
/// values, list counts and shared strings survive. No test here touches the disk.
/// </summary>
public class SaveFormatTests
{
    /// <summary>
    /// Checks the first and last bytes by hand because the decoder stops at the end record and
    /// would not report bytes after it. The cast demands that the root is a class record. The
    /// records map, keyed by record id, lets tests count how often a kind of record was written.
    /// </summary>
    private static ClassRecord Decode(byte[] bytes, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records)
    {
        Assert.Equal((byte)SerializationRecordType.SerializedStreamHeader, bytes[0]);
        Assert.Equal((byte)SerializationRecordType.MessageEnd, bytes[^1]);
        return (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out records);
    }

    /// <summary>Member names in file order with the kind of value the decoder made of each.</summary>
    private static void AssertMembers(ClassRecord record, string typeName, params (string Name, Type Kind)[] members)
    {
        Assert.Equal(typeName, record.TypeName.FullName);
        Assert.Equal(members.Select(m => m.Name), record.MemberNames);
        // Primitives must have the exact type, so an int written where a byte belongs fails.
        // Nested objects come back as subclasses of ClassRecord, which is why the check is for
        // assignability.
        foreach (var (name, kind) in members)
            Assert.IsAssignableFrom(kind, record.GetRawValue(name));
    }

    /// <summary>
    /// A generic list is stored as its three private fields. The _items array is the list's whole
    /// backing store and may be longer than the list, so only _size tells how many items count; the
    /// array just has to be at least that long.
    /// </summary>
    private static void AssertList(ClassRecord list, string itemType, int count)
    {
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal(itemType, list.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        Assert.Equal(count, list.GetInt32("_size"));
        Assert.IsType<int>(list.GetRawValue("_version"));
        Assert.True(list.GetArrayRecord("_items")!.Lengths[0] >= count);
    }

    [Fact]
    public void ProfileDecodesToAPlayerDataClassRecordWithItsMembersInOrderAndOfTheirTypes()
    {
        var p = new PlayerData { SigningId = "sign12345", Avatar = 2, BikeIndex = 1, QualityIndex = 2 };
        p.PlayerName = p.SigningId;
        p.racerOutfitInformations.pantIndex = 3;
        var root = Decode(PlayerDataFormat.Write(p), out _);

        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal(SaveFormat.LibraryShortName, root.TypeName.AssemblyName!.Name);
        AssertMembers(root, "PlayerData",
            ("PlayerName", typeof(string)), ("SigningId", typeof(string)), ("Avatar", typeof(int)), ("BikeIndex", typeof(byte)),
            ("QualityIndex", typeof(byte)), ("racerOutfitInformations", typeof(ClassRecord)), ("_ranks", typeof(ClassRecord)));

        var outfit = root.GetClassRecord("racerOutfitInformations")!;
        AssertMembers(outfit, "RacerOutfitInformations",
            ("helmetIndex", typeof(byte)), ("shirtIndex", typeof(byte)), ("handIndex", typeof(byte)), ("pantIndex", typeof(byte)), ("shoesIndex", typeof(byte)));
        Assert.Equal(3, outfit.GetByte("pantIndex"));

        var ranks = root.GetClassRecord("_ranks")!;
        AssertList(ranks, "System.Byte", 3);
        var items = Assert.IsAssignableFrom<SZArrayRecord<byte>>(ranks.GetArrayRecord("_items"));
        // Only the first three entries are ranks; the backing array may have spare slots behind
        // them.
        Assert.Equal(new byte[] { 0, 3, 6 }, items.GetArray().Take(3));
    }

    [Fact]
    public void NameAndSigningIdThatAreOneStringObjectAreWrittenOnceAndReferenced()
    {
        var p = new PlayerData { SigningId = "Id7415" };
        p.PlayerName = p.SigningId;
        var bytes = PlayerDataFormat.Write(p);
        var root = Decode(bytes, out var records);

        // One string record for two members means that the second member was written as a
        // reference to the first.
        Assert.Single(records.Values, r => r.RecordType == SerializationRecordType.BinaryObjectString);
        Assert.Same(root.GetString("PlayerName"), root.GetString("SigningId"));
        // Searches the raw bytes as well, so the check does not rest only on how the decoder
        // presents its records.
        Assert.Equal(1, Occurrences(bytes, "Id7415"));

        // Equal text in two string objects is two records, as the format's serialisers do it.
        var apart = new PlayerData { SigningId = "Id7415", PlayerName = new string("Id7415".AsSpan()) };
        Decode(PlayerDataFormat.Write(apart), out var apartRecords);
        Assert.Equal(2, apartRecords.Values.Count(r => r.RecordType == SerializationRecordType.BinaryObjectString));
    }

    [Fact]
    public void ALoadedProfileKeepsNameAndIdAsOneObjectSoTheNextSaveStillWritesItOnce()
    {
        var p = new PlayerData { SigningId = "sign1" };
        p.PlayerName = p.SigningId;
        // Takes the profile through a full write and read. If the reader made two equal strings
        // instead of one shared object, the next save would write the text twice.
        var loaded = PlayerDataFormat.Read(SaveFormat.Decode(PlayerDataFormat.Write(p)), new List<string>());
        Assert.Same(loaded.PlayerName, loaded.SigningId);
        Assert.Equal(1, Occurrences(PlayerDataFormat.Write(loaded), "sign1"));
    }

    [Fact]
    public void BikeFileDecodesToABikeDataClassRecordWithListsOfSkinAndEngineRecords()
    {
        var d = new BikeData { verIndex = 1, modeIndex = 2 };
        // The changed values sit in different entries and differ from each other, so records
        // written in the wrong order or with mixed-up members show in the checks below.
        d.skinVersions[1].Exhaust = 4;
        d.skinVersions[2].FrontSusHeight = 0.25f;
        d.engineModes[2].finalRatio = 3.5f;
        // The record map is needed for the count at the end. Of three skins and three engine
        // modes, the first of each kind carries the full class description and the other two refer
        // to it, which gives 2 + 2 = 4.
        var root = Decode(BikeDataFormat.Write(d), out var records);

        AssertMembers(root, "BikeData",
            ("verIndex", typeof(int)), ("skinVersions", typeof(ClassRecord)), ("modeIndex", typeof(int)), ("engineModes", typeof(ClassRecord)));

        var skins = root.GetClassRecord("skinVersions")!;
        AssertList(skins, "BikeSkinInformations", 3);
        var skinItems = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(skins.GetArrayRecord("_items")).GetArray();
        var (b, f) = (typeof(byte), typeof(float));
        // Slots past the count hold null in a list of objects, so only the three counted items can
        // be cast and checked.
        foreach (var item in skinItems.Take(3))
            AssertMembers((ClassRecord)item!, "BikeSkinInformations",
                ("MetalBody", b), ("PlasticBodyType", b), ("PlasticBodyColor", b), ("FrontSusHeight", f), ("FrontSusIndex", b),
                ("FrontCaliperIndex", b), ("FrontDiskBrake", b), ("FrontWheel", b), ("RearSusHeight", f), ("RearSusIndex", b),
                ("Swingarm", b), ("RearWheel", b), ("Exhaust", b));
        Assert.Equal(4, ((ClassRecord)skinItems[1]!).GetByte("Exhaust"));
        Assert.Equal(0.25f, ((ClassRecord)skinItems[2]!).GetSingle("FrontSusHeight"));

        var modes = root.GetClassRecord("engineModes")!;
        AssertList(modes, "BikeEngineInformations", 3);
        var modeItems = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(modes.GetArrayRecord("_items")).GetArray();
        foreach (var item in modeItems.Take(3))
            AssertMembers((ClassRecord)item!, "BikeEngineInformations", ("pistonSize", f), ("crankshaftSize", f), ("finalRatio", f));
        Assert.Equal(3.5f, ((ClassRecord)modeItems[2]!).GetSingle("finalRatio"));

        // Later objects of a class point back at the first one's description instead of repeating it.
        Assert.Equal(4, records.Values.Count(r => r.RecordType == SerializationRecordType.ClassWithId));
    }

    [Fact]
    public void BackingArraysLongerThanTheCountReadBackAsTheCountedItems()
    {
        var d = new BikeData();
        d.engineModes.Add(new BikeEngineInformations { pistonSize = 1f }); // the backing array stays at 4
        d.engineModes.RemoveAt(3);
        var p = new PlayerData();
        p.ranks.Add(9);
        p.ranks.RemoveAt(3);
        // Leaves 37 unused slots behind the three ranks. A reader that trusted the array length
        // instead of _size would return 40 ranks.
        p.ranks.Capacity = 40;

        var bike = Decode(BikeDataFormat.Write(d), out _);
        Assert.True(bike.GetClassRecord("engineModes")!.GetArrayRecord("_items")!.Lengths[0] > 3);
        Assert.Equal(3, BikeDataFormat.Read(bike, new List<string>()).engineModes.Count);

        var profile = Decode(PlayerDataFormat.Write(p), out _);
        Assert.Equal(40, profile.GetClassRecord("_ranks")!.GetArrayRecord("_items")!.Lengths[0]);
        Assert.Equal(new byte[] { 0, 3, 6 }, PlayerDataFormat.Read(profile, new List<string>()).ranks);
    }

    [Fact]
    public void AnyStringSurvivesIncludingEmptyLongAndNonAscii()
    {
        // The cases cover different encodings: 5000 characters need a length prefix of more than
        // one byte, and the emoji is two chars in memory but four bytes in UTF-8.
        foreach (var name in new[] { "", " ", new string('z', 5000), "Łukasz 李 🏍", "tab\tnew\nline" })
        {
            var p = new PlayerData { PlayerName = name, SigningId = "Id12" };
            Assert.Equal(name, PlayerDataFormat.Read(SaveFormat.Decode(PlayerDataFormat.Write(p)), new List<string>()).PlayerName);
        }
    }

    /// <summary>
    /// Counts the places where the text's UTF-8 bytes occur, moving one byte at a time so that
    /// overlapping matches count too. The &lt;= lets a match end on the last byte, and a text
    /// longer than the data gives 0.
    /// </summary>
    private static int Occurrences(byte[] haystack, string text)
    {
        var needle = Encoding.UTF8.GetBytes(text);
        var count = 0;
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) count++;
        return count;
    }
}
