// The local time attack through the real gameplay scene: an autopilot run to the result screen, jump starts, and the run's displays.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Player;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race;

public sealed class TimeAttackRunTests
{
    [Fact]
    public void An_autopilot_400m_run_finishes_in_a_plausible_time_and_the_result_screen_shows_that_time()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race);
        var rule = (TimeAttackRule)bed.Rule;
        Assert.True(bed.RunUntil(() => rule.isFinished, 60f), "the run did not reach the finish");

        // The drivetrain was tuned for 12 to 16 s over 400 m on a well-launched run.
        Assert.InRange(rule.timer, 12f, 16f);
        var canvas = LocalTimeAttackCanvas.Instance!;
        Assert.True(canvas.OutroContent!.ActiveSelf);
        Assert.False(canvas.InGameContent!.ActiveSelf);
        Assert.Equal(LocalTimeAttackCanvas.FormatTime(rule.timer), canvas.TimeValueLabel!.Text);
        Assert.Equal("400M TIME ATTACK", canvas.TrackLengthLabel!.Text);
        Assert.InRange(float.Parse(canvas.SpeedValueLabel!.Text), 140f, 190f);
        // The clock stopped at the line: it does not move while the bike rolls on.
        var stopped = rule.timer;
        bed.Seconds(1f);
        Assert.Equal(stopped, rule.timer);
        Assert.True(bed.Io.isGameFinished);
        Assert.False(bed.Io.BikeInput.Acceleration);
        Assert.False(bed.Player.allowRespawn_Affter_FallOff);
    }

    [Fact]
    public void The_finish_line_stands_the_track_length_past_the_start_line_and_distance_counts_from_the_line()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var controller = bed.Controller;
        controller.StartLine!.Node.Position = new Vector3(0f, 0f, 10f);
        controller.SetTrackLength(400f);
        Assert.Equal(2010f, controller.FinishLine!.Node.Position.Z);

        bed.Bike.Node.Position = new Vector3(0f, 0f, 60f);
        Assert.Equal(10f, controller.currentDistance(), 4);
        bed.Bike.Node.Position = new Vector3(0f, 0f, 5f);
        Assert.Equal(0f, controller.currentDistance());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-400f)]
    [InlineData(float.NaN)]
    public void A_track_length_that_cannot_be_raced_switches_the_finish_line_off(float metres)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var finish = bed.Controller.FinishLine!;
        var before = finish.Node.Position;
        bed.Controller.SetTrackLength(metres);
        Assert.False(finish.SceneObject.ActiveSelf);
        Assert.Equal(before, finish.Node.Position);
    }

    [Theory]
    [InlineData(false)] // riding over the line before pressing start
    [InlineData(true)]  // riding over it while the light counts down
    public void Crossing_the_start_line_before_green_takes_the_bike_back_and_keeps_the_finish_off_until_it_is_back(bool duringLight)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f);
        var pilot = bed.Script();
        var rule = (TimeAttackRule)bed.Rule;
        var start = bed.Bike.startTransformPosition;
        bed.Seconds(1f);
        if (duringLight) Assert.True(bed.Runtime.Ui.Tap(TimeAttackHud.StartButtonName));
        pilot.Set(throttle: true);

        Assert.True(bed.RunUntil(() => bed.Player.IsStartInRedLight, 5f), "no jump start was taken");
        Assert.Contains(PlayerController.RedLightLog, Log.Recent);
        Assert.False(rule.isGreenLightTurnedOn);
        Assert.Equal(0f, rule.timer);
        Assert.False(bed.Controller.FinishLine!.SceneObject.ActiveSelf);
        Assert.True(bed.Io.StartInRedLightPanel!.ActiveSelf);

        // The bike can still be ridden while the message stands; then the controls go off and it is put back.
        var wait = bed.Player.CommonSetting.ReturnToStartLineTimes;
        bed.Seconds(wait - 0.2f);
        Assert.True(bed.Io.isBikeCanInput);
        Assert.True(bed.Bike.Node.Position.Z > start.Z + 10f);
        Assert.False(bed.Controller.FinishLine.SceneObject.ActiveSelf);
        Assert.True(bed.RunUntil(() => !bed.Player.IsStartInRedLight, LocalPlayerController.ReturnHideSeconds + 1f));

        Assert.Equal(start.Z, bed.Bike.Node.Position.Z, 1);
        Assert.Equal(0f, bed.Bike.transmission.currentSpeed);
        Assert.True(bed.Controller.FinishLine.SceneObject.ActiveSelf);
        Assert.False(bed.Io.StartInRedLightPanel.ActiveSelf);
        Assert.True(bed.Io.isBikeCanInput);
        // The penalty neither restarts the light nor touches the clock: a light already running goes on to green.
        if (duringLight) Assert.True(bed.RunUntil(() => rule.isGreenLightTurnedOn, 4f));
        else Assert.Equal(0f, rule.timer);
    }

    [Fact]
    public void The_light_starts_the_race_once_at_green_and_the_clock_runs_from_there()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var rule = (TimeAttackRule)bed.Rule;
        var light = bed.Controller.timeAttackLight!;
        Assert.False(light.SceneObject.ActiveSelf);
        bed.Seconds(1f);
        Assert.True(bed.Runtime.Ui.Tap(TimeAttackHud.StartButtonName));
        Assert.False(LocalTimeAttackCanvas.Instance!.LocalStartGameButton!.ActiveSelf);
        Assert.True(light.SceneObject.ActiveSelf);
        var pressed = bed.Runtime.Time.Time;

        Assert.True(bed.RunUntil(() => light.Current == TimeAttackLight.Lamp.Red, 2f));
        Assert.False(rule.isGreenLightTurnedOn);
        Assert.True(bed.RunUntil(() => rule.isGreenLightTurnedOn, 4f));
        Assert.Equal(TimeAttackLight.GreenAt, bed.Runtime.Time.Time - pressed, 1);
        Assert.Equal(1, light.RaceStarts);
        bed.Seconds(2f);
        Assert.Equal(2f, rule.timer, 1);
        Assert.Equal(1, light.RaceStarts);
        // The light puts itself away after the start.
        Assert.False(light.SceneObject.ActiveSelf);
    }
}
