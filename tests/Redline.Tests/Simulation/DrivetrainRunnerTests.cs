// The headless drivetrain runner: the catalogue's drag-racing figures, the launch, and the `redline sim` command line.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Xunit;

namespace Redline.Tests.Simulation;

// Swaps the console, which the whole process shares.
[Collection(ProcessWide.Name)]
public sealed class DrivetrainRunnerTests
{
    /// <summary>
    /// Loaded once and shared by the class. A library that fails to load throws here, so the tests
    /// stop with that message instead of failing later on a null.
    /// </summary>
    private static readonly TuningLibrary Library = TuningLibrary.Load(ContentFolder.Path).Library
        ?? throw new InvalidOperationException("the shipped tuning data does not load");

    /// <summary>
    /// Charged is the default launch, so a test that wants a cold start has to say so. A null mode
    /// is passed on as it is and leaves the engine choice to the runner.
    /// </summary>
    private static DrivetrainRun Race(BikeModel model, float metres, LaunchStyle launch = LaunchStyle.Charged, BikeEngineInformations? mode = null) =>
        DrivetrainRunner.Simulate(Library.bikeCommonSetting, model, new DrivetrainRunOptions { TrackMetres = metres, Launch = launch, EngineMode = mode });

    private static BikeModel Model(string id) => Library[Library.IndexOf(id)];

    /// <summary>
    /// TimeAttackRunTests holds the autopilot's 400 m run in the full scene to the same two ranges,
    /// so a retune has to satisfy both.
    /// </summary>
    [Fact]
    public void A_well_launched_middle_bike_runs_400_m_in_12_to_16_s_at_140_to_190_kmh()
    {
        var run = Race(Model("ridge250"), 400f);
        Assert.True(run.Finished);
        Assert.InRange(run.FinishTime, 12f, 16f);
        Assert.InRange(run.FinishSpeed, 140f, 190f);
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(400f)]
    [InlineData(800f)]
    public void The_fastest_bike_beats_the_slowest_by_at_least_a_second(float metres)
    {
        // ToList runs each simulation once; left lazy, the query would race every bike again for
        // each assertion and each Max or Min below.
        var times = Library.Models.Select(m => Race(m, metres)).ToList();
        Assert.All(times, r => Assert.True(r.Finished));
        Assert.True(times.Max(r => r.FinishTime) - times.Min(r => r.FinishTime) >= 1f);
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(400f)]
    [InlineData(800f)]
    public void Charging_boost_against_the_clutch_beats_a_cold_launch_by_at_least_0_2_s(float metres)
    {
        // Automatics are left out because they launch cold whatever is asked, which would make the
        // gap below 0.
        foreach (var model in Library.Models.Where(m => m.engineVaribles.transmissionType == TransmissionType.Manual))
        {
            var cold = Race(model, metres, LaunchStyle.Cold);
            var charged = Race(model, metres, LaunchStyle.Charged);
            Assert.True(cold.FinishTime - charged.FinishTime >= 0.2f, $"{model.Id} {metres} m: cold {cold.FinishTime} charged {charged.FinishTime}");
        }
    }

    [Fact]
    public void Holding_the_clutch_too_long_loses_the_charge()
    {
        // The two runs differ only in StageSeconds. Boost stops building once the revs pass 95 %,
        // is held for a while and then drains, so 6 s of staging leaves less than 2.5 s does.
        var model = Model("ridge250");
        var timely = DrivetrainRunner.Simulate(Library.bikeCommonSetting, model, new DrivetrainRunOptions { StageSeconds = 2.5f });
        var late = DrivetrainRunner.Simulate(Library.bikeCommonSetting, model, new DrivetrainRunOptions { StageSeconds = 6f });
        // Samples with a time of zero or less belong to the staging, so the first positive time is
        // the first frame of the race itself.
        Assert.True(late.Samples.First(s => s.Time > 0f).Boost < timely.Samples.First(s => s.Time > 0f).Boost);
        Assert.True(late.FinishTime > timely.FinishTime);
    }

    [Fact]
    public void An_automatic_bike_cannot_charge_and_launches_cold()
    {
        var model = Library.Models.First(m => m.engineVaribles.transmissionType == TransmissionType.Auto);
        var run = Race(model, 400f, LaunchStyle.Charged);
        // Launch reports the style that was really ridden, not the one requested.
        Assert.Equal(LaunchStyle.Cold, run.Launch);
        // Exact equality works because identical runs give identical results, so any trace of a
        // charge would show.
        Assert.Equal(Race(model, 400f, LaunchStyle.Cold).FinishTime, run.FinishTime);
        Assert.All(run.Samples, s => Assert.Equal(0, s.Gear));
    }

