// The holder of one bike's saved choices, shared by its catalogue entry and its showroom bikes.
namespace Redline.Game.Data;

public sealed class BikeSaveData
{
    /// <summary>Replaced at start-up by the record loaded from, or created for, the bike's data file.</summary>
    public BikeData bikeData = new();
}
