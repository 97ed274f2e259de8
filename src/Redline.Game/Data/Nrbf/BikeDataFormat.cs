// A bike data file's object graph: BikeData with its lists of skin versions and engine modes, written and read back.
using System.Formats.Nrbf;
using static Redline.Game.Data.Nrbf.NrbfMember;

namespace Redline.Game.Data.Nrbf;

/// <summary>
/// Turns a bike record into the bytes of its data file, and a decoded file back into a record.
/// Write emits the root class first and defers both lists, which the writer's Finish emits
/// afterwards, followed by their arrays and then their items. Read checks each class and list
/// through SaveFormat before it fetches values by member name. Both directions share the layouts,
/// which fix the order Write must follow and the member names Read accepts. A wrong class or member
/// set throws, while null or too few list entries are repaired and noted.
/// </summary>
internal static class BikeDataFormat
{
    /// <summary>
    /// The names in the file come from nameof, so renaming a field changes the format, and
    /// SaveFormat.ExpectClass then rejects files that carry the old name. Adding or removing a
    /// member has the same effect, because it demands exactly this set.
    /// </summary>
    public static readonly NrbfClassLayout SkinLayout = new(nameof(BikeSkinInformations), isSystemClass: false,
        Byte(nameof(BikeSkinInformations.MetalBody)),
        Byte(nameof(BikeSkinInformations.PlasticBodyType)),
        Byte(nameof(BikeSkinInformations.PlasticBodyColor)),
        Single(nameof(BikeSkinInformations.FrontSusHeight)),
        Byte(nameof(BikeSkinInformations.FrontSusIndex)),
        Byte(nameof(BikeSkinInformations.FrontCaliperIndex)),
        Byte(nameof(BikeSkinInformations.FrontDiskBrake)),
        Byte(nameof(BikeSkinInformations.FrontWheel)),
        Single(nameof(BikeSkinInformations.RearSusHeight)),
        Byte(nameof(BikeSkinInformations.RearSusIndex)),
        Byte(nameof(BikeSkinInformations.Swingarm)),
        Byte(nameof(BikeSkinInformations.RearWheel)),
        Byte(nameof(BikeSkinInformations.Exhaust)));

    public static readonly NrbfClassLayout EngineLayout = new(nameof(BikeEngineInformations), isSystemClass: false,
        Single(nameof(BikeEngineInformations.pistonSize)),
        Single(nameof(BikeEngineInformations.crankshaftSize)),
        Single(nameof(BikeEngineInformations.finalRatio)));

    /// <summary>
    /// Static fields are initialised from top to bottom and Layout reads TypeName from both of
    /// these, so they must stay above it.
    /// </summary>
    public static readonly NrbfClassLayout SkinListLayout = SaveFormat.ClassListLayout(nameof(BikeSkinInformations));
    public static readonly NrbfClassLayout EngineListLayout = SaveFormat.ClassListLayout(nameof(BikeEngineInformations));

    public static readonly NrbfClassLayout Layout = new(nameof(BikeData), isSystemClass: false,
        Int32(nameof(BikeData.verIndex)),
        SystemClass(nameof(BikeData.skinVersions), SkinListLayout.TypeName),
        Int32(nameof(BikeData.modeIndex)),
        SystemClass(nameof(BikeData.engineModes), EngineListLayout.TypeName));

    /// <summary>
    /// Ids are handed out in the order objects are queued. With three entries in each list, the
    /// root is 1, the library 2, the skin list 3, the engine list 4, their arrays 5 and 6, the
    /// skins 7 to 9 and the engines 10 to 12.
    /// </summary>
    public static byte[] Write(BikeData d)
    {
        var w = new NrbfWriter(1024);
        var root = w.Begin(SaveFormat.LibraryName);
        w.BeginClass(root, Layout);
        w.Int32(d.verIndex);
        w.Defer((o, id) => SaveFormat.WriteClassList(o, id, SkinListLayout, nameof(BikeSkinInformations), d.skinVersions, WriteSkin));
        w.Int32(d.modeIndex);
        w.Defer((o, id) => SaveFormat.WriteClassList(o, id, EngineListLayout, nameof(BikeEngineInformations), d.engineModes, WriteEngine));
        return w.Finish();
    }

    /// <summary>
    /// The values go out bare, in SkinLayout's order. Two bytes swapped here would be read back
    /// into each other's fields without an error, and a missing or extra value would shift the rest
    /// of the stream.
    /// </summary>
    private static void WriteSkin(NrbfWriter w, int id, BikeSkinInformations s)
    {
        w.BeginClass(id, SkinLayout);
        w.Byte(s.MetalBody);
        w.Byte(s.PlasticBodyType);
        w.Byte(s.PlasticBodyColor);
        w.Single(s.FrontSusHeight);
        w.Byte(s.FrontSusIndex);
        w.Byte(s.FrontCaliperIndex);
        w.Byte(s.FrontDiskBrake);
        w.Byte(s.FrontWheel);
        w.Single(s.RearSusHeight);
        w.Byte(s.RearSusIndex);
        w.Byte(s.Swingarm);
        w.Byte(s.RearWheel);
        w.Byte(s.Exhaust);
    }

