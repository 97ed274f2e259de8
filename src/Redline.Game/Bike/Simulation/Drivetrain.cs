// The four drivetrain models and the shift decision of one bike, wired and run in the bike's order without a scene.
using Redline.Game.Data;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// The simulation half of the bike controller, for the headless runner, the dyno chart and the benchmark:
/// <see cref="Frame"/> runs the engine, the transmission, the automatic shift, the wheelie and the rear grip in
/// the bike's per-frame order (the steps of <see cref="DrivetrainOrder"/>, which the bike runs too),
/// <see cref="PhysicsStep"/> turns road speed into real move speed. Allocation-free.
/// </summary>
public sealed class Drivetrain
{
    public Drivetrain(BikeCommonSetting common, EngineAdjustSetting adjust, EngineVaribles varibles,
        WheelieSetting wheelieSetting, SlipSetting slipSetting, StabilityVaribles stability, BikeEngineInformations engineMode)
    {
        bikeCommonSetting = common;
        engineAdjustSetting = adjust;
        engineVaribles = varibles;
        stabilityVaribles = stability;
        slip = slipSetting;
        engineVaribles.ApplyEngineVarible(engineMode, adjust);
        engine.Wire(Input, adjust, varibles, common);
        transmission.Wire(Input, common, varibles);
        wheelie.Wire(Input, stability, wheelieSetting);
        rearStiffness.Wire(Input, slipSetting);
        autoShift.Wire(Input, common, varibles, transmission, engine);
        Reset();
        autoShift.ReleaseLock();
    }

    /// <summary>A drivetrain for one bike of a model, with its own engine description and the given engine mode.</summary>
    public static Drivetrain FromModel(BikeCommonSetting common, BikeModel model, BikeEngineInformations engineMode, float seatHeight)
    {
        var stability = model.CreateStabilityVaribles();
        stability.currentSeatHeight = seatHeight;
        return new Drivetrain(common, model.engineAdjustSetting, model.CreateEngineVaribles(), model.wheelieSetting, model.slipSetting, stability, engineMode);
    }

    private readonly SlipSetting slip;

    public BikeInputInterface Input { get; } = new();
    public BikeCommonSetting bikeCommonSetting { get; }
    public EngineAdjustSetting engineAdjustSetting { get; }
    public EngineVaribles engineVaribles { get; }
    public StabilityVaribles stabilityVaribles { get; }
    public Engine engine { get; } = new();
    public Transmission transmission { get; } = new();
    public Wheelie wheelie { get; } = new();
    public RearStiffness rearStiffness { get; } = new();
    public AutoShift autoShift { get; } = new();

    /// <summary>Road speed after rear slip, from the last physics step.</summary>
    public float realMoveSpeed { get; private set; }

    /// <summary>Back to a standing start (the shift lock, like the bike's, runs out by itself).</summary>
    public void Reset()
    {
        engine.ResetAllValue();
        transmission.ResetAllValue();
        wheelie.ResetAllValue();
        rearStiffness.ResetAllValue();
    }

    /// <summary>One frame of the bike's simulation order; <paramref name="now"/> is the frame's game time.</summary>
    public ShiftChange Frame(float dt, double now, bool isFallOff = false)
    {
        var change = DrivetrainOrder.EngineTransmissionShift(engine, transmission, autoShift, dt, now, isFallOff);
        DrivetrainOrder.Wheelie(wheelie, transmission, stabilityVaribles);
        DrivetrainOrder.RearGrip(rearStiffness, stabilityVaribles, engine, realMoveSpeed, dt);
        return change;
    }

    /// <summary>One physics step: the real move speed, and the world units covered along the track in it.</summary>
    public float PhysicsStep(float stepLength)
    {
        realMoveSpeed = DrivetrainOrder.RealMoveSpeed(transmission, rearStiffness, slip);
        return realMoveSpeed * bikeCommonSetting.SpeedMoveScale * stepLength;
    }
}
