// The best time attack run of one bike over one track length, with its record for the chart and the ghost.
namespace Redline.Game.Data.Bests;

public sealed class TimeAttackBest
{
    public int Bike { get; init; }
    public float Track { get; init; }
    public float Time { get; init; }
    /// <summary>The speed at the line (km/h).</summary>
    public float Speed { get; init; }
    public RunRecord? Run { get; init; }
}
