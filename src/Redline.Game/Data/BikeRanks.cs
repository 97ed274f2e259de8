// A bike's ranks and rank points in time attack and in wheelie mode.
namespace Redline.Game.Data;

/// <summary>
/// Keeps four bytes that only the constructors set, all zero after the parameterless one, and hands
/// them out read-only without a range check.
/// </summary>
public sealed class BikeRanks
{
    private byte _timeAttackRank;
    private byte _timeAttackRankPoint;
    private byte _wheelieRank;
    private byte _wheelieRankPoint;

    public BikeRanks() { }

    /// <summary>
    /// All four arguments are bytes, so a swapped pair still compiles; rank comes before points in
    /// each mode.
    /// </summary>
    public BikeRanks(byte timeAttackRank, byte timeAttackRankPoint, byte wheelieRank, byte wheelieRankPoint)
    {
        _timeAttackRank = timeAttackRank;
        _timeAttackRankPoint = timeAttackRankPoint;
        _wheelieRank = wheelieRank;
        _wheelieRankPoint = wheelieRankPoint;
    }

    public byte timeAttackRank => _timeAttackRank;
    public byte timeAttackRankPoint => _timeAttackRankPoint;
    public byte wheelieRank => _wheelieRank;
    public byte wheelieRankPoint => _wheelieRankPoint;
}
