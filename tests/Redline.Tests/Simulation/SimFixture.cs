// Small, hand-checkable tuning for the drivetrain tests: flat curves, round rates and an exact frame length.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using SimEngine = Redline.Game.Bike.Simulation.Engine;

namespace Redline.Tests.Simulation;

internal static class SimFixture
{
    /// <summary>1/64 s: a binary fraction, so rates × dt add up without rounding.</summary>
    public const float Dt = 1f / 64f;

    /// <summary>Load 1 everywhere; top speed of a gear = 10000 ÷ total ratio × 0.01 = 100 ÷ total ratio.</summary>
    public static BikeCommonSetting Common(float shiftDelay = 0.25f) => new()
    {
        EngineLoadOnTotalRatio = Curve.Constant(1f),
        SpeedMoveScale = 5f / 3.6f,
        SpeedOnRpm = 0.01f,
        DecreaseSpeedOnLoad = 16f,
        DecreaseSpeedOnCluth = 8f,
        ShiftDelay = shiftDelay,
    };

    public static EngineAdjustSetting Adjust() => new()
    {
        MinPistonSize = 50f, MaxPistonSize = 60f, PistonAdjustSteep = 0.5f,
        MinCrankshaftSize = 0f, MaxCrankshaftSize = 10f, CrankshaftAdjustSteep = 0.5f,
        MinAdjustRpm = 8000f, MaxAdjustRpm = 12000f,
        RpmOnCapacityPosition = Curve.Linear((0f, 0f), (1f, 1f)),
        RpmIncrease = 1f, RpmDecrease = 2f,
        MaxUnloadRpm = 1f, RpmIncreaseOnUnload = 0.5f, RpmDecreaseOnUnload = 0.75f,
        MinAdjustTorque = 10f, MaxAdjustTorque = 20f,
        TorqueOnCapacityPosion = Curve.Linear((0f, 0f), (1f, 1f)),
        BP_EffectOn_LifeTimes = Curve.Linear((0f, 0f), (1f, 1f)),
        boostPowerGetSpeed = 0.5f, boostPowerDecreaseSpeed = 0.25f, timeToDecreaseBoostPower = 1f, boostPowerUseSpeed = 0.25f,
        BaseFinalRatio = 1f,
    };

    /// <summary>MaxEngineRPM 10000, MaxTorque 20 (km/h per second), flat curves, final ratio 1.</summary>
    public static EngineVaribles Varibles(params float[] ratios)
    {
        var v = new EngineVaribles
        {
            transmissionType = TransmissionType.Manual,
            MaxEngineRPM = 10000f,
            MaxTorque = 20f,
            RpmLoadAcceleration = Curve.Constant(1f),
            TorqueOnRpm = Curve.Constant(1f),
        };
        v.gearBox.gearRatios.AddRange(ratios.Length == 0 ? [2f, 1.5f, 1f] : ratios);
        v.gearBox.finalRatio = 1f;
        return v;
    }

    public static SimEngine NewEngine(BikeInputInterface input, EngineVaribles? varibles = null, EngineAdjustSetting? adjust = null)
    {
        var e = new SimEngine();
        e.Wire(input, adjust ?? Adjust(), varibles ?? Varibles(), Common());
        e.totalRatio = 1f;
        return e;
    }

    /// <summary>A transmission reset once, so its per-gear top speeds exist.</summary>
    public static Transmission NewTransmission(BikeInputInterface input, EngineVaribles varibles, BikeCommonSetting? common = null)
    {
        var t = new Transmission();
        t.Wire(input, common ?? Common(), varibles);
        t.ResetAllValue();
        return t;
    }

    /// <summary>A whole drivetrain on the fixture tuning (its bench gives RPM 10000 and torque 20 for any mode), on full throttle.</summary>
    public static Drivetrain NewDrivetrain(EngineVaribles varibles, BikeCommonSetting? common = null)
    {
        var adjust = Adjust();
        adjust.RpmOnCapacityPosition = Curve.Constant(0.5f);
        adjust.TorqueOnCapacityPosion = Curve.Constant(1f);
        var d = new Drivetrain(common ?? Common(), adjust, varibles, new WheelieSetting(), new SlipSetting { SpeedScaleOnSlip = Curve.Constant(1f) },
            new StabilityVaribles(), new BikeEngineInformations { pistonSize = 55f, crankshaftSize = 5f, finalRatio = 1f });
        d.Input.Acceleration = true;
        return d;
    }
}
