// Where a player stands after a run was stored: their place overall and on their bike's board.
namespace Redline.Leaderboard;

/// <param name="Improved">The run beat the player's earlier best overall.</param>
/// <param name="HeldBy">Another player whose row holds this very record; then nothing was kept.</param>
public sealed record BoardStanding(int Rank, int BikeRank, bool Improved, string? HeldBy = null);
