// The answer to a submitted run: its place on the world board, or why it does not count.
namespace Redline.Leaderboard;

/// <param name="Accepted">Verified and stored.</param>
/// <param name="Reason">Why it was refused; empty when accepted.</param>
/// <param name="Rank">The player's place on the track's overall board (0 when refused).</param>
/// <param name="BikeRank">The player's place on the bike's board.</param>
public sealed record SubmitResult(bool Accepted, string Reason, int TrackLength, int BikeIndex, int Rank, int BikeRank, float Time, float Speed)
{
    public static SubmitResult Refused(string reason, int trackLength = 0, int bikeIndex = 0) => new(false, reason, trackLength, bikeIndex, 0, 0, 0f, 0f);
}
