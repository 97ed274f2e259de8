// The cheap look at a record before it queues for a ride: whether it can be a run at all, and what riding it costs.
namespace Redline.Leaderboard;

public interface IRunPrecheck
{
    /// <summary>Reads the record without riding it: a refusal in words, or the frames a ride of it takes.</summary>
    RunPreview Preview(ReadOnlySpan<byte> record, float claimedTime, float claimedSpeed);
}

/// <param name="Refusal">Why the record cannot be the run it claims (null: it may be; ride it).</param>
/// <param name="Frames">The frames a ride takes, the queue's measure of its cost.</param>
public readonly record struct RunPreview(string? Refusal, int Frames, int TrackLength = 0, int BikeIndex = 0);
