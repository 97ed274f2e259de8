// A board place's run record as the service hands it out for a ghost, or why there is none.

namespace Redline.Relay.Client;

public sealed record GhostRecord
{
    /// <summary>False when there is no record to race (then <see cref="Reason"/> says why).</summary>
    public bool Available { get; init; }
    public string Reason { get; init; } = "";
    public int Rank { get; init; }
    public string PlayerName { get; init; } = "";
    public int BikeIndex { get; init; }
    public float Time { get; init; }
    public float Speed { get; init; }
    public byte[] Record { get; init; } = [];

    public static GhostRecord None(string reason) => new() { Reason = reason };
}
