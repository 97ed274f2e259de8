// The drivetrain's share of the bike's per-frame order, kept in one place for the ridden bike and the headless drivetrain.
namespace Redline.Game.Bike.Simulation;

/// <summary>
/// The ridden bike runs these steps with its presentation steps between them; <see cref="Drivetrain"/> (the
/// headless runner, the dyno and the benchmarks) runs them back to back. Both call these, so a tool's figures
/// and a ride integrate the same way: change the order here and both follow.
/// </summary>
public static class DrivetrainOrder
{
    /// <summary>
    /// Engine on the transmission's ratio and last frame's speed-matched RPM, transmission on the engine's torque,
    /// then the shift (automatic, or the rider's presses when shifting by hand); the lock's timer runs after the decision, as a sequence resuming this frame would.
    /// </summary>
    public static ShiftChange EngineTransmissionShift(Engine engine, Transmission transmission, AutoShift autoShift, float dt, double now, bool isFallOff)
    {
        engine.totalRatio = transmission.totalRatio;
        engine.normalizeRpmOnSpeed = transmission.normalizeRpmOnSpeed;
        engine.EngineUpdate(dt);

        transmission.torque = engine.currentTorque;
        transmission.TransmissionUpdate(dt);

        var change = autoShift.ShiftProcess(isFallOff, now);
        autoShift.ChangeGearDelay(now);
        return change;
    }

    /// <summary>The wheelie torque from the transmission's acceleration and the seat height.</summary>
    public static void Wheelie(Wheelie wheelie, Transmission transmission, StabilityVaribles stability)
    {
        wheelie.AccelerationValue = transmission.accelerationValue;
        wheelie.currentSeatHeight = stability.currentSeatHeight;
        wheelie.WheelieUpdate();
    }

    /// <summary>The rear grip from the seat height, the boost and the speed the bike really covered.</summary>
    public static void RearGrip(RearStiffness rearStiffness, StabilityVaribles stability, Engine engine, float realMoveSpeed, float dt)
    {
        rearStiffness.seatHeight = stability.currentSeatHeight;
        rearStiffness.boostPower = engine.currentBoostPower;
        rearStiffness.realSpeed = realMoveSpeed;
        rearStiffness.RearStiffnessUpdate(dt);
    }

    /// <summary>Each physics step: road speed after rear slip, the speed the bike really covers.</summary>
    public static float RealMoveSpeed(Transmission transmission, RearStiffness rearStiffness, SlipSetting slip) =>
        transmission.currentSpeed * slip.SpeedScaleOnSlip.Evaluate(rearStiffness.currentSlip);
}
