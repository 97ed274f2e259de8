// A bike's engine description: its kind, the curves of RPM climb and torque, the gearbox and the current mode's limits.
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// A component on the bike object; its data needs no scene, so the drivetrain runner and the benchmark can
/// create one with new and use it unattached.
/// </summary>
public sealed class EngineVaribles : Component
{
    public EngineType engineType;
    public FuelDeliverySystem fuelDeliverySystem;
    public TransmissionType transmissionType;
    /// <summary>Maximum engine RPM of the current engine mode (set by ApplyEngineVarible).</summary>
    public float MaxEngineRPM;
    /// <summary>Normalised RPM to the share of RpmIncrease gained under load.</summary>
    public Curve RpmLoadAcceleration = Curve.Zero;
    /// <summary>Maximum torque of the current engine mode (set by ApplyEngineVarible).</summary>
    public float MaxTorque;
    /// <summary>Normalised RPM to the share of MaxTorque delivered.</summary>
    public Curve TorqueOnRpm = Curve.Zero;
    public GearBox gearBox = new();
    /// <summary>
    /// For a drive that changes its own ratio (an automatic's belt): how many times its pull-away ratio is its top
    /// ratio. The gearbox then lists the top ratio alone, and the drive torque carries the belt's reduction at
    /// pull-away; the dyno figures take it out again to quote the crank. 1 for a gearbox whose gears are all listed.
    /// </summary>
    public float driveRatioSpread = 1f;

    /// <summary>Sets MaxEngineRPM, MaxTorque and the final ratio from an engine mode; the gear ratios stay as authored.</summary>
    public void ApplyEngineVarible(BikeEngineInformations engineInfs, EngineAdjustSetting engineAdjustSettings)
    {
        var capacity = BikeEngineInformations.Capacity(engineInfs.pistonSize, engineInfs.crankshaftSize);
        MaxEngineRPM = engineAdjustSettings.RpmCaculate(capacity);
        MaxTorque = engineAdjustSettings.TorqueCaculate(capacity);
        gearBox.finalRatio = engineInfs.finalRatio;
    }

    /// <summary>Copies every field (the gear list by value), e.g. from a model's authored description onto a new bike.</summary>
    public void CoppyFrom(EngineVaribles source)
    {
        engineType = source.engineType;
        fuelDeliverySystem = source.fuelDeliverySystem;
        transmissionType = source.transmissionType;
        MaxEngineRPM = source.MaxEngineRPM;
        RpmLoadAcceleration = source.RpmLoadAcceleration;
        MaxTorque = source.MaxTorque;
        TorqueOnRpm = source.TorqueOnRpm;
        gearBox.CoppyFrom(source.gearBox);
        driveRatioSpread = source.driveRatioSpread;
    }
}
