// The player's profile: name, signing id, avatar, chosen bike, quality level, rider outfit and one rank per track.
namespace Redline.Game.Data;

/// <summary>Members are in file order. Owned by <see cref="SaveLoadSystem"/>; nobody else keeps a copy.</summary>
public sealed class PlayerData
{
    /// <summary>Ranks of a new profile, one per track.</summary>
    public static readonly byte[] DefaultRanks = { 0, 3, 6 };
    public const int TrackCount = 3;

    public string PlayerName = "";
    public string SigningId = "";
    public int Avatar;
    public byte BikeIndex;
    public byte QualityIndex = 1;
    public RacerOutfitInformations racerOutfitInformations = new();
    private readonly List<byte> _ranks;

    public PlayerData() : this(new List<byte>(DefaultRanks)) { }

    /// <summary>A profile around a ranks list read from its file.</summary>
    internal PlayerData(List<byte> ranks) { _ranks = ranks; }

    /// <summary>The rank list itself, entry i for track i.</summary>
    public List<byte> ranks => _ranks;

    /// <summary>Replaces the rank of one track; false (and nothing changes) for a track that does not exist.</summary>
    public bool SetRank(int trackIndex, byte rankIndex)
    {
        if ((uint)trackIndex >= (uint)_ranks.Count) return false;
        _ranks[trackIndex] = rankIndex;
        return true;
    }
}
