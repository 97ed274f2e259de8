// The figures the engine bench shows for one engine mode: capacity, RPM and torque, each gear's top speed, a 400 m time.
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// Worked out by the drivetrain simulation itself: the gears' top speeds are the transmission's own
/// (<see cref="Transmission.targetSpeedAtGear"/>, from the mode's maximum RPM and the final ratio), and the 400 m
/// time is a scripted run of <see cref="DrivetrainRunner.Simulate"/> with a charged launch, the drivetrain alone
/// (no wheelies, no rider), the same figure `redline sim` prints.
/// </summary>
/// <param name="Capacity">Engine capacity, cm³.</param>
/// <param name="MaxRpm">The mode's maximum engine RPM.</param>
/// <param name="MaxTorque">The mode's maximum torque.</param>
/// <param name="GearTopSpeeds">Top road speed of each gear, first gear first, km/h.</param>
/// <param name="QuarterSeconds">The simulated 400 m time in seconds, or null when the run did not finish or there was no model to run.</param>
public sealed record BenchFigures(float Capacity, float MaxRpm, float MaxTorque, IReadOnlyList<float> GearTopSpeeds, float? QuarterSeconds)
{
    public const float RunMetres = 400f;

    /// <summary>The figures of a mode on a bike model (the model is not changed).</summary>
    public static BenchFigures Measure(BikeCommonSetting common, BikeModel model, BikeEngineInformations mode, bool runQuarter = true)
    {
        var drivetrain = Drivetrain.FromModel(common, model, mode, model.NominalSeatHeight);
        var speeds = drivetrain.transmission.targetSpeedAtGear?.ToArray() ?? [];
        float? time = null;
        if (runQuarter)
        {
            var run = DrivetrainRunner.Simulate(common, model, new DrivetrainRunOptions { TrackMetres = RunMetres, EngineMode = mode });
            if (run.Finished) time = run.FinishTime;
        }
        var v = drivetrain.engineVaribles;
        return new BenchFigures(mode.EngineCapacity(), v.MaxEngineRPM, v.MaxTorque, speeds, time);
    }

    /// <summary>The figures without a bike model to run (a catalogue entry built by hand): no 400 m time.</summary>
    public static BenchFigures Measure(BikeCommonSetting common, EngineVaribles description, EngineAdjustSetting bench, BikeEngineInformations mode)
    {
        var v = new EngineVaribles();
        v.CoppyFrom(description);
        v.ApplyEngineVarible(mode, bench);
        var transmission = new Transmission();
        transmission.Wire(new BikeInputInterface(), common, v);
        transmission.ResetAllValue();
        return new BenchFigures(mode.EngineCapacity(), v.MaxEngineRPM, v.MaxTorque, transmission.targetSpeedAtGear?.ToArray() ?? [], null);
    }
}
