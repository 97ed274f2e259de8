// Whole autopilot runs: the endless track under an 800 m run, the same result for the same seed, and the play command's arguments.
using Redline.Engine;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race;

/// <summary>
/// Drives whole races on the autopilot without a window, and checks the argument handling of the
/// play command. Race and frame meter tests build a GameplayTestBed, step its host frame by frame
/// and read the rule, the bike or the meter between frames. Seed and result line tests go through
/// PlayCommand.RunHeadless and inspect the returned result. Tests of window runs pass
/// PlayCommand.Run a callback in place of the window, so they can see which arguments would reach
/// it. A meter has to be installed on the bed's runtime before the frames it is to measure are run.
/// </summary>
public sealed class AutopilotRunTests
{
    /// <summary>
    /// Steps the race one frame at a time and looks for road under the bike after each step, so a
    /// gap lasting a single frame fails the test. Positions are in units of five to the metre: 800
    /// m ends at z = 4000, and the last check accepts 3990 or more.
    /// </summary>
    [Fact]
    public void The_segments_leapfrog_so_an_800m_run_never_leaves_the_road()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 800f, AutopilotStyle.Race);
        var rule = (TimeAttackRule)bed.Rule;
        var checks = 0;
        // The 60 s limit on game time ends the loop if the bike gets stuck; the isFinished check
        // below then fails instead of the test hanging.
        while (!rule.isFinished && bed.Runtime.Time.Time < 60f)
        {
            bed.Host.RunFrame();
            var at = bed.Bike.Node.Position;
            Assert.True(bed.RoadUnder(at), $"no road under the bike at z = {at.Z:0}");
            // The road also reaches well ahead of the bike: the next 300 m are always laid.
            Assert.True(bed.RoadUnder(at + new System.Numerics.Vector3(0f, 0f, 300f * 5f)), $"no road ahead of z = {at.Z:0}");
            Assert.True(at.Y > -1f, $"the bike sank to y = {at.Y} at z = {at.Z:0}");
            checks++;
        }
        Assert.True(rule.isFinished);
        Assert.True(bed.Bike.Node.Position.Z >= 800f * 5f - 10f);
        // Guards against a run that finishes after a handful of frames, which would have tested
        // the road hardly at all.
        Assert.True(checks > 600);
    }

    /// <summary>
    /// Runs the same options twice in one data folder and compares the outcomes. The printed line
    /// includes the best, so it also has to agree between a run that finds no earlier best and one
    /// that finds an equal time or score.
    /// </summary>
    [Theory]
    [InlineData(GameMode.LocalTimeAttack, 400f)]
    [InlineData(GameMode.WheelieMode, 400f)]
    public void The_same_seed_gives_the_same_result_to_the_last_digit(GameMode mode, float track)
    {
        // The first run starts a new profile, the second finds it: the result must not depend on which.
        var folder = Path.Combine(Path.GetTempPath(), "redline-seed-" + Guid.NewGuid().ToString("N"));
        var options = new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Mode = mode, Track = track, Seed = 42, DataDir = folder };
        PlayCommand.Result first, second;
        try
        {
            first = PlayCommand.RunHeadless(options, TextWriter.Null)!;
            second = PlayCommand.RunHeadless(options, TextWriter.Null)!;
        }
        finally
        {
            // A missing folder or a file still held open raises an IOException, which is swallowed
            // so that cleaning up can't hide the outcome of the runs.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        Assert.True(first.Finished);
        Assert.Equal(first.Line, second.Line);
        Assert.Equal(first.Frames, second.Frames);
        // The line rounds the time to three decimals, so the raw bits are compared as well. They
        // reveal a difference in the last digit, and even 0 against -0, which float equality
        // treats as the same.
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Time), BitConverter.SingleToInt32Bits(second.Time));
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Points), BitConverter.SingleToInt32Bits(second.Points));
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Distance), BitConverter.SingleToInt32Bits(second.Distance));
    }

    /// <summary>
    /// The patterns are anchored at both ends, so an added, missing or reordered field fails. The
    /// first run sets no mode, which makes LocalTimeAttack the expected default; the wheelie line
    /// carries points and distance instead of track, time and speed.
    /// </summary>
    [Fact]
    public void A_headless_run_prints_the_result_screen_s_values()
    {
        var result = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 200f, Seed = 3 }, TextWriter.Null)!;
        Assert.True(result.Finished);
        Assert.Matches(@"^result mode=LocalTimeAttack track=200 time=\d+\.\d{3} speed=\d+ best=\d+\.\d{3}$", result.Line);
        Assert.InRange(result.Time, 6f, 12f);

        var wheelie = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Mode = GameMode.WheelieMode, Seed = 3 }, TextWriter.Null)!;
        Assert.True(wheelie.Finished);
        Assert.Matches(@"^result mode=WheelieMode points=\d+ distance=\d+\.\d best=\d+$", wheelie.Line);
        Assert.True(wheelie.Points > 0f);
    }

    /// <summary>
    /// Each pair is well formed but has a value outside what its option takes: 300 is a number but
    /// no accepted track, and "1" is refused as a mode although enum parsing in .NET would normally
    /// take a number. TryParse must give a message, and Run must turn the refusal into the usage
    /// exit code.
    /// </summary>
    [Theory]
    [InlineData("--track", "300")]
    [InlineData("--track", "fast")]
    [InlineData("--name", "   ")]
    [InlineData("--mode", "1")]
    [InlineData("--mode", "Drift")]
    [InlineData("--seed", "x")]
    [InlineData("--autopilot", "wild")]
    [InlineData("--bike", "-1")]
    [InlineData("--max-seconds", "0")]
    [InlineData("--data-dir", "")]
    [InlineData("--measure-fps", "0")]
    public void Bad_arguments_are_refused_with_a_message(string name, string value)
    {
        Assert.False(PlayCommand.TryParse([name, value], out _, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(PlayCommand.UsageError, PlayCommand.Run(["--headless", "--autopilot", name, value]));
    }

    /// <summary>
    /// The first call lacks the autopilot. The other two have it, with values that a window run
    /// accepts, so there the refusal comes from combining a window option with --headless.
    /// </summary>
    [Fact]
    public void A_headless_run_needs_the_autopilot_and_refuses_window_options()
    {
        Assert.Equal(PlayCommand.UsageError, PlayCommand.Run(["--headless", "--mode", "WheelieMode"]));
        Assert.Equal(PlayCommand.UsageError, PlayCommand.Run(["--headless", "--autopilot", "--frames", "10"]));
        Assert.Equal(PlayCommand.UsageError, PlayCommand.Run(["--headless", "--autopilot", "--measure-fps", "100"]));
    }

    [Fact]
    public void The_frame_meter_measures_the_run_then_an_empty_scene_and_reports_both()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 800f, AutopilotStyle.Race);
        var meter = AutopilotFrameMeter.Install(bed.Runtime, 30);
        // Covers the warm-up, the 30 measured frames and one more, by which time the meter has
        // moved on to the empty scene. The second call repeats the same count there, since that
        // scene has a warm-up of its own.
        bed.Host.RunFrames(AutopilotFrameMeter.WarmUpFrames + 31);
        Assert.True(meter.GameplayMilliseconds > 0);
        Assert.Equal(AutopilotFrameMeter.EmptySceneIndex, bed.Runtime.Scenes.ActiveScene);
        bed.Host.RunFrames(AutopilotFrameMeter.WarmUpFrames + 31);
        Assert.True(meter.EmptyMilliseconds > 0);
        Assert.Contains(Log.Recent, l => l.StartsWith("desktop frame: gameplay "));
    }

    /// <summary>
    /// The command uses --data-dir itself and also hands it on, placed after the arguments it
    /// passes through. No style follows --autopilot here: the next word is another option and is
    /// not taken as its value.
    /// </summary>
    [Fact]
    public void A_window_run_keeps_its_files_in_the_data_folder_it_was_given()
    {
        string[]? windowArgs = null;
        PlayCommand.Run(["--autopilot", "--data-dir", "/tmp/somewhere", "--frames", "5"], (rest, _) =>
        {
            windowArgs = rest;
            return 0;
        });
        Assert.Equal(["--frames", "5", "--data-dir", "/tmp/somewhere"], windowArgs!);
    }

    /// <summary>
    /// Warm-up and measurement must advance with stats.Frames and not with game frames. With one
    /// drawing per three game frames, the phase therefore takes three times as many game frames as
    /// drawn ones.
    /// </summary>
    [Fact]
    public void The_frame_meter_counts_drawn_frames_when_the_window_runs_several_game_frames_per_drawing()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 800f, AutopilotStyle.Race);
        var meter = AutopilotFrameMeter.Install(bed.Runtime, 30);
        var stats = bed.Runtime.RenderStats;
        // A slow window: one frame drawn for every three game frames.
        var gameFrames = 0;
        while (meter.GameplayMilliseconds == 0 && gameFrames < 1000)
        {
            bed.Host.RunFrame();
            // The drawing is counted after the game frame has run, so the meter can see it in the
            // next game frame at the earliest; the ranges below leave a little room for that.
            if (++gameFrames % 3 == 0) stats.Frames++;
        }
        Assert.InRange(stats.Frames, AutopilotFrameMeter.WarmUpFrames + 30, AutopilotFrameMeter.WarmUpFrames + 32);
        Assert.InRange(gameFrames, 3 * (AutopilotFrameMeter.WarmUpFrames + 30), 3 * (AutopilotFrameMeter.WarmUpFrames + 32));
    }

    /// <summary>
    /// Three drawn frames are queued before each game frame, so the meter has to take several
    /// entries in one step. As they are all alike, mean and median must both be exactly 5 ms,
    /// whatever the test machine's real speed.
    /// </summary>
    [Fact]
    public void In_a_window_the_frame_meter_takes_each_drawn_frame_the_window_reports()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 800f, AutopilotStyle.Race);
        var meter = AutopilotFrameMeter.Install(bed.Runtime, 30);
        var stats = bed.Runtime.RenderStats;
        // A fast window drawing three frames of 5 ms (and 40 draw calls) for each game frame it runs.
        for (var i = 0; i < 40 && meter.GameplayMilliseconds == 0; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                stats.Frames++;
                stats.DrawnFrames!.Add(new RenderStats.DrawnFrame(5.0, 40, 1000));
            }
            bed.Host.RunFrames(1);
        }
        Assert.Equal(5.0, meter.GameplayMilliseconds, 6);
        Assert.Equal(5.0, meter.GameplayMedianMilliseconds, 6);
        Assert.Equal(40.0, meter.GameplayDrawCalls, 6);
        Assert.Equal(1000.0, meter.GameplayTriangles, 6);
    }

    [Fact]
    public void A_fast_window_s_frame_budget_covers_both_measurements_and_a_short_run_says_it_measured_nothing()
    {
        using (var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 800f, AutopilotStyle.Race))
        {
            var meter = AutopilotFrameMeter.Install(bed.Runtime, 30);
            var stats = bed.Runtime.RenderStats;
            // A fast window: seven drawn frames for each game frame, so a phase ends in the middle of a batch.
            for (var frame = 1; frame <= AutopilotFrameMeter.FramesNeeded(30); frame++)
            {
                stats.Frames++;
                stats.DrawnFrames!.Add(new RenderStats.DrawnFrame(2.0, 10, 100));
                if (frame % 7 == 0) bed.Host.RunFrames(1);
            }
            // Hands over the drawn frames queued since the last multiple of seven.
            bed.Host.RunFrames(1);
            Assert.True(meter.EmptyMilliseconds > 0, "the empty scene was not measured within the window's frame budget");
        }
        using (var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 800f, AutopilotStyle.Race))
        {
            AutopilotFrameMeter.Install(bed.Runtime, 30);
            bed.Host.RunFrames(AutopilotFrameMeter.WarmUpFrames + 10);
        }
        // Checked after the block, when the bed is disposed and the run is over: only 10 of the 30
        // frames followed the warm-up.
        Assert.Contains(Log.Recent, l => l.Contains("desktop frame: not measured: the run ended after ") && l.EndsWith(" of 30 frames of gameplay"));
    }

    /// <summary>
    /// With no limits given, the command appends a frame count long enough for both scenes and
    /// --fps 0. In the second call the caller's own --frames and --fps go through unchanged, and
    /// nothing is appended.
    /// </summary>
    [Fact]
    public void A_frame_rate_measurement_runs_uncapped_for_both_scenes_unless_told_otherwise()
    {
        string[]? windowArgs = null;
        PlayCommand.Run(["--autopilot", "--measure-fps", "100", "--quality", "2"], (rest, _) =>
        {
            windowArgs = rest;
            return 0;
        });
        Assert.Equal(["--quality", "2", "--frames", AutopilotFrameMeter.FramesNeeded(100).ToString(), "--fps", "0"], windowArgs!);
        PlayCommand.Run(["--autopilot", "--measure-fps", "100", "--frames", "50", "--fps", "30"], (rest, _) =>
        {
            windowArgs = rest;
            return 0;
        });
        Assert.Equal(["--frames", "50", "--fps", "30"], windowArgs!);
    }

    [Fact]
    public void Options_the_command_does_not_know_go_to_the_window_with_the_game_s_set_up()
    {
        string[]? windowArgs = null;
        // 17 is an arbitrary code that shows Run returns the callback's result. Mode, style and
        // seed are consumed, while the unknown options keep their order.
        var code = PlayCommand.Run(["--mode", "WheelieMode", "--frames", "120", "--autopilot", "fall", "--screenshot", "a.png", "--seed", "9"],
            (rest, configure) =>
            {
                windowArgs = rest;
                return 17;
            });
        Assert.Equal(17, code);
        Assert.Equal(["--frames", "120", "--screenshot", "a.png"], windowArgs!);
        // The mode is matched without regard to case, and nothing is left over when the command
        // knows every option.
        Assert.True(PlayCommand.TryParse(["--mode", "wheeliemode", "--autopilot", "fall", "--seed", "9", "--track", "800"], out var options, out var rest, out _));
        Assert.Equal(GameMode.WheelieMode, options.Mode);
        Assert.Equal(AutopilotStyle.Fall, options.Autopilot);
        Assert.Equal(9, options.Seed);
        Assert.Equal(800f, options.Track);
        Assert.Empty(rest);
    }
}
