// The bench's figures: the dyno curve from the engine model, the chart's painting, gear speeds and the 400 m run, the ratio text.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.EngineCustom;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Checks the numbers and the picture behind the engine bench without opening any menu. DynoCurve
/// samples torque and power from an engine, DynoAxes chooses scales that hold the largest engine,
/// and DynoChartPainter draws one or two curves on those scales into a texture whose pixels are
/// read back. BenchFigures supplies gear speeds and the 400 m time, and FinalRatioText reads a
/// typed ratio. Expected values are worked out again from the tuning model or the simulation, so
/// most tests run against the shared library.
/// </summary>
public sealed class DynoChartTests
{
    private static readonly TuningLibrary Library = TuningLibrary.Shared;

    public static TheoryData<int> Bikes() => new(Enumerable.Range(0, Library.Count));

    [Theory]
    [MemberData(nameof(Bikes))]
    public void TheCurveIsTheEngineModelsTorqueAtFullThrottleAndPowerFollowsFromIt(int bike)
    {
        var model = Library[bike];
        var mode = model.LargestEngineMode(model.engineAdjustSetting.BaseFinalRatio);
        var curve = DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, mode, Library.bikeCommonSetting);

        // A separate engine description is created and filled from the mode by ApplyEngineVarible.
        // The model's own one is never filled, which the last assertion confirms by its maximum
        // RPM of 0.
        var engine = model.CreateEngineVaribles();
        engine.ApplyEngineVarible(mode, model.engineAdjustSetting);
        // At the crank: all of the drive torque behind a gearbox, an automatic's without its belt's reduction.
        var crank = CrankTorque.Share(model.engineVaribles, model.engineAdjustSetting, Library.bikeCommonSetting);
        // A driveRatioSpread above 1 marks a belt-driven automatic. Exactly for those bikes the
        // crank's share of the drive torque must be below 1.
        Assert.Equal(model.engineVaribles.driveRatioSpread > 1f, crank < 1f);
        Assert.Equal(engine.MaxEngineRPM, curve.MaxRpm);
        Assert.Equal(engine.MaxEngineRPM, curve.Rpm[^1]);
        // Every eighth sample is checked. The torque curve takes RPM as a share of the maximum, so
        // a sample at half the maximum RPM is compared with the curve's value at 0.5.
        for (var i = 0; i < DynoCurve.Samples; i += 8)
        {
            var share = curve.Rpm[i] / curve.MaxRpm;
            Assert.Equal(engine.TorqueOnRpm.Evaluate(share) * engine.MaxTorque * crank, curve.Torque[i], 3);
            Assert.Equal(curve.Torque[i] * curve.Rpm[i] / DynoCurve.HorsepowerDivisor, curve.Power[i], 3);
        }
        // The peaks are the largest samples themselves, not values interpolated between samples.
        Assert.Equal(curve.Torque.Max(), curve.PeakTorque);
        Assert.Equal(curve.Power.Max(), curve.PeakPower);
        // Measuring leaves the model's own description as it was authored.
        Assert.Equal(0f, model.engineVaribles.MaxEngineRPM);
    }

    [Fact]
    public void TheAxesCoverTheLargestEngineOfTheBenchInWholeTicks()
    {
        var model = Library[0];
        var axes = DynoAxes.For(model.engineVaribles, model.engineAdjustSetting, Library.bikeCommonSetting);
        // The ratio of 3 is only there because a mode needs one: torque at the crank does not
        // depend on the final drive.
        var largest = DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, model.LargestEngineMode(3f), Library.bikeCommonSetting);
        Assert.True(axes.RpmMax >= model.engineAdjustSetting.MaxAdjustRpm);
        Assert.True(axes.TorqueMax >= largest.PeakTorque);
        Assert.True(axes.PowerMax >= largest.PeakPower);
        Assert.Equal(0f, axes.RpmMax % axes.RpmStep, 3);
        // The torque axis is a fixed number of steps long, so its end follows from the step,
        // whereas the RPM axis only has to end on a whole step.
        Assert.Equal(axes.TorqueStep * DynoAxes.Divisions, axes.TorqueMax, 3);
    }

    /// <summary>
    /// Each positive value goes up to the next 1, 2, 2.5, 5 or 10 times a power of ten. 2400 is 2.4
    /// times 1000 and becomes 2500; 0.7 is 7 times 0.1 and becomes 1. A value already round stays,
    /// and zero, which has no power of ten, gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.3f, 2f)]
    [InlineData(2.2f, 2.5f)]
    [InlineData(3f, 5f)]
    [InlineData(2400f, 2500f)]
    [InlineData(6.1f, 10f)]
    [InlineData(0f, 1f)]
    public void TickStepsAreRoundNumbers(float raw, float nice) => Assert.Equal(nice, DynoAxes.Nice(raw), 3);

    [Fact]
    public void ThePlotDrawsTheCurvesWhereTheyLieAndTheEarlierOneFaintly()
    {
        var model = Library[0];
        var bench = model.engineAdjustSetting;
        var axes = DynoAxes.For(model.engineVaribles, bench, Library.bikeCommonSetting);
        var small = DynoCurve.Measure(model.engineVaribles, bench, model.DefaultEngineMode(), Library.bikeCommonSetting);
        var large = DynoCurve.Measure(model.engineVaribles, bench, model.LargestEngineMode(bench.BaseFinalRatio), Library.bikeCommonSetting);
        var texture = new UiTexture(600, 280);

        DynoChartPainter.Paint(texture, axes, large, small);

        // On the torque line at the peak: the torque colour, opaque.
        var x = (int)DynoChartPainter.X(large.PeakTorqueRpm, axes, texture.Width);
        // X and Y are the painter's own mapping from RPM and torque to pixels, so the test looks
        // exactly where the curve has to pass.
        var y = (int)DynoChartPainter.Y(large.PeakTorque, axes.TorqueMax, texture.Height);
        var peak = texture.GetPixel(x, y);
        Assert.True(peak.A > 200 && peak.R > 200 && peak.G < 160, $"peak pixel {peak}");

        // The earlier curve, where the new one is not: a faint white laid over whatever is there.
        var alone = new UiTexture(texture.Width, texture.Height);
        // The same chart without the earlier curve serves as the baseline: any difference between
        // the two textures at one pixel is the earlier curve's doing.
        DynoChartPainter.Paint(alone, axes, large, null);
        var rpm = small.MaxRpm * 0.35f;
        var gx = (int)DynoChartPainter.X(rpm, axes, texture.Width);
        var gy = (int)MathF.Round(DynoChartPainter.Y(small.PowerAt(rpm), axes.PowerMax, texture.Height));
        // The line may lie a pixel or two off the rounded row, so five rows are searched for the
        // one that brightened most. For gy 140 these are rows 138 to 142.
        var row = Enumerable.Range(gy - 2, 5).MaxBy(r => Brightness(texture.GetPixel(gx, r)) - Brightness(alone.GetPixel(gx, r)));
        var withGhost = texture.GetPixel(gx, row);
        var without = alone.GetPixel(gx, row);
        Assert.True(Brightness(withGhost) > Brightness(without) + 30, $"{withGhost} over {without}");
        // Laying white over a pixel can raise its channels but not lower them, so a drop in any
        // channel would mean another colour was used.
        Assert.True(withGhost.R >= without.R && withGhost.G >= without.G && withGhost.B >= without.B, $"{withGhost} over {without}");
        Assert.True(withGhost.G < 230, $"the earlier curve is drawn faintly, not solid: {withGhost}");

        // Past the engine's maximum RPM the limiter's zone is tinted red; the top left of the grid is empty.
        var limit = (int)DynoChartPainter.X(large.MaxRpm, axes, texture.Width) + 3;
        // The column lies 3 pixels past the boundary, clear of its edge. When the axis ends close
        // to the engine's maximum RPM there is no such column and the check is skipped.
        if (limit < texture.Width) Assert.True(texture.GetPixel(limit, 5) is { A: > 0 } c && c.R > c.G);
        Assert.Equal(0, texture.GetPixel(3, 3).A);
    }

    /// <summary>
    /// The sum of the channels weighted by opacity, in whole numbers: opaque white gives 765, white
    /// at alpha 51 gives 765 * 51 / 255 = 153, and a fully transparent pixel gives 0 whatever its
    /// colour.
    /// </summary>
    private static int Brightness(UiColor c) => (c.R + c.G + c.B) * c.A / 255;

    [Fact]
    public void WithoutAnEarlierCurveNothingFaintIsDrawn()
    {
        var model = Library[1];
        var axes = DynoAxes.For(model.engineVaribles, model.engineAdjustSetting, Library.bikeCommonSetting);
        var curve = DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, model.DefaultEngineMode(), Library.bikeCommonSetting);
        var alone = new UiTexture(300, 140);
        var same = new UiTexture(300, 140);
        DynoChartPainter.Paint(alone, axes, curve, null);
        // The optional last argument is an array with one float per pixel, here 300 * 140 =
        // 42,000. Passing it must not change a single pixel.
        DynoChartPainter.Paint(same, axes, curve, null, new float[300 * 140]);
        Assert.Equal(alone.Pixels, same.Pixels);
        var withGhost = new UiTexture(300, 140);
        DynoChartPainter.Paint(withGhost, axes, curve, DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, model.LargestEngineMode(3f), Library.bikeCommonSetting));
        // Shows that an earlier curve does change the pixels at this size, so the equality above
        // says something.
        Assert.NotEqual(alone.Pixels, withGhost.Pixels);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void GearSpeedsAndThe400mTimeAreTheSimulationsOwn(int bike)
    {
        var model = Library[bike];
        var mode = model.DefaultEngineMode();
        var figures = BenchFigures.Measure(Library.bikeCommonSetting, model, mode);

        var engine = model.CreateEngineVaribles();
        engine.ApplyEngineVarible(mode, model.engineAdjustSetting);
        var ratios = engine.gearBox.gearRatios;
        Assert.Equal(ratios.Count, figures.GearTopSpeeds.Count);
        // A gear's top speed is the speed at maximum RPM divided by gear and final ratio together:
        // a gear of 2 with a final ratio of 3.5 divides the RPM by 7.
        for (var g = 0; g < ratios.Count; g++)
            Assert.Equal(Library.bikeCommonSetting.SpeedOnRpm * (engine.MaxEngineRPM / (ratios[g] * mode.finalRatio)), figures.GearTopSpeeds[g], 3);
        var run = DrivetrainRunner.Simulate(Library.bikeCommonSetting, model, new DrivetrainRunOptions { TrackMetres = 400f, EngineMode = mode });
        Assert.True(run.Finished);
        Assert.Equal(run.FinishTime, figures.QuarterSeconds);

        var byHand = BenchFigures.Measure(Library.bikeCommonSetting, model.engineVaribles, model.engineAdjustSetting, mode);
        Assert.Equal(figures.GearTopSpeeds, byHand.GearTopSpeeds);
        // This overload is given no bike model, so there is nothing to simulate a run with and the
        // time stays null while the gear speeds still match.
        Assert.Null(byHand.QuarterSeconds);
    }

    /// <summary>
    /// The range is 3 to 5. A plain number outside it is still read, but limited and reported: 5.01
    /// gives 5 with a message, 5.00 gives 5 without. A comma counts as the decimal point. Text that
    /// is no plain number is refused, and so is 1e1, although a float parser would take it as 10.
    /// </summary>
    [Theory]
    [InlineData("4", true, 4f, false)]
    [InlineData(" 3.75 ", true, 3.75f, false)]
    [InlineData("3,5", true, 3.5f, false)]
    [InlineData("5.00", true, 5f, false)]
    [InlineData("5.01", true, 5f, true)]
    [InlineData("2.99", true, 3f, true)]
    [InlineData("-4", true, 3f, true)]
    [InlineData("0", true, 3f, true)]
    [InlineData("", false, 0f, true)]
    [InlineData("abc", false, 0f, true)]
    [InlineData("1e1", false, 0f, true)]
    [InlineData("Infinity", false, 0f, true)]
    public void ATypedRatioIsReadWhenItIsAPlainNumberAndLimitedToTheRange(string typed, bool ok, float expected, bool says)
    {
        Assert.Equal(ok, FinalRatioText.TryRead(typed, 3f, 5f, out var ratio, out var message));
        // The ratio is compared only on success; for refused text the table's 0 is not checked.
        if (ok) Assert.Equal(expected, ratio);
        Assert.Equal(says, message.Length > 0);
        if (!says) return;
        Assert.Contains("3.00", message);
        Assert.Contains("5.00", message);
    }
}
