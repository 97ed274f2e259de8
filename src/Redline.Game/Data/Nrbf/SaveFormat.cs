// What our save files share: the library and list type names, decoding with limits, and checks on decoded class records.
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;

namespace Redline.Game.Data.Nrbf;

internal static class SaveFormat
{
    /// <summary>The library every one of our record classes is written under.</summary>
    public const string LibraryName = "Redline.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string LibraryShortName = "Redline.Game";
    public const string ListTypeDefinition = "System.Collections.Generic.List`1";

    /// <summary>A save file larger than this is damaged: ours are a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly PayloadOptions DecodeOptions = new()
    {
        // Our type names are flat; a deeply nested generic name is hostile input, not a save file.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    /// <summary>The generic list of our class <paramref name="element"/>, as the system library names it.</summary>
    public static string ListOf(string element) => $"{ListTypeDefinition}[[{element}, {LibraryName}]]";

    public const string ByteListType =
        ListTypeDefinition + "[[System.Byte, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>The system list of bytes: backing array (may be longer than the count), count, modification counter.</summary>
    public static readonly NrbfClassLayout ByteListLayout = new(ByteListType, isSystemClass: true,
        NrbfMember.PrimitiveArray("_items", NrbfPrimitive.Byte), NrbfMember.Int32("_size"), NrbfMember.Int32("_version"));

    /// <summary>The system list of one of our classes, laid out like the list of bytes.</summary>
    public static NrbfClassLayout ClassListLayout(string element) => new(ListOf(element), isSystemClass: true,
        NrbfMember.Class("_items", element + "[]"), NrbfMember.Int32("_size"), NrbfMember.Int32("_version"));

    /// <summary>
    /// Writes a list of bytes as the list record with its backing array as long as the list's capacity.
    /// We keep no modification counter; the count stands in for it (a list filled by adding has that value).
    /// </summary>
    public static void WriteByteList(NrbfWriter w, int objectId, List<byte> list)
    {
        w.BeginClass(objectId, ByteListLayout);
        w.Defer((inner, arrayId) => inner.ByteArray(arrayId, CollectionsMarshal.AsSpan(list), list.Capacity));
        w.Int32(list.Count);
        w.Int32(list.Count);
    }

    /// <summary>Writes a list of our class records; every item is its own class record, written after the array.</summary>
    public static void WriteClassList<T>(NrbfWriter w, int objectId, NrbfClassLayout listLayout, string element, List<T> list,
        Action<NrbfWriter, int, T> writeItem) where T : class
    {
        w.BeginClass(objectId, listLayout);
        w.Defer((inner, arrayId) => inner.ClassArray(arrayId, element, list.Capacity, list.Count, (items, i) =>
        {
            var item = list[i];
            if (item is null) items.Null();
            else items.Defer((objects, itemId) => writeItem(objects, itemId, item));
        }));
        w.Int32(list.Count);
        w.Int32(list.Count);
    }

    /// <summary>Decodes one object graph with the system decoder; throws on anything that is not one.</summary>
    public static SerializationRecord Decode(byte[] bytes)
    {
        if (bytes.Length == 0) throw new SaveFormatException("the file is empty");
        if (bytes.Length > MaxFileBytes) throw new SaveFormatException($"the file is {bytes.Length} bytes, too large for a save file");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) throw new SaveFormatException("the file is not a binary object graph");
        using var stream = new MemoryStream(bytes, writable: false);
        return NrbfDecoder.Decode(stream, DecodeOptions);
    }

    /// <summary>
    /// The record as a class record with the layout's class name and exactly its members. The library the class
    /// was written under is not looked at: another writer of the same classes (an older build, a standard
    /// serializer) names its own library, and the file is still ours. The members' types are checked as they are
    /// read, by the decoder's typed getters.
    /// </summary>
    public static ClassRecord ExpectClass(SerializationRecord? record, NrbfClassLayout layout, string what)
    {
        if (record is not ClassRecord c)
            throw new SaveFormatException($"{what} is {Describe(record)}, not a {layout.TypeName}");
        var name = c.TypeName;
        if (name.FullName != layout.TypeName)
            throw new SaveFormatException($"{what} is a {name.FullName}, not a {layout.TypeName}");
        RequireMembers(c, layout, what);
        return c;
    }

    /// <summary>A generic list record whose item type has the given full name, with its array and count.</summary>
    public static (ArrayRecord? Items, int Count) ExpectList(SerializationRecord? record, string itemTypeName, string what)
    {
        if (record is not ClassRecord c)
            throw new SaveFormatException($"{what} is {Describe(record)}, not a list");
        var name = c.TypeName;
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != ListTypeDefinition)
            throw new SaveFormatException($"{what} is a {name.FullName}, not a list");
        var args = name.GetGenericArguments();
        if (args.Length != 1 || args[0].FullName != itemTypeName)
            throw new SaveFormatException($"{what} is a list of {(args.Length == 1 ? args[0].FullName : "?")}, not of {itemTypeName}");
        if (!c.HasMember("_items") || !c.HasMember("_size"))
            throw new SaveFormatException($"{what} lacks its items or its count");
        var items = c.GetArrayRecord("_items");
        var count = c.GetInt32("_size");
        var length = items is null ? 0 : items.Rank == 1 ? items.Lengths[0] : -1;
        if (length < 0) throw new SaveFormatException($"{what} has a {items!.Rank}-dimensional item array");
        if (count < 0 || count > length)
            throw new SaveFormatException($"{what} claims {count} items in an array of {length}");
        return (items, count);
    }

    /// <summary>The first <paramref name="count"/> bytes of a byte list's array.</summary>
    public static List<byte> ReadBytes(ArrayRecord? items, int count, string what)
    {
        if (count == 0) return new List<byte>();
        if (items is not SZArrayRecord<byte> bytes)
            throw new SaveFormatException($"{what} does not hold bytes");
        var all = bytes.GetArray();
        var list = new List<byte>(count);
        for (var i = 0; i < count; i++) list.Add(all[i]);
        return list;
    }

    /// <summary>The first <paramref name="count"/> item records of a class list's array (null items stay null).</summary>
    public static SerializationRecord?[] ReadRecords(ArrayRecord? items, int count, string what)
    {
        if (count == 0) return Array.Empty<SerializationRecord?>();
        if (items is not SZArrayRecord<SerializationRecord> records)
            throw new SaveFormatException($"{what} does not hold records");
        var all = records.GetArray(allowNulls: true);
        return all.AsSpan(0, count).ToArray();
    }

    private static void RequireMembers(ClassRecord c, NrbfClassLayout layout, string what)
    {
        foreach (var m in layout.Members)
            if (!c.HasMember(m.Name))
                throw new SaveFormatException($"{what} lacks the member {m.Name}");
        foreach (var name in c.MemberNames)
            if (!layout.Members.Any(m => m.Name == name))
                throw new SaveFormatException($"{what} has the member {name}, which a {layout.TypeName} does not");
    }

    private static string Describe(SerializationRecord? record) => record switch
    {
        null => "empty",
        ClassRecord c => "a " + c.TypeName.FullName,
        ArrayRecord => "an array",
        PrimitiveTypeRecord p => $"a lone value ({p.Value})",
        _ => "a " + record.RecordType,
    };
}
