// The shift decision of a manual bike, automatic or by the rider's gear presses, with the ShiftDelay lock that allows one change per delay.
namespace Redline.Game.Bike.Simulation;

/// <summary>
/// Owned by the bike and called once per frame right after the transmission update. The lock is the
/// ChangeGearDelay timer: taken at a shift with that frame's game time, it is released by
/// <see cref="ChangeGearDelay"/> on the first frame whose game time has reached shift time + ShiftDelay, exactly as a
/// timed sequence waiting ShiftDelay seconds would; the owner calls it once per frame after its shift decision.
/// Keeping the timer here (not in a scene sequence) lets the headless runner and the benchmark use it too,
/// with no allocation per shift.
/// </summary>
public sealed class AutoShift
{
    private double _lockedAt;
    private double _unlockAt;

    public BikeInputInterface inputInterface = null!;
    public BikeCommonSetting bikeCommonSetting = null!;
    public EngineVaribles engineVaribles = null!;
    public Transmission transmission = null!;
    public Engine engine = null!;

    /// <summary>
    /// The rider shifts: the gear-up and gear-down presses of the input record change gear, and the automatic
    /// decision stands aside. Set by the player controller from the player's gears setting.
    /// </summary>
    public bool ShiftByHand;

    /// <summary>Shift lock: set by a shift, cleared ShiftDelay seconds later or by <see cref="ReleaseLock"/>.</summary>
    public bool inChangeGearProcess { get; private set; }

    public void Wire(BikeInputInterface input, BikeCommonSetting common, EngineVaribles varibles, Transmission gearbox, Engine motor)
    {
        inputInterface = input;
        bikeCommonSetting = common;
        engineVaribles = varibles;
        transmission = gearbox;
        engine = motor;
    }

    /// <summary>The frame's shift decision: the rider's presses when shifting by hand, else the automatic one.</summary>
    public ShiftChange ShiftProcess(bool isFallOff, double now) =>
        ShiftByHand ? HandShiftProcess(isFallOff, now) : AutoShiftProcess(isFallOff, now);

    /// <summary>
    /// Up-shift with the throttle open at 95 % of the gear's top speed, else down-shift with the throttle
    /// closed at the lower gear's top speed; the clutch plays no part. Only for manual bikes, never while
    /// locked or fallen off. A shift sets the engine to the speed-matched RPM and takes the lock; the bike
    /// plays the returned change's sound and backfire.
    /// </summary>
    public ShiftChange AutoShiftProcess(bool isFallOff, double now)
    {
        if (engineVaribles.transmissionType != TransmissionType.Manual || inChangeGearProcess || isFallOff) return ShiftChange.None;

        ShiftChange change;
        if (transmission.isCanNextGear && inputInterface.Acceleration)
        {
            transmission.NextGear();
            change = ShiftChange.Up;
        }
        else if (transmission.isCanPreGear && !inputInterface.Acceleration)
        {
            transmission.PreGear();
            change = ShiftChange.Down;
        }
        else return ShiftChange.None;

        Shifted(now);
        return change;
    }

    /// <summary>
    /// By hand: a gear-up press changes up one gear and a gear-down press down one, whatever the speed, the throttle
    /// or the clutch, through the same gear change, RPM match and lock as the automatic shift. A press in the top or
    /// the first gear, while locked or fallen off, or on a bike without a manual gearbox does nothing (it is not
    /// kept for later). An early or late shift costs what the engine and gearbox make it cost, nothing more.
    /// </summary>
    public ShiftChange HandShiftProcess(bool isFallOff, double now)
    {
        if (engineVaribles.transmissionType != TransmissionType.Manual || inChangeGearProcess || isFallOff) return ShiftChange.None;

        ShiftChange change;
        if (inputInterface.GearUp && transmission.currentGear < engineVaribles.gearBox.gearRatios.Count - 1)
        {
            transmission.NextGear();
            change = ShiftChange.Up;
        }
        else if (inputInterface.GearDown && transmission.currentGear > 0)
        {
            transmission.PreGear();
            change = ShiftChange.Down;
        }
        else return ShiftChange.None;

        Shifted(now);
        return change;
    }

    /// <summary>After a change: the engine at the speed-matched RPM of the new gear, and the lock taken.</summary>
    private void Shifted(double now)
    {
        engine.SetRpmAfterChangeGear(transmission.normalizeRpmAfterChangeGear);
        inChangeGearProcess = true;
        _lockedAt = now;
        _unlockAt = now + bikeCommonSetting.ShiftDelay;
    }

    /// <summary>The lock's timer, once per frame after the shift decision: releases it once ShiftDelay has passed.</summary>
    public void ChangeGearDelay(double now)
    {
        // Like a timed sequence, a wait begun this frame never ends in the same frame.
        if (inChangeGearProcess && now >= _unlockAt && now > _lockedAt) inChangeGearProcess = false;
    }

    /// <summary>Clears the lock at once (the bike starting to ride).</summary>
    public void ReleaseLock() => inChangeGearProcess = false;
}
