// How much a player, a connection and the whole service may submit.
namespace Redline.Leaderboard;

public sealed record SubmissionLimits
{
    /// <summary>Records over this many bytes are refused unread.</summary>
    public int MaxRecordBytes { get; init; } = 16 * 1024;
    /// <summary>Submissions a player id, and a connection, may make in a burst, and the refill rate per minute.</summary>
    public int Burst { get; init; } = 5;
    public double PerMinute { get; init; } = 6;
    /// <summary>Runs waiting for a ride at once; past it the costliest waiting run (a newcomer that would cost
    /// more is refused instead) is refused as "busy".</summary>
    public int MaxPending { get; init; } = 256;
    /// <summary>Rides at once (the verifier's workers).</summary>
    public int Riding { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>How long a player's pending slot lives in a shared Redis if its server dies mid-ride.</summary>
    public TimeSpan PendingTimeout { get; init; } = TimeSpan.FromMinutes(2);
    /// <summary>How fast what a player or connection had ridden is forgotten by the queue's order (half-life).</summary>
    public TimeSpan CostHalfLife { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>Names and player ids are cut to this many characters.</summary>
    public int MaxNameLength { get; init; } = 24;
    public int MaxPlayerIdLength { get; init; } = 32;
}
