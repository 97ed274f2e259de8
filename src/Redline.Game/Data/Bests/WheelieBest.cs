// The best wheelie score of one bike.
namespace Redline.Game.Data.Bests;

public sealed class WheelieBest
{
    public int Bike { get; init; }
    public float Points { get; init; }
    /// <summary>Metres ridden on the rear wheel.</summary>
    public float Distance { get; init; }
}
