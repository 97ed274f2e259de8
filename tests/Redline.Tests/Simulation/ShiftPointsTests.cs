// The best shift point of each gear, and what shifting at it, early or automatically costs over 400 m.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Xunit;
using static Redline.Tests.Simulation.SimFixture;

namespace Redline.Tests.Simulation;

public sealed class ShiftPointsTests
{
    [Fact]
    public void The_point_is_where_this_gear_first_pulls_less_than_the_next_at_the_same_road_speed()
    {
        // Flat load, full torque up to half revs, then falling: gear 1 (half the ratio) turns at half the RPM and
        // keeps full torque, so it pulls harder as soon as gear 0 passes half revs.
        var v = Varibles(2f, 1f);
        v.TorqueOnRpm = Curve.Linear((0f, 1f), (0.5f, 1f), (1f, 0.2f));
        Assert.InRange(ShiftPoints.BestShiftRpm(v, Common(), 0), 0.5f, 0.51f);
        // Flat torque: the lower gear always pulls at least as hard, so it is held to its top speed.
        Assert.Equal(1f, ShiftPoints.BestShiftRpm(Varibles(2f, 1f), Common(), 0));
        // The top gear has no next.
        Assert.Equal(1f, ShiftPoints.BestShiftRpm(v, Common(), 1));
        Assert.Equal([ShiftPoints.BestShiftRpm(v, Common(), 0), 1f], ShiftPoints.ForGears(v, Common()));
    }

    public static TheoryData<int> ManualBikes()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < TuningLibrary.Shared.Count; i++)
            if (TuningLibrary.Shared[i].engineVaribles.transmissionType == TransmissionType.Manual) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ManualBikes))]
    public void Each_bike_s_band_lies_in_the_rev_range_and_shifting_on_it_beats_the_automatic_while_10_percent_early_loses(int bike)
    {
        var library = TuningLibrary.Shared;
        var model = library[bike];
        foreach (var mode in new[] { model.DefaultEngineMode(), model.LargestEngineMode(model.MaxFinalRatio) })
        {
            var engine = model.CreateEngineVaribles();
            engine.ApplyEngineVarible(mode, model.engineAdjustSetting);
            var points = ShiftPoints.ForGears(engine, library.bikeCommonSetting);
            Assert.Equal(engine.gearBox.gearRatios.Count, points.Length);
            // Past the automatic's 95 % of the gear's top speed; each band ends on its point and starts a reaction
            // before it, which is a wider share of the top speed in the quicker low gears.
            Assert.All(points, p => Assert.InRange(p, Transmission.UpShiftShare, 1f));
            var bands = ShiftPoints.Bands(engine, library.bikeCommonSetting);
            for (var g = 0; g < bands.Length; g++)
            {
                Assert.Equal(points[g], bands[g].To);
                Assert.InRange(bands[g].To - bands[g].From, ShiftPoints.MinBand - 1e-5f, ShiftPoints.MaxBand + 1e-5f);
                if (g > 0) Assert.True(bands[g].To - bands[g].From <= bands[g - 1].To - bands[g - 1].From + 1e-6f, $"{model.Id} gear {g + 1}");
            }
        }

        // The bike as it comes: on the point a tenth or so ahead of the automatic, 10 % early behind it.
        float Time(float? share) => DrivetrainRunner.Simulate(library.bikeCommonSetting, model,
            new DrivetrainRunOptions { TrackMetres = 400f, HandShiftShare = share }).FinishTime;
        var automatic = Time(null);
        var perfect = Time(1f);
        var early = Time(0.9f);
        Assert.True(perfect < automatic - 0.05f, $"{model.Id}: on the point {perfect:F3} s, automatic {automatic:F3} s");
        Assert.True(early > automatic, $"{model.Id}: 10 % early {early:F3} s, automatic {automatic:F3} s");
    }
}
