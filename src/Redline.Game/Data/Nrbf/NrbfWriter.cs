// Writes one object graph in the MS-NRBF binary record format: header, library, class, string, list and array records.
using System.Text;

namespace Redline.Game.Data.Nrbf;

/// <summary>
/// A small forward-only writer. The caller writes the root class and its member values in declared order;
/// members that refer to other objects get a reference now and the object itself is written after the
/// current one (<see cref="Defer"/>), the way the format's own serialisers order a graph. A string object
/// seen before (by identity, not by value) is written once and referenced after that.
/// All our classes live in one library, written once right after the header.
/// </summary>
internal sealed class NrbfWriter
{
    private readonly MemoryStream _buffer;
    private readonly BinaryWriter _out;
    private readonly Dictionary<NrbfClassLayout, int> _layoutIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _stringIds = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(int Id, Action<NrbfWriter, int> Write)> _deferred = new();
    private int _nextId = 1;
    private int _libraryId;

    public NrbfWriter(int capacity = 512)
    {
        _buffer = new MemoryStream(capacity);
        _out = new BinaryWriter(_buffer, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false), leaveOpen: true);
    }

    /// <summary>Starts the stream: the header naming the root object, then our library record. Returns the root's id.</summary>
    public int Begin(string libraryName)
    {
        var rootId = NewId();
        _out.Write((byte)NrbfRecord.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // header id: no headers follow
        _out.Write(1);  // major version
        _out.Write(0);  // minor version
        _libraryId = NewId();
        _out.Write((byte)NrbfRecord.BinaryLibrary);
        _out.Write(_libraryId);
        _out.Write(libraryName);
        return rootId;
    }

    public int NewId() => _nextId++;

    /// <summary>
    /// Starts a class object; its member values follow in the layout's order. The first object of a layout
    /// carries the names and types, later ones point at that first record.
    /// </summary>
    public void BeginClass(int objectId, NrbfClassLayout layout)
    {
        if (_layoutIds.TryGetValue(layout, out var metadataId))
        {
            _out.Write((byte)NrbfRecord.ClassWithId);
            _out.Write(objectId);
            _out.Write(metadataId);
            return;
        }
        _layoutIds[layout] = objectId;
        _out.Write((byte)(layout.IsSystemClass ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes));
        _out.Write(objectId);
        _out.Write(layout.TypeName);
        var members = layout.Members;
        _out.Write(members.Count);
        for (var i = 0; i < members.Count; i++) _out.Write(members[i].Name);
        for (var i = 0; i < members.Count; i++) _out.Write((byte)members[i].Kind);
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            switch (m.Kind)
            {
                case NrbfMemberKind.Primitive:
                case NrbfMemberKind.PrimitiveArray:
                    _out.Write((byte)m.Primitive);
                    break;
                case NrbfMemberKind.SystemClass:
                    _out.Write(m.ClassName ?? throw new InvalidOperationException($"member {m.Name} needs a class name"));
                    break;
                case NrbfMemberKind.Class:
                    _out.Write(m.ClassName ?? throw new InvalidOperationException($"member {m.Name} needs a class name"));
                    _out.Write(_libraryId);
                    break;
            }
        }
        if (!layout.IsSystemClass) _out.Write(_libraryId);
    }

    public void Byte(byte value) => _out.Write(value);
    public void Int32(int value) => _out.Write(value);
    public void Single(float value) => _out.Write(value);

    /// <summary>A string member: a null record, a reference to the same string object written before, or a new string record.</summary>
    public void String(string? value)
    {
        if (value is null) { Null(); return; }
        if (_stringIds.TryGetValue(value, out var id))
        {
            Reference(id);
            return;
        }
        id = NewId();
        _stringIds[value] = id;
        _out.Write((byte)NrbfRecord.BinaryObjectString);
        _out.Write(id);
        _out.Write(value);
    }

    public void Null() => _out.Write((byte)NrbfRecord.ObjectNull);

    public void Reference(int id)
    {
        _out.Write((byte)NrbfRecord.MemberReference);
        _out.Write(id);
    }

    /// <summary>Writes a reference to a new object now; the object is written by <paramref name="write"/> once the current one is done.</summary>
    public int Defer(Action<NrbfWriter, int> write)
    {
        var id = NewId();
        Reference(id);
        _deferred.Enqueue((id, write));
        return id;
    }

    /// <summary>A byte array record of <paramref name="length"/> items: the given ones, then zeros.</summary>
    public void ByteArray(int objectId, ReadOnlySpan<byte> items, int length)
    {
        _out.Write((byte)NrbfRecord.ArraySinglePrimitive);
        _out.Write(objectId);
        _out.Write(length);
        _out.Write((byte)NrbfPrimitive.Byte);
        _out.Write(items);
        for (var i = items.Length; i < length; i++) _out.Write((byte)0);
    }

    /// <summary>
    /// A single-dimensional array of our class <paramref name="elementTypeName"/>, <paramref name="length"/>
    /// long: <paramref name="count"/> items written by <paramref name="item"/> (each a reference or a null), then nulls.
    /// </summary>
    public void ClassArray(int objectId, string elementTypeName, int length, int count, Action<NrbfWriter, int> item)
    {
        _out.Write((byte)NrbfRecord.BinaryArray);
        _out.Write(objectId);
        _out.Write((byte)0); // single-dimensional
        _out.Write(1);       // rank
        _out.Write(length);
        _out.Write((byte)NrbfMemberKind.Class);
        _out.Write(elementTypeName);
        _out.Write(_libraryId);
        for (var i = 0; i < count; i++) item(this, i);
        var nulls = length - count;
        if (nulls == 1) Null();
        else if (nulls > 1 && nulls < 256)
        {
            _out.Write((byte)NrbfRecord.ObjectNullMultiple256);
            _out.Write((byte)nulls);
        }
        else if (nulls >= 256)
        {
            _out.Write((byte)NrbfRecord.ObjectNullMultiple);
            _out.Write(nulls);
        }
    }

    /// <summary>Writes every deferred object (and the ones they defer), then the message end. Returns the bytes.</summary>
    public byte[] Finish()
    {
        while (_deferred.Count > 0)
        {
            var (id, write) = _deferred.Dequeue();
            write(this, id);
        }
        _out.Write((byte)NrbfRecord.MessageEnd);
        _out.Flush();
        return _buffer.ToArray();
    }
}
