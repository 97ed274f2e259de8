// How many variants of each outfit piece a rider offers; the rider's outfit component reports it.
namespace Redline.Game.Data;

/// <summary>Read by <see cref="SaveLoadSystem.SetRandomRacerOutfitInfs"/> from the rider template's outfit component.</summary>
public interface IOutfitVariantCounts
{
    byte HelmetCount { get; }
    byte ShirtCount { get; }
    byte HandCount { get; }
    byte PantCount { get; }
    byte ShoesCount { get; }
}
