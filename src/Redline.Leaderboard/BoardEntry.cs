// One place on a board: rank, player and their best run there.
namespace Redline.Leaderboard;

public sealed record BoardEntry(int Rank, string PlayerId, string PlayerName, int BikeIndex, float Time, float Speed);
