// The authored list of nations.
namespace Redline.Game.Data;

public sealed class NationLibrary
{
    private readonly List<Nation> _nationLists = new();

    public List<Nation> nationLists => _nationLists;
}
