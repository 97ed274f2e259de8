// The figures of a catalogue bike the bike list shows: its engine, gearbox and what its engine bench can reach.
using System.Globalization;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.EngineCustom;

namespace Redline.Game.Menus.ChangeBike;

/// <param name="Summary">Engine kind, gearbox and capacity range, e.g. "2-stroke  ·  6-speed manual  ·  115–138 cc".</param>
/// <param name="TopSpeed">Top speed in the top gear with the stock engine, km/h (0 when unknown).</param>
/// <param name="PeakPower">Peak power of the largest engine the bench allows, hp.</param>
/// <param name="PeakTorque">Peak torque of the largest engine the bench allows, N·m.</param>
public sealed record BikeFigures(string Summary, float TopSpeed, float PeakPower, float PeakTorque)
{
    public static readonly BikeFigures Unknown = new("", 0f, 0f, 0f);

    /// <summary>The figures of a catalogue entry, from its tuning model when there is one, else from its engine data alone.</summary>
    public static BikeFigures Of(BikeBaseInformations entry, BikeModel? model, BikeCommonSetting? common)
    {
        var engine = model?.engineVaribles ?? entry.engineVaribles;
        var bench = model?.engineAdjustSetting ?? entry.engineAdjustSetting;
        if (engine is null || bench is null) return Unknown;

        var stock = model?.DefaultEngineMode() ?? new BikeEngineInformations
        {
            pistonSize = bench.MinPistonSize,
            crankshaftSize = bench.MinCrankshaftSize,
            finalRatio = bench.BaseFinalRatio,
        };
        var largest = new BikeEngineInformations { pistonSize = bench.MaxPistonSize, crankshaftSize = bench.MaxCrankshaftSize, finalRatio = bench.BaseFinalRatio };
        var dyno = DynoCurve.Measure(engine, bench, largest);
        var top = 0f;
        if (common is not null)
        {
            var figures = model is not null ? BenchFigures.Measure(common, model, stock, runQuarter: false) : BenchFigures.Measure(common, engine, bench, stock);
            if (figures.GearTopSpeeds.Count > 0) top = figures.GearTopSpeeds[^1];
        }
        return new BikeFigures(Summarise(engine, bench), top, dyno.PeakPower, dyno.PeakTorque);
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
