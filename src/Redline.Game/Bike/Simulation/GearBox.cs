// A bike's gearbox: one ratio per gear and the final drive ratio.
namespace Redline.Game.Bike.Simulation;

public sealed class GearBox
{
    /// <summary>Ratio of each gear, first gear at index 0; the count is the number of gears.</summary>
    public List<float> gearRatios = new();
    /// <summary>Final drive ratio; overwritten from the engine mode by ApplyEngineVarible.</summary>
    public float finalRatio;

    public void CoppyFrom(GearBox other)
    {
        gearRatios.Clear();
        gearRatios.AddRange(other.gearRatios);
        finalRatio = other.finalRatio;
    }
}
