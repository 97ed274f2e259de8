// A bike model's engine bench: piston and crankshaft ranges, RPM and torque ranges, engine rates and boost rates.
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// Authored per bike model. The bench operations are pure functions of the fields and their arguments,
/// in 32-bit floats and in the order written, so the bench, the bike and the remote bike agree to the bit.
/// </summary>
public sealed class EngineAdjustSetting
{
    /// <summary>Bore range, mm.</summary>
    public float MinPistonSize, MaxPistonSize;
    /// <summary>Bore change of one bench press, mm.</summary>
    public float PistonAdjustSteep;
    /// <summary>Range of the stroke added to the 58.7 mm base stroke, mm.</summary>
    public float MinCrankshaftSize, MaxCrankshaftSize;
    public float CrankshaftAdjustSteep;
    /// <summary>Range of the maximum engine RPM the bench produces.</summary>
    public float MinAdjustRpm, MaxAdjustRpm;
    /// <summary>Capacity position (0 smallest, 1 largest) to RPM position; the result is clamped to 0..1.</summary>
    public Curve RpmOnCapacityPosition = Curve.Zero;
    /// <summary>Base normalised RPM gain per second under load.</summary>
    public float RpmIncrease;
    /// <summary>Normalised RPM lost per second with the throttle closed and the clutch engaged.</summary>
    public float RpmDecrease;
    /// <summary>Normalised RPM the free-revving engine reaches with the clutch pulled.</summary>
    public float MaxUnloadRpm;
    public float RpmIncreaseOnUnload;
    public float RpmDecreaseOnUnload;
    /// <summary>Range of the maximum torque the bench produces.</summary>
    public float MinAdjustTorque, MaxAdjustTorque;
    /// <summary>Capacity position to torque position; the result is clamped to 0..1.</summary>
    public Curve TorqueOnCapacityPosion = Curve.Zero;
    /// <summary>Boost power to the share by which the RPM climb and the torque are lifted to their full values.</summary>
    public Curve BP_EffectOn_LifeTimes = Curve.Zero;
    public float boostPowerGetSpeed;
    public float boostPowerDecreaseSpeed;
    public float timeToDecreaseBoostPower;
    public float boostPowerUseSpeed;
    /// <summary>Final ratio of a new engine mode, and what the bench's reset restores.</summary>
    public float BaseFinalRatio;

    /// <summary>Capacity of the smallest engine (minimum piston and crankshaft), cm³.</summary>
    public float MinCapacity() => BikeEngineInformations.Capacity(MinPistonSize, MinCrankshaftSize);

    /// <summary>Capacity of the largest engine (maximum piston and crankshaft), cm³.</summary>
    public float MaxCapacity() => BikeEngineInformations.Capacity(MaxPistonSize, MaxCrankshaftSize);

    /// <summary>
    /// Where a capacity lies between the smallest and the largest, not clamped. 0 when both the capacity and the
    /// largest capacity are 0, and 0 when the two capacities are equal (the loader refuses such data; this
    /// keeps a hand-built setting from turning RPM and torque into NaN).
    /// </summary>
    public float CapacityPosition(float capacity)
    {
        var max = MaxCapacity();
        if (capacity == 0f && max == 0f) return 0f;
        var min = MinCapacity();
        var width = max - min;
        if (width == 0f) return 0f;
        return (capacity - min) / width;
    }

    public float PistonPosition(float pistonSize) => RangePosition(pistonSize, MinPistonSize, MaxPistonSize);
    public float CrankshaftPosition(float crankshaftSize) => RangePosition(crankshaftSize, MinCrankshaftSize, MaxCrankshaftSize);
    public float MaxRpmPosition(float maxRPM) => RangePosition(maxRPM, MinAdjustRpm, MaxAdjustRpm);
    public float TorquePostion(float torque) => RangePosition(torque, MinAdjustTorque, MaxAdjustTorque);

    /// <summary>Maximum engine RPM for a capacity, always inside MinAdjustRpm..MaxAdjustRpm.</summary>
    public float RpmCaculate(float capacity) =>
        MinAdjustRpm + (MaxAdjustRpm - MinAdjustRpm) * SimMath.Clamp01(RpmOnCapacityPosition.Evaluate(CapacityPosition(capacity)));

    /// <summary>Maximum torque for a capacity, always inside MinAdjustTorque..MaxAdjustTorque.</summary>
    public float TorqueCaculate(float capacity) =>
        MinAdjustTorque + (MaxAdjustTorque - MinAdjustTorque) * SimMath.Clamp01(TorqueOnCapacityPosion.Evaluate(CapacityPosition(capacity)));

    /// <summary>(v − min) ÷ (max − min) when the range is not empty and v is above min; else 0. No upper clamp.</summary>
    private static float RangePosition(float v, float min, float max)
    {
        var width = max - min;
        var above = v - min;
        return width > 0f && above > 0f ? above / width : 0f;
    }
}
