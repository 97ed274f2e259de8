// What a verification found: accepted or why not, and what the record rode.
namespace Redline.Leaderboard;

/// <param name="Accepted">The replay ended at the claimed time and speed, every value one the game can produce.</param>
/// <param name="Reason">Why it was refused, in words a player can read; empty when accepted.</param>
/// <param name="TrackLength">Metres of the record's track (0 when the record could not be read).</param>
/// <param name="BikeIndex">The record's catalogue bike.</param>
/// <param name="Time">The replayed time in seconds (0 when it did not finish).</param>
/// <param name="Speed">The replayed speed at the line.</param>
/// <param name="CpuMilliseconds">CPU time the verification took.</param>
public sealed record RunVerdict(bool Accepted, string Reason, int TrackLength, int BikeIndex, float Time, float Speed, double CpuMilliseconds)
{
    /// <summary>What exactly went another way (a frame, a value), for the log; empty when the reason says it all.</summary>
    public string Detail { get; init; } = "";

    /// <summary>The record was a wheelie run: <see cref="Time"/> holds its points and <see cref="Speed"/> its metres past the start line.</summary>
    public bool Wheelie { get; init; }

    public static RunVerdict Refused(string reason, int trackLength = 0, int bikeIndex = 0, double cpuMilliseconds = 0) =>
        new(false, reason, trackLength, bikeIndex, 0f, 0f, cpuMilliseconds);
}
