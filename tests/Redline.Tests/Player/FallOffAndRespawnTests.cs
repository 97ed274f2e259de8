// The local player's fall-off and respawn through the real gameplay scene: ragdoll, controls, respawn offer, the bike and track put back.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Content.Track;
using Redline.Game.Player;
using Redline.Game.Race;
using Redline.Game.Race.Map;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Tools;
using Redline.Tests.Race;
using Xunit;

namespace Redline.Tests.Player;

/// <summary>
/// Brings the local player down in a full gameplay scene and reads back the ragdoll, controls,
/// camera, bike and track. A fall comes from the autopilot, from scripted throttle and wheelie, or
/// from tipping the bike's rig directly, and the test then waits for isFalling. Where a respawn is
/// offered, the order is fixed: the button appears after the delay, a tap has the bike back in
/// place by the next frame, and isFalling clears only after the settle time. The waits carry
/// limits, so a state that never arrives fails the test instead of hanging it.
/// </summary>
public sealed class FallOffAndRespawnTests
{
    /// <summary>
    /// Nose up is negative. The limit itself counts as a fall, -84.9 does not, and a bike turned
    /// right over at -180 still does; a positive pitch of 30 never throws the rider.
    /// </summary>
    [Theory]
    [InlineData(-85f, true)]
    [InlineData(-84.9f, false)]
    [InlineData(-120f, true)]
    [InlineData(-180f, true)]
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    public void A_wheelie_past_85_degrees_throws_the_rider(float pitch, bool falls) =>
        Assert.Equal(falls, LocalPlayerController.IsPastFallOffPitch(pitch));