    private static void WriteEngine(NrbfWriter w, int id, BikeEngineInformations e)
    {
        w.BeginClass(id, EngineLayout);
        w.Single(e.pistonSize);
        w.Single(e.crankshaftSize);
        w.Single(e.finalRatio);
    }

    /// <summary>
    /// Maps a decoded graph onto a bike record. Throws when it is not one. Lists come back with at least three
    /// entries (missing or null ones become new records, noted in <paramref name="repairs"/>), so every version
    /// and mode index 0 to 2 can be used; values are otherwise as stored.
    /// </summary>
    public static BikeData Read(SerializationRecord root, List<string> repairs)
    {
        var c = SaveFormat.ExpectClass(root, Layout, "the root object");
        var d = new BikeData
        {
            verIndex = c.GetInt32(nameof(BikeData.verIndex)),
            modeIndex = c.GetInt32(nameof(BikeData.modeIndex)),
            skinVersions = ReadList(c, nameof(BikeData.skinVersions), SkinLayout, BikeData.VersionCount, ReadSkin, repairs),
            engineModes = ReadList(c, nameof(BikeData.engineModes), EngineLayout, BikeData.ModeCount, ReadEngine, repairs),
        };
        return d;
    }

    /// <summary>
    /// Entries beyond the minimum are kept. With a minimum of 3, a stored list of two whose second
    /// entry is null gives the stored first entry and two new ones, with one note for the null and
    /// one for the short count.
    /// </summary>
    private static List<T> ReadList<T>(ClassRecord c, string member, NrbfClassLayout itemLayout, int minimum,
        Func<ClassRecord, T> read, List<string> repairs) where T : class, new()
    {
        var record = c.GetSerializationRecord(member);
        var list = new List<T>(minimum);
        if (record is null) repairs.Add($"no {member}, using new ones");
        else
        {
            // ExpectList throws unless the count lies between 0 and the array's length, and
            // ReadRecords relies on that when it cuts off the unused capacity behind the last
            // entry.
            var (items, count) = SaveFormat.ExpectList(record, itemLayout.TypeName, member);
            var records = SaveFormat.ReadRecords(items, count, member);
            for (var i = 0; i < records.Length; i++)
            {
                // A null entry is replaced where it stands, not skipped, so the entries after it
                // keep the positions that the stored index refers to.
                if (records[i] is null)
                {
                    repairs.Add($"{member}[{i}] is empty, using a new one");
                    list.Add(new T());
                }
                else list.Add(read(SaveFormat.ExpectClass(records[i], itemLayout, $"{member}[{i}]")));
            }
        }
        if (list.Count < minimum)
        {
            // A null list was already noted above, so only a list that was present but short gets
            // this note.
            if (record is not null) repairs.Add($"{list.Count} {member} instead of {minimum}, adding new ones");
            while (list.Count < minimum) list.Add(new T());
        }
        return list;
    }

    private static BikeSkinInformations ReadSkin(ClassRecord r) => new()
    {
        MetalBody = r.GetByte(nameof(BikeSkinInformations.MetalBody)),
        PlasticBodyType = r.GetByte(nameof(BikeSkinInformations.PlasticBodyType)),
        PlasticBodyColor = r.GetByte(nameof(BikeSkinInformations.PlasticBodyColor)),
        FrontSusHeight = r.GetSingle(nameof(BikeSkinInformations.FrontSusHeight)),
        FrontSusIndex = r.GetByte(nameof(BikeSkinInformations.FrontSusIndex)),
        FrontCaliperIndex = r.GetByte(nameof(BikeSkinInformations.FrontCaliperIndex)),
        FrontDiskBrake = r.GetByte(nameof(BikeSkinInformations.FrontDiskBrake)),
        FrontWheel = r.GetByte(nameof(BikeSkinInformations.FrontWheel)),
        RearSusHeight = r.GetSingle(nameof(BikeSkinInformations.RearSusHeight)),
        RearSusIndex = r.GetByte(nameof(BikeSkinInformations.RearSusIndex)),
        Swingarm = r.GetByte(nameof(BikeSkinInformations.Swingarm)),
        RearWheel = r.GetByte(nameof(BikeSkinInformations.RearWheel)),
        Exhaust = r.GetByte(nameof(BikeSkinInformations.Exhaust)),
    };

    /// <summary>
    /// Fetches by name, so the order here is free, unlike in WriteEngine. A stored zero is kept as
    /// it is.
    /// </summary>
    private static BikeEngineInformations ReadEngine(ClassRecord r) => new()
    {
        pistonSize = r.GetSingle(nameof(BikeEngineInformations.pistonSize)),
        crankshaftSize = r.GetSingle(nameof(BikeEngineInformations.crankshaftSize)),
        finalRatio = r.GetSingle(nameof(BikeEngineInformations.finalRatio)),
    };
}
