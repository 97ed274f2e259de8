// The best shift point of every gear of one engine mode, from the torque curve, the load curve and the gear ratios.
namespace Redline.Game.Bike.Simulation;

/// <summary>
/// Road speed climbs toward the gear's top speed at the drive torque, TorqueOnRpm(rpm) × MaxTorque ×
/// EngineLoadOnTotalRatio(total ratio), and stops there. With the engine turning with the wheel, gear g at the
/// normalised RPM r and gear g + 1 at the same road speed (RPM r × ratio(g + 1) ÷ ratio(g)) pull with those torques;
/// the best moment to change up is the first RPM at which gear g pulls less than gear g + 1, and at the latest the
/// gear's top speed (RPM 1), where gear g stops pulling at all. The points are shares of MaxEngineRPM, so they also
/// read as shares of the gear's top speed. Boost lifts every gear alike and is left out.
/// </summary>
public static class ShiftPoints
{
    /// <summary>How finely the RPM range is searched for the crossing.</summary>
    public const int SearchSteps = 1000;

    /// <summary>
    /// The shift light comes on this long before the road speed reaches the point, so a rider who shifts as it
    /// lights changes gear about on the point.
    /// </summary>
    public const float ReactionSeconds = 0.25f;
    /// <summary>The shift light's band is never narrower or wider than these shares of the gear's top speed.</summary>
    public const float MinBand = 0.015f, MaxBand = 0.1f;

    /// <summary>The normalised RPM at which to change up from <paramref name="gear"/>; 1 for the top gear, which has no next.</summary>
    public static float BestShiftRpm(EngineVaribles engine, BikeCommonSetting common, int gear)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(common);
        var ratios = engine.gearBox.gearRatios;
        if (gear < 0 || gear >= ratios.Count - 1) return 1f;
        var final = engine.gearBox.finalRatio;
        var load = common.EngineLoadOnTotalRatio.Evaluate(ratios[gear] * final);
        var nextLoad = common.EngineLoadOnTotalRatio.Evaluate(ratios[gear + 1] * final);
        var step = ratios[gear + 1] / ratios[gear];
        for (var i = 1; i < SearchSteps; i++)
        {
            var rpm = (float)i / SearchSteps;
            var here = engine.TorqueOnRpm.Evaluate(rpm) * load;
            var next = engine.TorqueOnRpm.Evaluate(rpm * step) * nextLoad;
            if (here < next) return rpm;
        }
        return 1f;
    }

    /// <summary>
    /// The shift light's band of <paramref name="gear"/>: from where the road speed is a reaction's time short of the
    /// best point (at the gear's pull there, boost left out) up to the point itself, in shares of the gear's top speed.
    /// </summary>
    public static ShiftBand Band(EngineVaribles engine, BikeCommonSetting common, int gear)
    {
        var point = BestShiftRpm(engine, common, gear);
        var ratios = engine.gearBox.gearRatios;
        if (gear < 0 || gear >= ratios.Count) return new ShiftBand(point - MinBand, point);
        var total = ratios[gear] * engine.gearBox.finalRatio;
        var top = engine.MaxEngineRPM / total * common.SpeedOnRpm;
        var pull = engine.TorqueOnRpm.Evaluate(point) * engine.MaxTorque * common.EngineLoadOnTotalRatio.Evaluate(total);
        var lead = top > 0f ? pull * ReactionSeconds / top : MinBand;
        return new ShiftBand(point - Math.Clamp(lead, MinBand, MaxBand), point);
    }

    /// <summary>The shift light's band of every gear, first gear first.</summary>
    public static ShiftBand[] Bands(EngineVaribles engine, BikeCommonSetting common)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bands = new ShiftBand[engine.gearBox.gearRatios.Count];
        for (var g = 0; g < bands.Length; g++) bands[g] = Band(engine, common, g);
        return bands;
    }

    /// <summary>The best shift point of every gear, first gear first (the top gear reads 1).</summary>
    public static float[] ForGears(EngineVaribles engine, BikeCommonSetting common)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var points = new float[engine.gearBox.gearRatios.Count];
        for (var g = 0; g < points.Length; g++) points[g] = BestShiftRpm(engine, common, g);
        return points;
    }
}

/// <summary>Where the shift light is lit, as shares of the gear's top speed: from <see cref="From"/> up to the best point <see cref="To"/>.</summary>
public readonly record struct ShiftBand(float From, float To);
