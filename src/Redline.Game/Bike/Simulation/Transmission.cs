// The transmission model: road speed driven toward the current gear's top speed, shift tests and gear changes.
using static Redline.Game.Bike.Simulation.SimMath;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// One per bike. Road speed is not derived from RPM: it approaches the gear's top speed at the engine's torque
/// per second. The bike copies the engine's torque into <see cref="torque"/> before each update.
/// </summary>
public sealed class Transmission
{
    /// <summary>Length of the acceleration sampling window, seconds.</summary>
    public const float AccelerationWindow = 0.1f;
    /// <summary>Share of the gear's top speed at which an up-shift is due.</summary>
    public const float UpShiftShare = 0.95f;

    public BikeInputInterface inputInterface = null!;
    public BikeCommonSetting bikeCommonSetting = null!;
    public EngineVaribles engineVaribles = null!;

    /// <summary>Road speed, display units.</summary>
    public float currentSpeed { get; private set; }
    /// <summary>Top road speed of the current gear.</summary>
    public float targetSpeed { get; private set; }
    /// <summary>Current gear, 0 = first.</summary>
    public int currentGear { get; private set; }
    public float currentSpeedOnTargetSpeed { get; private set; }
    /// <summary>Engine RPM matching the road speed in the gear just selected, 0..1.</summary>
    public float normalizeRpmAfterChangeGear { get; private set; }
    /// <summary>Engine RPM share matching the road speed in the current gear; above 1 when faster than the gear's top speed.</summary>
    public float normalizeRpmOnSpeed { get; private set; }
    /// <summary>Road speed gained over the last sampling window (negative while slowing).</summary>
    public float accelerationValue { get; private set; }
    /// <summary>Road speed at the moment of the last gear change.</summary>
    public float speedOnChangeGear { get; private set; }

    public float logAccelerationTimes;
    public float oldSpeedValue;
    /// <summary>Top road speed of every gear; built by the first reset and never rebuilt.</summary>
    public List<float>? targetSpeedAtGear;

    /// <summary>Input: the engine's current torque.</summary>
    public float torque;

    public void Wire(BikeInputInterface input, BikeCommonSetting common, EngineVaribles varibles)
    {
        inputInterface = input;
        bikeCommonSetting = common;
        engineVaribles = varibles;
    }

    /// <summary>Current gear ratio × final ratio.</summary>
    public float totalRatio
    {
        get
        {
            var box = engineVaribles.gearBox;
            return box.gearRatios[currentGear] * box.finalRatio;
        }
    }

    /// <summary>Up-shift due: at 95 % of the gear's top speed and not in the top gear.</summary>
    public bool isCanNextGear => currentSpeedOnTargetSpeed >= UpShiftShare && currentGear < engineVaribles.gearBox.gearRatios.Count - 1;

    /// <summary>Down-shift due: road speed has fallen to the next lower gear's top speed.</summary>
    public bool isCanPreGear => currentGear > 0 && targetSpeedAtGear is { } top && currentSpeed <= top[currentGear - 1];

    /// <summary>One frame of road speed.</summary>
    public void TransmissionUpdate(float dt)
    {
        var maxRpm = engineVaribles.MaxEngineRPM;
        var ratio = totalRatio;
        var speedOnRpm = bikeCommonSetting.SpeedOnRpm;
        targetSpeed = maxRpm / ratio * speedOnRpm;
        normalizeRpmOnSpeed = currentSpeed / (maxRpm / ratio * speedOnRpm);

        var input = inputInterface;
        if (input.Cluth)
            currentSpeed = Approach(currentSpeed, 0f, bikeCommonSetting.DecreaseSpeedOnCluth * dt);
        else if (input.Acceleration)
            currentSpeed = Approach(currentSpeed, targetSpeed, torque * dt);
        else
            currentSpeed = Approach(currentSpeed, 0f, bikeCommonSetting.DecreaseSpeedOnLoad * dt);

        CurrentSpeedOnTarget_Caculate();
        AccelerationCaculate(dt);
    }

    /// <summary>One gear up; callers ask <see cref="isCanNextGear"/> first.</summary>
    public void NextGear()
    {
        speedOnChangeGear = currentSpeed;
        currentGear++;
        ChangeGearCaculte();
    }

    /// <summary>One gear down; callers ask <see cref="isCanPreGear"/> first.</summary>
    public void PreGear()
    {
        speedOnChangeGear = currentSpeed;
        currentGear--;
        ChangeGearCaculte();
    }

    public void ChangeGearCaculte()
    {
        normalizeRpmAfterChangeGear = Clamp01(currentSpeed / (engineVaribles.MaxEngineRPM / totalRatio * bikeCommonSetting.SpeedOnRpm));
    }

    public void CurrentSpeedOnTarget_Caculate()
    {
        currentSpeedOnTargetSpeed = currentSpeed == 0f || targetSpeed == 0f ? 0f : currentSpeed / targetSpeed;
    }

    /// <summary>The speed gained over a window of at least 0.1 s (one frame longer at most).</summary>
    public void AccelerationCaculate(float dt)
    {
        if (logAccelerationTimes < AccelerationWindow)
        {
            logAccelerationTimes += dt;
            return;
        }
        logAccelerationTimes = 0f;
        accelerationValue = currentSpeed - oldSpeedValue;
        oldSpeedValue = currentSpeed;
    }

    /// <summary>
    /// Back to a standing start in gear 0. The acceleration and RPM outputs keep their values until the next
    /// update. The first reset builds the per-gear top speeds from the engine mode applied at that moment.
    /// </summary>
    public void ResetAllValue()
    {
        logAccelerationTimes = 0f;
        oldSpeedValue = 0f;
        currentSpeed = 0f;
        targetSpeed = 0f;
        currentGear = 0;
        currentSpeedOnTargetSpeed = 0f;

        if (targetSpeedAtGear is null)
        {
            var box = engineVaribles.gearBox;
            var maxRpm = engineVaribles.MaxEngineRPM;
            var speedOnRpm = bikeCommonSetting.SpeedOnRpm;
            targetSpeedAtGear = new List<float>(box.gearRatios.Count);
            for (var g = 0; g < box.gearRatios.Count; g++)
                targetSpeedAtGear.Add(speedOnRpm * (maxRpm / (box.gearRatios[g] * box.finalRatio)));
        }
    }
}
