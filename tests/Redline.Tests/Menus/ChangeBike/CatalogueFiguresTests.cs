// The figures the bike list, the bench and the house ads quote for every bike: plausible for its kind, ordered as it races.
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.ChangeBike;
using Redline.Game.Menus.EngineCustom;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Checks the peak power, peak torque and top speed quoted for every stock bike in the library. One
/// test holds each bike against a band of plausible values, found by its id, and against the dyno's
/// own measurement. The other simulates 400 m and 800 m runs and requires the quoted figures to
/// rank the bikes as those runs do. Both take their figures from Stock, which builds a record from
/// the model itself, so no player's tuning enters.
/// </summary>
public sealed class CatalogueFiguresTests
{
    private static readonly TuningLibrary Library = TuningLibrary.Shared;

    /// <summary>Stock figures of each bike's kind as a dyno at the crank reads them, and how fast such a bike goes flat out.</summary>
    private static readonly Dictionary<string, (string Kind, float MinHp, float MaxHp, float MinNm, float MaxNm, float MinKmh, float MaxKmh)> Bands = new()
    {
        ["hornet125"] = ("125 cc two-stroke", 25f, 45f, 15f, 30f, 120f, 180f),
        ["ridge250"] = ("250 cc four-stroke", 30f, 50f, 20f, 32f, 130f, 190f),
        ["titan450"] = ("450 cc four-stroke", 40f, 65f, 30f, 55f, 140f, 195f),
        ["breeze150"] = ("150 cc automatic", 9f, 18f, 8f, 16f, 90f, 135f),
    };

    /// <summary>
    /// Every model in the library becomes a case, so a newly added bike fails until Bands has an
    /// entry for its id.
    /// </summary>
    public static TheoryData<string> Bikes() => new(Library.Models.Select(m => m.Id));

    private static BikeFigures Stock(BikeModel model) =>
        BikeFigures.Of(BikeBaseInformations.FromModel(model, model.Id), model, Library.bikeCommonSetting);

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_bikes_stock_figures_are_plausible_for_its_kind_and_are_the_bench_dynos(string id)
    {
        Assert.True(Bands.TryGetValue(id, out var band), $"{id} has no band of plausible figures: add its kind to the table");
        var model = Library[Library.IndexOf(id)];
        var figures = Stock(model);
        Assert.InRange(figures.PeakPower, band.MinHp, band.MaxHp);
        Assert.InRange(figures.PeakTorque, band.MinNm, band.MaxNm);
        Assert.InRange(figures.TopSpeed, band.MinKmh, band.MaxKmh);

        var dyno = DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, model.DefaultEngineMode(), Library.bikeCommonSetting);
        // Compared without a tolerance: the quoted figures have to come from the same measurement
        // as the bench's, not from a similar formula.
        Assert.Equal(dyno.PeakPower, figures.PeakPower);
        Assert.Equal(dyno.PeakTorque, figures.PeakTorque);
        // The crank figure belongs to the engine: the final-ratio slider does not move it.
        var longer = model.DefaultEngineMode();
        longer.finalRatio = model.MaxFinalRatio;
        Assert.Equal(dyno.PeakTorque, DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, longer, Library.bikeCommonSetting).PeakTorque);
    }

    [Fact]
    public void Power_and_torque_rank_the_catalogue_as_the_strip_does_and_top_speed_as_the_long_track_does()
    {
        var common = Library.bikeCommonSetting;
        float Time(BikeModel m, float metres) => DrivetrainRunner.Simulate(common, m, new DrivetrainRunOptions { TrackMetres = metres }).FinishTime;
        var bikes = Library.Models.Select(m => (m.Id, Figures: Stock(m), Quarter: Time(m, 400f),
            Trap: DrivetrainRunner.Simulate(common, m, new DrivetrainRunOptions { TrackMetres = 800f }).FinishSpeed)).ToList();
        // With fewer than two bikes the loops below would compare nothing and the test would pass
        // without checking anything.
        Assert.True(bikes.Count >= 2);

        var quickestFirst = bikes.OrderBy(b => b.Quarter).ToList();
        // Comparing neighbours is enough: if each step down the sorted list strictly loses power
        // and torque, the whole list is in order. Two bikes with equal figures fail.
        for (var i = 1; i < quickestFirst.Count; i++)
        {
            var (quicker, slower) = (quickestFirst[i - 1], quickestFirst[i]);
            Assert.True(quicker.Figures.PeakPower > slower.Figures.PeakPower,
                $"{quicker.Id} runs 400 m in {quicker.Quarter:0.00} s with {quicker.Figures.PeakPower:0.0} hp, {slower.Id} in {slower.Quarter:0.00} s with {slower.Figures.PeakPower:0.0} hp");
            Assert.True(quicker.Figures.PeakTorque > slower.Figures.PeakTorque,
                $"{quicker.Id} {quicker.Figures.PeakTorque:0.0} N·m, slower {slower.Id} {slower.Figures.PeakTorque:0.0} N·m");
        }
        // Only pairs more than 1 km/h apart at the end of 800 m are compared. Bikes at 150.0 and
        // 150.8 may quote either order, while one at 152 must quote more than one at 150.
        foreach (var a in bikes)
            foreach (var b in bikes.Where(b => b.Trap > a.Trap + 1f))
                Assert.True(b.Figures.TopSpeed > a.Figures.TopSpeed, $"{b.Id} ends 800 m at {b.Trap:0} km/h but quotes less top speed than {a.Id}");
    }
}
