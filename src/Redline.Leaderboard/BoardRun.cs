// A verified run as the board keeps it.
namespace Redline.Leaderboard;

public sealed record BoardRun(string PlayerId, string PlayerName, int TrackLength, int BikeIndex, float Time, float Speed, DateTimeOffset At);
