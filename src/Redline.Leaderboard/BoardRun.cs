// A verified run as the board keeps it, with the record it was ridden from (handed out for ghosts).
namespace Redline.Leaderboard;

/// <param name="Digest">SHA-256 of the record, hex: the same record ranks under one player only ("" for none).</param>
/// <param name="Record">The run's record as it was verified; kept with the player's best so others can race its ghost.</param>
public sealed record BoardRun(string PlayerId, string PlayerName, int TrackLength, int BikeIndex, float Time, float Speed, DateTimeOffset At,
    byte[]? Record = null, string Digest = "");
