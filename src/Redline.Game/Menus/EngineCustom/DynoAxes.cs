// The scales of a bike's dyno chart: RPM across, torque up the left, power up the right, fixed for the bike.
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// The scales cover the largest engine the bike's bench allows, so curves of different modes are drawn against
/// the same axes and a change shows as a change of the curve, not of the scale. Every maximum is rounded up to
/// a whole number of ticks.
/// </summary>
public sealed record DynoAxes(float RpmMax, float RpmStep, float TorqueMax, float TorqueStep, float PowerMax, float PowerStep)
{
    public const int Divisions = 4;

    /// <summary>The axes for a bike: the bench's highest RPM and torque, and the power of the largest engine at them.</summary>
    public static DynoAxes For(EngineVaribles description, EngineAdjustSetting bench, BikeCommonSetting? common)
    {
        var shape = DynoCurve.FromEngine(description.TorqueOnRpm, bench.MaxAdjustRpm, bench.MaxAdjustTorque * CrankTorque.Share(description, bench, common));
        var rpmStep = Nice(bench.MaxAdjustRpm / 6f);
        var rpmMax = MathF.Max(rpmStep, MathF.Ceiling(bench.MaxAdjustRpm / rpmStep) * rpmStep);
        var torqueStep = Nice(MathF.Max(shape.PeakTorque, 1f) * 1.05f / Divisions);
        var powerStep = Nice(MathF.Max(shape.PeakPower, 1f) * 1.05f / Divisions);
        return new DynoAxes(rpmMax, rpmStep, torqueStep * Divisions, torqueStep, powerStep * Divisions, powerStep);
    }

    /// <summary>Axes that fit the given curves (a bench without limits to go by).</summary>
    public static DynoAxes Fit(DynoCurve curve)
    {
        var rpmStep = Nice(MathF.Max(curve.MaxRpm, 1f) / 6f);
        var torqueStep = Nice(MathF.Max(curve.PeakTorque, 1f) * 1.05f / Divisions);
        var powerStep = Nice(MathF.Max(curve.PeakPower, 1f) * 1.05f / Divisions);
        return new DynoAxes(MathF.Max(rpmStep, MathF.Ceiling(curve.MaxRpm / rpmStep) * rpmStep), rpmStep,
            torqueStep * Divisions, torqueStep, powerStep * Divisions, powerStep);
    }

    /// <summary>The smallest of 1, 2, 2.5 or 5 times a power of ten that is at least <paramref name="raw"/>.</summary>
    public static float Nice(float raw)
    {
        if (!(raw > 0f) || !float.IsFinite(raw)) return 1f;
        var magnitude = MathF.Pow(10f, MathF.Floor(MathF.Log10(raw)));
        foreach (var m in (ReadOnlySpan<float>)[1f, 2f, 2.5f, 5f, 10f])
            if (m * magnitude >= raw * 0.9999f) return m * magnitude;
        return 10f * magnitude;
    }
}
