// Waiting on the start line through the real controls: a held clutch keeps every bike standing however the throttle is worked.
using Redline.Game.Bike.Simulation;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race;

public sealed class StagedOnTheLineTests
{
    public static TheoryData<int, bool> BikesAndThrottle => new()
    {
        { 0, true }, { 0, false }, { 1, true }, { 1, false }, { 2, true }, { 2, false }, { 3, true }, { 3, false },
    };

    /// <summary>
    /// Clutch held, the throttle blipped in the charging band or held wide open, for 8 s (an online countdown). A bike
    /// with a clutch stands still and charges; an automatic has no clutch to hold, so its rider cannot stage this way.
    /// </summary>
    [Theory]
    [MemberData(nameof(BikesAndThrottle))]
    public void With_the_clutch_held_the_throttle_revs_the_engine_and_never_moves_the_bike(int index, bool blip)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, bike: index);
        var pilot = bed.Script();
        bed.Seconds(1f);
        var start = bed.Bike.Node.Position.Z;
        var manual = bed.Bike.engineVaribles!.transmissionType == TransmissionType.Manual;
        float fastest = 0f, highestRpm = 0f;
        var revving = true;
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            var rpm = bed.Bike.engine.normalizeRPM;
            if (rpm >= 0.92f) revving = false;
            else if (rpm <= 0.8f) revving = true;
            pilot.Set(throttle: !blip || revving, clutch: true);
            bed.Host.RunFrame();
            fastest = MathF.Max(fastest, bed.Bike.realMoveSpeed);
            highestRpm = MathF.Max(highestRpm, rpm);
        }

        if (!manual)
        {
            Assert.False(bed.Bike.InputInterface.Cluth);
            Assert.False(bed.Io.CluthButton!.SceneObject.ActiveInHierarchy);
            return;
        }
        Assert.True(bed.Bike.InputInterface.Cluth);
        Assert.True(highestRpm > 0.8f, $"the engine only reached {highestRpm:0.00}");
        Assert.Equal(0f, fastest);
        Assert.InRange(bed.Bike.Node.Position.Z - start, -0.05f, 0.05f);
        if (blip) Assert.True(bed.Bike.engine.currentBoostPower > 0.99f, $"boost {bed.Bike.engine.currentBoostPower:0.00}");
    }

    /// <summary>
    /// The autopilot through a long wait staged (as in an online countdown), then the light: every bike, the
    /// automatic included, stands on the line until green and then rides off; a bike with a clutch launches charged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_waits_on_the_line_without_creeping_and_launches_on_green(int index)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race, bike: index);
        var pilot = bed.Pilot!;
        pilot.chargeSeconds = 8f;
        var rule = (TimeAttackRule)bed.Rule;
        bed.Seconds(0.5f);
        var start = bed.Bike.Node.Position.Z;
        var fastest = 0f;
        var boostAtGreen = -1f;
        Assert.True(bed.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, bed.Bike.realMoveSpeed);
            if (rule.isGreenLightTurnedOn) boostAtGreen = bed.Bike.engine.currentBoostPower;
            return rule.isGreenLightTurnedOn;
        }, 20f));

        Assert.Equal(0f, fastest);
        Assert.InRange(bed.Bike.Node.Position.Z - start, -0.05f, 0.05f);
        Assert.False(bed.Player.IsStartInRedLight);
        if (bed.Bike.engineVaribles!.transmissionType == TransmissionType.Manual) Assert.True(boostAtGreen > 0.9f, $"boost {boostAtGreen:0.00} at green");
        bed.Seconds(3f);
        Assert.True(bed.Bike.realMoveSpeed > 20f, $"{bed.Bike.realMoveSpeed:0} km/h 3 s after green");
    }

    /// <summary>The start button's line says how to stage the chosen bike: charge against the clutch, or, on the automatic, wait for green.</summary>
    [Theory]
    [InlineData(0, TimeAttackHud.BoostHint)]
    [InlineData(2, TimeAttackHud.BoostHint)]
    [InlineData(3, TimeAttackHud.AutomaticHint)]
    public void The_start_hint_tells_how_to_stage_the_chosen_bike(int index, string hint)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, bike: index);
        bed.Host.RunFrames(2);
        var keys = LocalTimeAttackCanvas.Instance!.StartHintLabel!;
        Assert.EndsWith(hint, keys.Text);
        Assert.StartsWith(Redline.Game.Player.Controls.GameplayControlBindings.LegendFor("START", bed.Runtime.Ui.LastDevice), keys.Text);
    }
}
