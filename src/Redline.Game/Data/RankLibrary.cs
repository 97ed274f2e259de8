// The authored list of ranks.
namespace Redline.Game.Data;

public sealed class RankLibrary
{
    private readonly List<Rank> _rankLists = new();

    public List<Rank> rankLists => _rankLists;
}
