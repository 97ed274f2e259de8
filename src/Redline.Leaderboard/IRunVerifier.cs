// The seam between the service and the game: something that rides a submitted record again and judges the claim.
namespace Redline.Leaderboard;

/// <summary>
/// Implemented beside the game (the service knows nothing of it): rides the record through the real gameplay scene
/// and accepts it only when the ride ends at exactly the claimed time and speed. Called off the hubs' threads;
/// an implementation bounds its own parallelism.
/// </summary>
public interface IRunVerifier
{
    Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default);
}
