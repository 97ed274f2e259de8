// A class as the binary format describes it: its type name and its members' names and types in declared order.
namespace Redline.Game.Data.Nrbf;

/// <summary>
/// Layouts are shared static descriptions; the writer emits the full description the first time a layout
/// appears in a stream and a short record pointing back at it for every later object of the same class.
/// </summary>
internal sealed class NrbfClassLayout
{
    public NrbfClassLayout(string typeName, bool isSystemClass, params NrbfMember[] members)
    {
        TypeName = typeName;
        IsSystemClass = isSystemClass;
        Members = members;
    }

    public string TypeName { get; }
    /// <summary>True for classes of the system library (no library record), false for ours.</summary>
    public bool IsSystemClass { get; }
    public IReadOnlyList<NrbfMember> Members { get; }
}