    [Fact]
    public void A_fall_shows_the_ragdoll_hides_the_controls_offers_the_respawn_after_the_delay_and_respawns_at_the_fall()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Fall);
        var rule = (TimeAttackRule)bed.Rule;
        Assert.True(bed.RunUntil(() => bed.Player.isFalling, 30f), "the rider never fell");
        // The wait ends as soon as the fall is seen, so this time is the start of the respawn
        // delay measured below.
        var fellAt = bed.Runtime.Time.Time;
        var player = bed.Player;
        var ragdoll = player.RagdollObject!;

        Assert.True(ragdoll.ActiveSelf);
        Assert.Same(ragdoll.GetComponent<Redline.Game.Player.Ragdoll>(), CameraController.Instance!.ragdoll);
        Assert.False(player.Racer!.SceneObject.ActiveSelf);
        Assert.False(bed.Io.InputPanel!.ActiveSelf);
        Assert.False(bed.Io.OutputPanel!.ActiveSelf);
        Assert.False(bed.Io.isBikeCanInput);
        Assert.False(bed.Controller.FinishLine!.SceneObject.ActiveSelf);
        Assert.Equal(PlayerController.FallenTag, bed.Bike.SceneObject.Tag);
        Assert.True(bed.Bike.isFallOff);

        // The respawn is offered only once the delay has passed; the clock runs on all the while.
        var delay = player.CommonSetting.repawnAffterFallOffDelays;
        // Stops a tenth of a second short of the delay to prove that the button is not early; the
        // next wait then allows 0.3 s for it to appear.
        bed.Seconds(delay - 0.1f);
        Assert.False(bed.Io.RespawnButton!.ActiveSelf);
        Assert.True(bed.RunUntil(() => bed.Io.RespawnButton.ActiveSelf, 0.3f));
        Assert.Equal(delay, bed.Runtime.Time.Time - fellAt, 1);
        // The race clock must not pause for a fallen rider: one more second has to add over 0.9 to
        // the timer.
        var clock = rule.timer;
        bed.Seconds(1f);
        Assert.True(rule.timer > clock + 0.9f);

        // Kept before the tap, so the comparison holds on to the place of the fall whatever the
        // respawn changes on the bike.
        var fall = bed.Bike.FallOffPosition;
        Assert.True(bed.Runtime.Ui.Tap("Respawn_btn"));
        Assert.False(bed.Io.RespawnButton.ActiveSelf);
        bed.Host.RunFrame();
        Assert.Equal(fall.X, bed.Bike.Node.Position.X, 1);
        Assert.Equal(fall.Z, bed.Bike.Node.Position.Z, 1);
        // The bike is put back above the road and drops onto it, which is why its height is
        // checked again at the end, a second after the settle.
        Assert.InRange(bed.Bike.Node.Position.Y, 3f, 5.01f);
        Assert.Equal(PlayerController.RidingTag, bed.Bike.SceneObject.Tag);
        Assert.True(bed.RoadUnder(bed.Bike.Node.Position));
        // The ragdoll stays in view for the settle second, then everything comes back.
        Assert.True(player.isFalling);
        // The bike is already back but the fall is not over: the same ragdoll stays in use until
        // isFalling clears.
        Assert.Same(ragdoll, player.RagdollObject);
        Assert.True(bed.RunUntil(() => !player.isFalling, LocalPlayerController.RespawnSettleSeconds + 0.2f));

        // A used ragdoll is not reset. It is destroyed and a new one built, which waits inactive
        // for the next fall.
        Assert.True(ragdoll.IsDestroyed);
        var fresh = player.RagdollObject!;
        Assert.NotSame(ragdoll, fresh);
        Assert.False(fresh.ActiveSelf);
        // Dressed in the profile's outfit: the variant of each piece the profile names is the one shown.
        var outfit = fresh.GetComponentInChildren<RacerOutfit>(includeInactive: true)!;
        var wanted = Redline.Game.Data.SaveLoadSystem.Instance!.playerData.racerOutfitInformations;
        Assert.True(outfit.HelmetLists[wanted.helmetIndex].ActiveSelf);
        Assert.True(outfit.ShirtLists[wanted.shirtIndex].ActiveSelf);
        // Checking the wanted shirt alone would miss a second variant left switched on over it.
        Assert.Equal(1, outfit.ShirtLists.Count(o => o.ActiveSelf));
        Assert.True(player.Racer.SceneObject.ActiveSelf);
        Assert.Same(bed.Bike, CameraController.Instance.bike);
        Assert.True(bed.Io.isBikeCanInput);
        Assert.True(bed.Controller.FinishLine.SceneObject.ActiveSelf);
        Assert.False(bed.Bike.isFallOff);
        bed.Seconds(1f);
        Assert.True(bed.Bike.Node.Position.Y < 1f, "the respawned bike did not come down onto the road");
    }

    [Fact]
    public void A_respawn_far_down_the_track_lays_the_track_out_around_the_bike()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 800f, AutopilotStyle.Race);
        // Positions are in world units, so the 500 metres are converted. That is far enough for
        // the track pieces near the start to be of no use to the respawned bike.
        Assert.True(bed.RunUntil(() => bed.Bike.Node.Position.Z > 500f * TrackLayout.Metre, 40f));
        // At speed a wheelie is slow to go over; tip the bike past the edge instead.
        bed.Bike.rig!.Rotation = Node.FromEuler(new Vector3(-86f, 0f, 0f));
        Assert.True(bed.RunUntil(() => bed.Player.isFalling, 1f), "the rider never fell");
        Assert.True(bed.RunUntil(() => bed.Io.RespawnButton!.ActiveSelf, 5f));
        var fall = bed.Bike.FallOffPosition;
        Assert.True(bed.Runtime.Ui.Tap("Respawn_btn"));
        bed.Host.RunFrame();

        var pooling = MapPooling.Instance!;
        // The first piece is laid behind the fall by the pooling's offset, so there is road at the
        // bike's back as well as ahead.
        Assert.Equal(fall.Z - pooling.FalloffRespawn_Z_Offset, pooling.MapChildrenLists[0].Node.Position.Z, 2);
        // Probes the road every 25 units from 40 behind the respawn to 2000 ahead, so a gap
        // between two pieces shows up.
        for (var z = -40f; z <= 2000f; z += 25f)
            Assert.True(bed.RoadUnder(new Vector3(fall.X, 0f, fall.Z + z)), $"no road {z} units from the respawn");
    }

    [Fact]
    public void A_fall_after_the_finish_shows_the_ragdoll_but_never_offers_the_respawn()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race);
        var rule = (TimeAttackRule)bed.Rule;
        Assert.True(bed.RunUntil(() => rule.isFinished, 40f));
        // Past the line the controls are off; the rider goes over anyway (a bump, a late wheelie).
        bed.Bike.rig!.Rotation = Node.FromEuler(new Vector3(-86f, 0f, 0f));
        Assert.True(bed.RunUntil(() => bed.Player.isFalling, 1f), "the rider did not fall");
        Assert.True(bed.Player.RagdollObject!.ActiveSelf);
        // Waits a full second beyond the delay after which a fall during the race would show the
        // button.
        bed.Seconds(bed.Player.CommonSetting.repawnAffterFallOffDelays + 1f);
        Assert.False(bed.Io.RespawnButton!.ActiveSelf);
    }

    [Fact]
    public void A_fall_during_the_jump_start_wait_respawns_at_the_start_with_the_track_reset_and_the_message_gone()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var pilot = bed.Script();
        // Noted before the throttle opens, because this respawn must lead back to the start and
        // not to the place of the fall.
        var start = bed.Bike.startTransformPosition;
        bed.Seconds(1f);
        pilot.Set(throttle: true, wheelie: true);
        // Opening the throttle before the start signal sets this flag, which stays up until the
        // bike has been returned.
        Assert.True(bed.RunUntil(() => bed.Player.IsStartInRedLight, 10f), "no jump start");
        Assert.True(bed.RunUntil(() => bed.Player.isFalling, 10f), "the rider never fell");
        pilot.Set();
        // The pending return's wait ends while the rider is down and leaves it to the respawn.
        bed.Seconds(bed.Player.CommonSetting.ReturnToStartLineTimes + LocalPlayerController.ReturnHideSeconds);
        // Still set after the whole return time: the pending return did not move a fallen bike, so
        // the respawn has to clear the flag and the message.
        Assert.True(bed.Player.IsStartInRedLight);
        Assert.True(bed.RunUntil(() => bed.Io.RespawnButton!.ActiveSelf, 5f));
        Assert.True(bed.Runtime.Ui.Tap("Respawn_btn"));
        bed.Host.RunFrame();

        Assert.False(bed.Player.IsStartInRedLight);
        Assert.False(bed.Io.StartInRedLightPanel!.ActiveSelf);
        Assert.Equal(start.Z, bed.Bike.Node.Position.Z, 1);
        var pooling = MapPooling.Instance!;
        // The track goes back to its own starting place here, where a fall in the race would lay
        // it out from the fall position.
        Assert.Equal(pooling.startPosition.Z, pooling.MapChildrenLists[0].Node.Position.Z, 2);
        Assert.True(bed.RunUntil(() => !bed.Player.isFalling, 2f));
        Assert.True(bed.Controller.FinishLine!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_automatic_bike_has_no_clutch_button()
    {
        // Bike 3 has an automatic gearbox, confirmed first so that the missing button is tied to
        // the transmission. The throttle button must stay.
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, bike: 3);
        Assert.Equal(Redline.Game.Bike.Simulation.TransmissionType.Auto, bed.Bike.engineVaribles!.transmissionType);
        Assert.False(bed.Io.CluthButton!.SceneObject.ActiveSelf);
        Assert.True(bed.Io.AcclerationButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bike_is_built_at_the_spawn_point_tagged_for_the_lines_and_wired_to_the_controls()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var spawn = GameplayInitialize.Instance!.mapInformation!.MasterInitializeTransform!.Position;
        Assert.Equal(spawn.Z, bed.Bike.startTransformPosition.Z, 3);
        Assert.Equal(spawn.X, bed.Bike.startTransformPosition.X, 3);
        Assert.Equal(PlayerController.RidingTag, bed.Bike.SceneObject.Tag);
        // The wiring runs both ways: the bike reads the input object the controls write, and the
        // controls read the bike's output object.
        Assert.Same(bed.Io.BikeInput, bed.Bike.InputInterface);
        Assert.Same(bed.Bike.OutputInterface, bed.Io.BikeOutput);
        Assert.True(bed.Bike.isRiding);
        Assert.True(bed.Io.isBikeCanInput);
        Assert.False(bed.Player.RagdollObject!.ActiveSelf);
        Assert.Same(bed.Bike, CameraController.Instance!.bike);
        Assert.True(bed.Player.IsInitialized);
        // The wheels' ground sensors never see the lines or the recycle trigger (leaving one would read as the road going away).
        var sensors = bed.Bike.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.IsTrigger).ToList();
        // Without this check the loops below would pass with no sensor to test.
        Assert.NotEmpty(sensors);
        var volumes = new[] { bed.Controller.StartLine!.SceneObject, bed.Controller.FinishLine!.SceneObject, MapPooling.Instance!.UpdateTriggerTransform!.Owner }
            .Select(o => o.GetComponent<Collider>()!).ToList();
        // Collisions are ignored pair by pair, so each sensor is checked against the start line,
        // the finish line and the recycle trigger.
        foreach (var sensor in sensors)
            foreach (var volume in volumes)
                Assert.True(bed.Runtime.Physics.GetIgnoreCollision(sensor, volume), $"{sensor.Name} sees {volume.Name}");
    }
}
