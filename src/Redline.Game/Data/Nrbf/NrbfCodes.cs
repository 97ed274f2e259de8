// The numeric codes of the binary record format: record kinds, member kinds and primitive kinds.
namespace Redline.Game.Data.Nrbf;

/// <summary>Record kinds, as the first byte of every record.</summary>
internal enum NrbfRecord : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
}

/// <summary>How a member's type is described in a class record.</summary>
internal enum NrbfMemberKind : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>Primitive kinds; only the ones our records use.</summary>
internal enum NrbfPrimitive : byte
{
    None = 0,
    Byte = 2,
    Int32 = 8,
    Single = 11,
}