    [Fact]
    public void The_biggest_engine_with_the_shortest_final_ratio_is_not_best_on_every_track()
    {
        foreach (var model in Library.Models)
        {
            var a = model.engineAdjustSetting;
            // The numerically highest final ratio is the shortest gearing.
            var extreme = model.LargestEngineMode(model.MaxFinalRatio);
            var rivals = new[]
            {
                model.DefaultEngineMode(),
                model.LargestEngineMode(a.BaseFinalRatio),
                model.LargestEngineMode(model.MinFinalRatio),
            };
            // One win by one rival on one of the three lengths is enough; the extreme setup may
            // still be the best on the other two.
            var beaten = new[] { 200f, 400f, 800f }.Any(metres =>
                rivals.Any(r => Race(model, metres, mode: r).FinishTime < Race(model, metres, mode: extreme).FinishTime));
            Assert.True(beaten, model.Id);
        }
    }

    [Fact]
    public void Distance_comes_from_the_real_move_speed_and_a_run_repeats_to_the_bit()
    {
        var first = Race(Model("titan450"), 200f);
        var again = Race(Model("titan450"), 200f);
        Assert.Equal(first.FinishTime, again.FinishTime);
        // Compares the samples element by element, so a difference in a single frame fails even
        // when the finish times agree.
        Assert.Equal(first.Samples, again.Samples);

        // Each frame moves the bike by the real move speed the frame before left (km/h ÷ 3.6 = m/s).
        var integrated = 0.0;
        // Starts at 1 because each step reads the sample before it. At 36 km/h a frame adds 36 /
        // 3.6 / 60 = 0.167 m. The 1/60 has to match the runner's frame length.
        for (var i = 1; i < first.Samples.Count; i++)
            if (first.Samples[i].Time > 0f) integrated += first.Samples[i - 1].Speed / 3.6 * (1.0 / 60.0);
        // Zero decimals rounds to whole metres: 199.6 passes, 200.6 does not.
        Assert.Equal(200.0, integrated, 0);
        // The margin only absorbs float rounding; slip can take speed away from the road speed but
        // never add to it.
        Assert.All(first.Samples, s => Assert.True(s.Speed <= s.RoadSpeed + 1e-3f));
        var launch = first.Samples.First(s => s.Time > 0f);
        Assert.True(launch.Slip > 0f && launch.Speed < launch.RoadSpeed, "a charged launch takes slip");
    }

    [Fact]
    public void Sim_prints_one_result_line_and_writes_a_row_per_frame()
    {
        // The random name keeps parallel or repeated runs from sharing a file.
        var csv = Path.Combine(Path.GetTempPath(), $"redline-sim-{Guid.NewGuid():N}.csv");
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        // The console is put back before anything is asserted, so a failure cannot leave later
        // tests writing into this buffer.
        try { code = DrivetrainRunner.Run(["--bike", "1", "--track", "400", "--launch", "cold", "--csv", csv]); }
        finally { Console.SetOut(previous); }
        try
        {
            Assert.Equal(0, code);
            var line = output.ToString().Trim();
            // The anchors span the whole trimmed output, so a second printed line would fail the
            // match.
            Assert.Matches(@"^time=\d+\.\d\ds speed=\d+km/h gear=\d$", line);
            var rows = File.ReadAllLines(csv);
            Assert.StartsWith("t,rpm,boost,torque,gear,speed,distance", rows[0]);
            // Repeats the command's run through the library, which relies on runs being
            // repeatable; index 1 is the bike that --bike 1 selects.
            var run = Race(Library[1], 400f, LaunchStyle.Cold);
            // The extra row is the header.
            Assert.Equal(run.Samples.Count + 1, rows.Length);
            Assert.Equal(DrivetrainRunner.FormatResult(run), line);
        }
        finally { File.Delete(csv); }
    }

    [Theory]
    [InlineData]
    [InlineData("--bike", "1")]
    [InlineData("--track", "400")]
    [InlineData("--bike", "one", "--track", "400")]
    [InlineData("--bike", "-1", "--track", "400")]
    [InlineData("--bike", "99", "--track", "400")]
    [InlineData("--bike", "1", "--track", "0")]
    [InlineData("--bike", "1", "--track", "NaN")]
    [InlineData("--bike", "1", "--track", "400", "--launch", "hot")]
    [InlineData("--bike", "1", "--track", "400", "--turbo", "on")]
    [InlineData("--bike", "1", "--track")]
    // Outside the bench's ranges: refused like any other bad value, never clamped or run as given.
    [InlineData("--bike", "1", "--track", "400", "--piston", "20")]
    [InlineData("--bike", "1", "--track", "400", "--crankshaft", "1")]
    [InlineData("--bike", "1", "--track", "400", "--final", "99")]
    public void Bad_arguments_print_the_usage_and_return_2(params string[] args)
    {
        // The usage is expected on the error stream, so that is the one captured here.
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try { Assert.Equal(2, DrivetrainRunner.Run(args)); }
        finally { Console.SetError(previous); }
        // Contains rather than Equal, so a message about the particular argument may accompany the
        // usage.
        Assert.Contains(DrivetrainRunner.Usage, error.ToString());
    }
}
