// One member of a class as the binary format describes it: name, kind, and its primitive or class type.
namespace Redline.Game.Data.Nrbf;

/// <summary>One member of a class layout. Class members name their class; primitive members their primitive kind.</summary>
internal readonly record struct NrbfMember(string Name, NrbfMemberKind Kind, NrbfPrimitive Primitive = NrbfPrimitive.None, string? ClassName = null)
{
    public static NrbfMember Byte(string name) => new(name, NrbfMemberKind.Primitive, NrbfPrimitive.Byte);
    public static NrbfMember Int32(string name) => new(name, NrbfMemberKind.Primitive, NrbfPrimitive.Int32);
    public static NrbfMember Single(string name) => new(name, NrbfMemberKind.Primitive, NrbfPrimitive.Single);
    public static NrbfMember String(string name) => new(name, NrbfMemberKind.String);
    /// <summary>A member whose value is a class of our library (the class name may end in [] for an array of it).</summary>
    public static NrbfMember Class(string name, string className) => new(name, NrbfMemberKind.Class, ClassName: className);
    /// <summary>A member whose value is a class of the system library.</summary>
    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfMemberKind.SystemClass, ClassName: className);
    public static NrbfMember PrimitiveArray(string name, NrbfPrimitive item) => new(name, NrbfMemberKind.PrimitiveArray, item);
}
