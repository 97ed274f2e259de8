// A dyno run of one engine mode: torque and power at full throttle from idle to the mode's maximum RPM.
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// Read from the engine model itself: a mode sets the engine's maximum RPM and maximum torque
/// (<see cref="EngineVaribles.ApplyEngineVarible"/>), and at full throttle without boost the engine delivers
/// <c>TorqueOnRpm(rpm share) × MaxTorque</c>, the base of the drive torque the simulation hands the gearbox; the
/// dyno quotes it at the crank (<see cref="CrankTorque"/>).
/// Power follows from torque and speed: torque (N·m) × RPM ÷ 7121 gives horsepower.
/// </summary>
public sealed class DynoCurve
{
    public const int Samples = 97;
    public const float HorsepowerDivisor = 7121f;

    private DynoCurve(float maxRpm, float maxTorque, float[] rpm, float[] torque, float[] power)
    {
        MaxRpm = maxRpm;
        MaxTorque = maxTorque;
        Rpm = rpm;
        Torque = torque;
        Power = power;
        for (var i = 0; i < rpm.Length; i++)
        {
            if (torque[i] > PeakTorque) { PeakTorque = torque[i]; PeakTorqueRpm = rpm[i]; }
            if (power[i] > PeakPower) { PeakPower = power[i]; PeakPowerRpm = rpm[i]; }
        }
    }

    /// <summary>The mode's maximum engine RPM: where the curve ends.</summary>
    public float MaxRpm { get; }
    /// <summary>The mode's maximum torque, which the curve reaches where its shape is 1.</summary>
    public float MaxTorque { get; }
    public IReadOnlyList<float> Rpm { get; }
    public IReadOnlyList<float> Torque { get; }
    public IReadOnlyList<float> Power { get; }
    public float PeakTorque { get; }
    public float PeakTorqueRpm { get; }
    public float PeakPower { get; }
    public float PeakPowerRpm { get; }

    /// <summary>
    /// Measures a mode on a copy of a bike's engine description (the description itself is left as it is), at the
    /// crank: the drive torque times <see cref="CrankTorque.Share"/>, so an automatic's belt reduction is taken out.
    /// </summary>
    public static DynoCurve Measure(EngineVaribles description, EngineAdjustSetting bench, BikeEngineInformations mode, BikeCommonSetting? common)
    {
        var engine = new EngineVaribles();
        engine.CoppyFrom(description);
        engine.ApplyEngineVarible(mode, bench);
        return FromEngine(engine.TorqueOnRpm, engine.MaxEngineRPM, engine.MaxTorque * CrankTorque.Share(description, bench, common));
    }

    /// <summary>The curve of an engine whose torque shape, maximum RPM and maximum torque are known.</summary>
    public static DynoCurve FromEngine(Redline.Engine.Curve torqueOnRpm, float maxRpm, float maxTorque)
    {
        var rpm = new float[Samples];
        var torque = new float[Samples];
        var power = new float[Samples];
        var top = float.IsFinite(maxRpm) && maxRpm > 0f ? maxRpm : 0f;
        var peak = float.IsFinite(maxTorque) && maxTorque > 0f ? maxTorque : 0f;
        for (var i = 0; i < Samples; i++)
        {
            var share = i / (float)(Samples - 1);
            rpm[i] = share * top;
            torque[i] = MathF.Max(0f, torqueOnRpm.Evaluate(share)) * peak;
            power[i] = torque[i] * rpm[i] / HorsepowerDivisor;
        }
        return new DynoCurve(top, peak, rpm, torque, power);
    }

    /// <summary>The torque at an RPM along the curve (straight between samples, 0 outside it).</summary>
    public float TorqueAt(float rpm) => Along(Torque, rpm);

    public float PowerAt(float rpm) => Along(Power, rpm);

    private float Along(IReadOnlyList<float> values, float rpm)
    {
        if (MaxRpm <= 0f || rpm < 0f || rpm > MaxRpm || !float.IsFinite(rpm)) return 0f;
        var x = rpm / MaxRpm * (Samples - 1);
        var i = Math.Min((int)x, Samples - 2);
        var t = x - i;
        return values[i] + (values[i + 1] - values[i]) * t;
    }
}
