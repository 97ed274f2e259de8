// Wheelie mode through the real gameplay scene: the moved start line, scoring while the front is up, and the two ways a run ends.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Track;
using Redline.Game.Race;
using Redline.Game.Race.Wheelie;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race;

/// <summary>
/// Runs wheelie mode in a gameplay scene and checks when points are earned, what ends a run and
/// what the result screen shows. The scene tests build a GameplayTestBed, drive the bike by
/// autopilot or scripted input, step frames until a condition holds, then read the rule, the player
/// and the canvas. The canvas comes from a static Instance, so it is fetched only while a bed is
/// alive. The scoring arithmetic is tested on a WheelieModeSetting alone, without a scene.
/// </summary>
public sealed class WheelieModeTests
{
    [Fact]
    public void The_start_line_moves_4m_down_the_track_and_the_finish_line_stays_off_even_when_enabled()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode);
        Assert.Equal(TrackLayout.StartLineZ + WheelieModeRule.StartLineShift, bed.Controller.StartLine!.Node.Position.Z);
        Assert.False(bed.Controller.FinishLine!.SceneObject.ActiveSelf);
        // Asks for the finish line explicitly, since being off at the start would not show that
        // this mode keeps it off.
        bed.Controller.EnableFinishLine();
        Assert.False(bed.Controller.FinishLine.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_autopilot_wheelie_scores_only_past_the_line_and_ends_when_the_front_wheel_touches_down()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode, autopilot: AutopilotStyle.Race);
        var rule = (WheelieModeRule)bed.Rule;
        var scoredBeforeLine = false;
        var framesSinceWheelie = 0;
        // The 40 s limit only stops a run that never finishes from looping forever; the first
        // assertion after the loop reports that case.
        while (!rule.isFinished && bed.Runtime.Time.Time < 40f)
        {
            if (!rule.isTouched_StartLine && rule.currentWheeliePoint > 0f) scoredBeforeLine = true;
            // Sampled before the frame runs, so it sees what the previous frame left behind. If
            // the front lands in frame N and the rule finishes in frame N + 1, the count is 1;
            // finishing in frame N itself would leave it at 0 and fail the range below.
            framesSinceWheelie = bed.Bike.isWheelie ? 0 : framesSinceWheelie + 1;
            bed.Host.RunFrame();
        }
        Assert.True(rule.isFinished, "the wheelie never ended");
        Assert.False(scoredBeforeLine);
        Assert.True(rule.isTouched_StartLine);
        Assert.False(bed.Player.isFalling);
        // It ended on the touchdown: the front came down in the frame before the rule saw it, and not earlier.
        Assert.InRange(framesSinceWheelie, 1, 2);
        Assert.False(bed.Bike.isWheelie);
        Assert.True(rule.currentWheeliePoint > 50f);

        var canvas = LocalWheelieModeCanvas.Instance!;
        Assert.True(canvas.OutroContent!.ActiveSelf);
        Assert.Equal(rule.currentWheeliePoint.ToString("F0", System.Globalization.CultureInfo.InvariantCulture), canvas.WheeliePointOutroLabel!.Text);
        Assert.True(float.Parse(canvas.DistanceOutroLabel!.Text, System.Globalization.CultureInfo.InvariantCulture) > 20f);
        // Points stop with the run; input stops and no respawn is offered.
        var points = rule.currentWheeliePoint;
        // Another second of frames after the finish, so points that kept growing would differ from
        // the copy taken above.
        bed.Seconds(1f);
        Assert.Equal(points, rule.currentWheeliePoint);
        Assert.False(bed.Io.isBikeCanInput);
        Assert.False(bed.Player.allowRespawn_Affter_FallOff);
    }

    [Fact]
    public void Reaching_the_line_on_both_wheels_scores_nothing_and_opens_the_result_at_once()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode);
        var rule = (WheelieModeRule)bed.Rule;
        // Throttle without the wheelie input, so the bike arrives with no points earned.
        bed.Script().Set(throttle: true);
        Assert.True(bed.RunUntil(() => rule.isTouched_StartLine, 10f));
        // Gives the rule two more frames to react once the line has been touched.
        bed.Host.RunFrames(2);
        Assert.True(rule.isFinished);
        Assert.Equal(0f, rule.currentWheeliePoint);
        Assert.Equal("0", LocalWheelieModeCanvas.Instance!.WheeliePointOutroLabel!.Text);
    }

    [Fact]
    public void A_fall_during_the_wheelie_ends_the_run_with_its_points_and_no_respawn_is_offered()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode, autopilot: AutopilotStyle.Race);
        var rule = (WheelieModeRule)bed.Rule;
        // Waits for real points past the line, so the fall comes in the middle of a scoring run
        // and not before it starts.
        Assert.True(bed.RunUntil(() => rule.isTouched_StartLine && rule.currentWheeliePoint > 20f, 20f), "the wheelie never began scoring");
        // Now the rider overdoes it: wheelie held on full throttle until the bike goes over.
        bed.Pilot!.SceneObject.Destroy();
        bed.Script().Set(throttle: true, wheelie: true);
        Assert.True(bed.RunUntil(() => bed.Player.isFalling, 10f), "the rider never fell");
        Assert.False(rule.isFinished && !bed.Player.isFalling);
        bed.Host.RunFrames(2);
        Assert.True(rule.isFinished);
        var points = rule.currentWheeliePoint;
        Assert.True(points > 0f);
        // Waits a second longer than the respawn delay; checking the button earlier could pass
        // merely because it was not due yet.
        bed.Seconds(bed.Player.CommonSetting.repawnAffterFallOffDelays + 1f);
        Assert.False(bed.Io.RespawnButton!.ActiveSelf);
        Assert.Equal(points, rule.currentWheeliePoint);
    }

    [Fact]
    public void A_fall_before_the_line_is_an_ordinary_respawn_and_the_run_has_not_begun()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode);
        var rule = (WheelieModeRule)bed.Rule;
        // Room for a whole fall before the line.
        bed.Controller.MoveStartLinePosition(3000f);
        bed.Script().Set(throttle: true, wheelie: true);
        Assert.True(bed.RunUntil(() => bed.Player.isFalling, 20f), "the rider never fell");
        // Drops the scripted throttle and wheelie once the rider is down, before waiting for the
        // respawn button.
        bed.Script().Set();
        Assert.True(bed.RunUntil(() => bed.Io.RespawnButton!.ActiveSelf, 5f), "no respawn was offered");
        Assert.False(rule.isFinished);
        Assert.Equal(0f, rule.currentWheeliePoint);
        Assert.True(bed.Runtime.Ui.Tap("Respawn_btn"));
        Assert.True(bed.RunUntil(() => !bed.Player.isFalling, 3f));
        Assert.False(rule.isFinished);
        Assert.False(bed.Controller.FinishLine!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// First row: 10² × 0.5 × 2 = 100 points a second, so 300 after 3 s. In the last row a speed
    /// factor of 0 cancels the whole score, whatever the angle factor.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 2f, 3f, 300f)]
    [InlineData(10f, 1f, 1f, 1f, 100f)]
    [InlineData(4f, 2f, 0.5f, 2f, 32f)]
    [InlineData(10f, 0f, 3f, 5f, 0f)]
    public void Points_a_second_are_the_base_squared_times_both_factors(float basePoint, float speedFactor, float angleFactor, float seconds, float expected)
    {
        var setting = new WheelieModeSetting
        {
            baseWheeliePoint = basePoint,
            PointScaleOnSpeed = Curve.Constant(speedFactor),
            PointScaleOnWheelieAngle = Curve.Constant(angleFactor),
        };
        // The base ends up squared because it enters this product twice. Both curves are constant,
        // so the speed of 120 and the angle of -30 have no influence on the result.
        var perSecond = setting.GetPointOnSpeed(120f) * setting.GetPointOnWheelieAngle(-30f);
        Assert.Equal(expected, perSecond * seconds, 3);
    }

    [Fact]
    public void The_authored_scoring_favours_a_steeper_and_a_faster_wheelie()
    {
        var setting = WheelieModeSetting.Default;
        Assert.Equal(0f, setting.GetPointOnWheelieAngle(0f));
        // Wheelie angles are negative here, so -60 is steeper than -30 and has to score more.
        Assert.True(setting.GetPointOnWheelieAngle(-60f) > setting.GetPointOnWheelieAngle(-30f));
        Assert.True(setting.GetPointOnWheelieAngle(-30f) > setting.GetPointOnWheelieAngle(-10f));
        Assert.True(setting.GetPointOnSpeed(150f) > setting.GetPointOnSpeed(60f));
        Assert.Equal(0f, setting.GetPointOnSpeed(0f));
    }

    /// <summary>
    /// 87.25 is held exactly by a float and lies halfway between two tenths; it has to show as
    /// 87.2, not 87.3.
    /// </summary>
    [Theory]
    [InlineData(299.6f, 123.46f, "300", "123.5")]
    [InlineData(0f, 0f, "0", "0.0")]
    [InlineData(1234.4f, 87.25f, "1234", "87.2")]
    public void The_result_screen_shows_whole_points_and_the_distance_to_a_tenth(float points, float metres, string shownPoints, string shownMetres)
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode);
        var canvas = LocalWheelieModeCanvas.Instance!;
        canvas.Set_Outro_State(points, metres);
        Assert.Equal(shownPoints, canvas.WheeliePointOutroLabel!.Text);
        Assert.Equal(shownMetres, canvas.DistanceOutroLabel!.Text);
        Assert.False(canvas.InGameContent!.ActiveSelf);
    }
}
