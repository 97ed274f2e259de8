// The figures of a catalogue bike the bike list shows: its engine, gearbox and what its engine bench can reach.
using System.Globalization;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.EngineCustom;

namespace Redline.Game.Menus.ChangeBike;

/// <param name="Summary">Engine kind, gearbox and capacity range, e.g. "2-stroke  ·  6-speed manual  ·  115–138 cc".</param>
/// <param name="TopSpeed">Top speed in the top gear with the engine mode in use, km/h (0 when unknown).</param>
/// <param name="PeakPower">Peak power of the engine mode in use, hp: the engine bench's own dyno figure.</param>
/// <param name="PeakTorque">Peak torque of the engine mode in use, N·m: the engine bench's own dyno figure.</param>
public sealed record BikeFigures(string Summary, float TopSpeed, float PeakPower, float PeakTorque)
{
    public static readonly BikeFigures Unknown = new("", 0f, 0f, 0f);

    /// <summary>
    /// The figures of a catalogue entry with the engine mode its record has in use (the stock engine when the
    /// record has none), measured as the engine bench measures it, so the list and the bench agree; from its
    /// tuning model when there is one, else from its engine data alone.
    /// </summary>
    public static BikeFigures Of(BikeBaseInformations entry, BikeModel? model, BikeCommonSetting? common)
    {
        var engine = model?.engineVaribles ?? entry.engineVaribles;
        var bench = model?.engineAdjustSetting ?? entry.engineAdjustSetting;
        if (engine is null || bench is null) return Unknown;

        var stock = ModeInUse(entry) ?? model?.DefaultEngineMode() ?? new BikeEngineInformations
        {
            pistonSize = bench.MinPistonSize,
            crankshaftSize = bench.MinCrankshaftSize,
            finalRatio = bench.BaseFinalRatio,
        };
        var dyno = DynoCurve.Measure(engine, bench, stock, common);
        var top = 0f;
        if (common is not null)
        {
            var figures = model is not null ? BenchFigures.Measure(common, model, stock, runQuarter: false) : BenchFigures.Measure(common, engine, bench, stock);
            if (figures.GearTopSpeeds.Count > 0) top = figures.GearTopSpeeds[^1];
        }
        return new BikeFigures(Summarise(engine, bench), top, dyno.PeakPower, dyno.PeakTorque);
    }

    private static BikeEngineInformations? ModeInUse(BikeBaseInformations entry)
    {
        var data = entry.bikeSaveData.bikeData;
        if (data is null || data.engineModes.Count == 0) return null;
        var mode = data.engineModes[Math.Clamp(data.modeIndex, 0, data.engineModes.Count - 1)];
        // A record not yet fitted to the bike (all zero) has no engine to measure.
        return mode.pistonSize > 0f ? mode : null;
    }

    private static string Summarise(EngineVaribles engine, EngineAdjustSetting bench)
    {
        var kind = engine.engineType switch
        {
            EngineType.TwoStroke => "2-stroke",
            EngineType.TwoValve => "4-stroke, 2 valves",
            _ => "4-stroke, 4 valves",
        };
        var gears = engine.gearBox.gearRatios.Count;
        var box = engine.transmissionType == TransmissionType.Auto ? "automatic" : $"{gears}-speed manual";
        var low = MathF.Round(bench.MinCapacity());
        var high = MathF.Round(bench.MaxCapacity());
        return string.Create(CultureInfo.InvariantCulture, $"{kind}  \u00B7  {box}  \u00B7  {low:0}\u2013{high:0} cc");
    }
}
