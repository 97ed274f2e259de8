// The engine model: normalised RPM, drive torque and boost power from throttle and clutch, once per frame.
using static Redline.Game.Bike.Simulation.SimMath;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// One per bike. The bike wires the references when it starts riding, writes <see cref="totalRatio"/> and
/// <see cref="normalizeRpmOnSpeed"/> before each <see cref="EngineUpdate"/>, and reads the results.
/// </summary>
public sealed class Engine
{
    public BikeInputInterface inputInterface = null!;
    public EngineAdjustSetting engineAdjustSetting = null!;
    public BikeCommonSetting bikeCommonSetting = null!;
    public EngineVaribles engineVaribles = null!;

    /// <summary>Engine speed as a share of MaxEngineRPM, 0..1.</summary>
    public float normalizeRPM { get; private set; }
    /// <summary>Engine speed for sound and display.</summary>
    public float effectRPM { get; private set; }
    /// <summary>Drive torque handed to the transmission (display speed units gained per second).</summary>
    public float currentTorque { get; private set; }
    /// <summary>Boost power, 0..1.</summary>
    public float currentBoostPower { get; private set; }

    /// <summary>Input: current gear ratio × final ratio.</summary>
    public float totalRatio;
    /// <summary>Input: the normalised RPM matching the road speed in the current gear.</summary>
    public float normalizeRpmOnSpeed;
    /// <summary>Seconds since boost last charged while the clutch stays pulled.</summary>
    public float BoostPowerUnloadTimes;

    /// <summary>Wires the engine to one bike's input and tuning.</summary>
    public void Wire(BikeInputInterface input, EngineAdjustSetting adjust, EngineVaribles varibles, BikeCommonSetting common)
    {
        inputInterface = input;
        engineAdjustSetting = adjust;
        engineVaribles = varibles;
        bikeCommonSetting = common;
    }

    /// <summary>One frame: RPM, effect RPM, torque (this frame's RPM, last frame's boost), then boost.</summary>
    public void EngineUpdate(float dt)
    {
        RpmCaculate(dt);
        EffectRpmCaculate();
        TorqueCaculate();
        ManualBoostPower(dt);
    }

    /// <summary>Back to a cold engine; the boost timer keeps its value.</summary>
    public void ResetAllValue()
    {
        normalizeRPM = 0f;
        effectRPM = 0f;
        currentTorque = 0f;
        currentBoostPower = 0f;
    }

    /// <summary>Right after a gear change: the RPM that matches the road speed in the new gear.</summary>
    public void SetRpmAfterChangeGear(float rpm) => normalizeRPM = rpm;

    private void RpmCaculate(float dt)
    {
        var input = inputInterface;
        var adjust = engineAdjustSetting;
        if (input.Acceleration && !input.Cluth)
        {
            var increase = adjust.RpmIncrease;
            var baseRate = increase * engineVaribles.RpmLoadAcceleration.Evaluate(normalizeRPM);
            var rate = baseRate + (increase - baseRate) * Clamp01(adjust.BP_EffectOn_LifeTimes.Evaluate(currentBoostPower));
            normalizeRPM = Approach(normalizeRPM, 1f, rate * bikeCommonSetting.EngineLoadOnTotalRatio.Evaluate(totalRatio) * dt);
        }
        else if (input.Acceleration)
            normalizeRPM = Approach(normalizeRPM, adjust.MaxUnloadRpm, adjust.RpmIncreaseOnUnload * dt);
        else if (input.Cluth)
            normalizeRPM = Approach(normalizeRPM, 0f, adjust.RpmDecreaseOnUnload * dt);
        else
            normalizeRPM = Approach(normalizeRPM, normalizeRpmOnSpeed, adjust.RpmDecrease * dt);
    }

    private void EffectRpmCaculate() => effectRPM = normalizeRPM;

    private void TorqueCaculate()
    {
        var input = inputInterface;
        if (input.Acceleration && !input.Cluth)
        {
            var max = engineVaribles.MaxTorque;
            var baseTorque = engineVaribles.TorqueOnRpm.Evaluate(normalizeRPM) * max;
            var torque = baseTorque + (max - baseTorque) * Clamp01(engineAdjustSetting.BP_EffectOn_LifeTimes.Evaluate(currentBoostPower));
            currentTorque = torque * bikeCommonSetting.EngineLoadOnTotalRatio.Evaluate(totalRatio);
        }
        else currentTorque = 0f;
    }

    private void ManualBoostPower(float dt)
    {
        var input = inputInterface;
        var adjust = engineAdjustSetting;
        if (input.Cluth)
        {
            if (input.Acceleration && normalizeRPM <= 0.95f)
            {
                currentBoostPower = Approach(currentBoostPower, 1f, adjust.boostPowerGetSpeed * dt);
                BoostPowerUnloadTimes = 0f;
            }
            else
            {
                BoostPowerUnloadTimes += dt;
                if (BoostPowerUnloadTimes >= adjust.timeToDecreaseBoostPower)
                    currentBoostPower = Approach(currentBoostPower, 0f, adjust.boostPowerDecreaseSpeed * dt);
            }
        }
        else currentBoostPower = Approach(currentBoostPower, 0f, adjust.boostPowerUseSpeed * dt);
    }
}
