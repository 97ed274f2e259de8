// One engine mode of a bike: piston size, crankshaft size and final ratio.
namespace Redline.Game.Data;

public sealed class BikeEngineInformations
{
    /// <summary>Fixed base stroke in millimetres; the crankshaft size is added to it.</summary>
    public const float BaseStroke = 58.7f;

    public float pistonSize;
    public float crankshaftSize;
    public float finalRatio;

    public void CoppyFrom(BikeEngineInformations eInf)
    {
        pistonSize = eInf.pistonSize;
        crankshaftSize = eInf.crankshaftSize;
        finalRatio = eInf.finalRatio;
    }

    /// <summary>Capacity in cubic centimetres of this mode's piston and crankshaft.</summary>
    public float EngineCapacity() => Capacity(pistonSize, crankshaftSize);

    /// <summary>p × p × (c + 58.7) × 3.14 × 0.25 ÷ 1000 in 32-bit floats, in that order; 0 for a zero piston.</summary>
    public static float Capacity(float piston, float crankshaft)
    {
        if (piston == 0f) return 0f;
        float c = piston * piston;
        c *= crankshaft + BaseStroke;
        c *= 3.14f;
        c *= 0.25f;
        c /= 1000f;
        return c;
    }
}
