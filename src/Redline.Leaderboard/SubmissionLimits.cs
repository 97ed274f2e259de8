// How much a player, a connection and the whole service may submit.
namespace Redline.Leaderboard;

public sealed record SubmissionLimits
{
    /// <summary>Records over this many bytes are refused unread.</summary>
    public int MaxRecordBytes { get; init; } = 16 * 1024;
    /// <summary>Submissions a player id, and a connection, may make in a burst, and the refill rate per minute.</summary>
    public int Burst { get; init; } = 5;
    public double PerMinute { get; init; } = 6;
    /// <summary>Verifications waiting or running at once; past it a run is refused as "busy".</summary>
    public int MaxPending { get; init; } = 64;
    /// <summary>Names and player ids are cut to this many characters.</summary>
    public int MaxNameLength { get; init; } = 24;
    public int MaxPlayerIdLength { get; init; } = 32;
}
