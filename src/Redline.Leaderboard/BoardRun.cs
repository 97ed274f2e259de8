// A verified run as the board keeps it.
namespace Redline.Leaderboard;

/// <param name="Digest">SHA-256 of the record, hex: the same record ranks under one player only ("" for none).</param>
public sealed record BoardRun(string PlayerId, string PlayerName, int TrackLength, int BikeIndex, float Time, float Speed, DateTimeOffset At, string Digest = "");
