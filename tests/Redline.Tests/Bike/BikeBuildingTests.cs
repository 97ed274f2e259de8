// Bike building by the catalogue: the current bike at its parent's pose with the stored skin, and the other player's review and remote bikes.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Building;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Online.Records;
using Xunit;
using BikeController = Redline.Game.Bike.Bike;
using Redline.Tests.Support;

namespace Redline.Tests.Bike;

/// <summary>
/// Builds bikes through the catalogue and checks what each one shares with the stored data and what
/// it owns. The profile's bike index selects the current bike, so tests set it before they read the
/// catalogue's current data or build from it. The review and remote bikes take their model and skin
/// from the other player's record instead. Built bikes stand still until SetToRiding, which is also
/// when the engine mode in use is applied.
/// </summary>
public sealed class BikeBuildingTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so no bed, profile
    /// or catalogue change carries over to the next.
    /// </summary>
    private readonly BikeTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Building_the_current_bike_twice_gives_two_independent_bikes_sharing_one_skin_record()
    {
        // The index comes first because the current skin record read next belongs to the selected
        // bike.
        _bed.Profile.SetBikeIndex(2);
        var stored = _bed.Catalogue.CurrentSkinInformations;
        stored.PlasticBodyColor = 2;
        var first = _bed.Catalogue.InstanceCurrentBike(_bed.Spawn(z: 0f))!;
        var second = _bed.Catalogue.InstanceCurrentBike(_bed.Spawn(z: 50f))!;

        Assert.NotSame(first.SceneObject, second.SceneObject);
        // Both bikes hold the stored record itself, not a copy, while the rig and engine values
        // below are separate for each bike.
        Assert.Same(stored, first.skinInfs);
        Assert.Same(stored, second.skinInfs);
        Assert.NotSame(first.rig, second.rig);
        Assert.NotSame(first.engineVaribles, second.engineVaribles);
        Assert.Equal(_bed.Library[2].bikeName, _bed.Catalogue.getBikeName(2));
        Assert.Equal("Bikes/" + _bed.Library[2].Id, BikeTemplates.TemplateName(_bed.Library[2]));

        // Riding one does not move the other, and a garage change to the record reaches both when re-applied.
        first.InputInterface = new BikeInputInterface { Acceleration = true };
        first.SetToRiding();
        Assert.True(first.isRiding);
        Assert.False(second.isRiding);
        stored.FrontWheel = 1;
        // Changing the record alone does not alter a built bike; its parts switch when the record
        // is applied again. Only the second bike is refreshed here, and it sees the change through
        // the shared record.
        second.skinComponents!.SetSkinComponents(second.skinInfs!);
        Assert.True(second.skinComponents.FrontWheels[1].WheelPrefab!.ActiveSelf);
    }

    [Fact]
    public void A_bike_is_built_as_a_child_of_its_parent_at_the_parents_world_pose_and_records_its_start()
    {
        var parent = _bed.Runtime.CreateObject("Controller");
        // A position and turn away from the origin, so a bike built at the world's zero pose or
        // with the parent's offset applied twice would fail the checks.
        parent.Node.Position = new Vector3(3f, 1f, 40f);
        parent.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var bike = _bed.Build(0, parent.Node);

        Assert.Same(parent, bike.SceneObject.Parent);
        Assert.Equal(parent.Node.Position, bike.Node.Position);
        // The dot product of two unit quaternions is 1 when they are the same, so this compares
        // the turn with room for rounding.
        Assert.True(Quaternion.Dot(parent.Node.Rotation, bike.Node.Rotation) > 0.99999f);
        Assert.Equal(parent.Node.Position, bike.startTransformPosition);
        Assert.False(bike.isRiding || bike.isFallOff);
        Assert.False(bike.FallOffColliderGroup!.ActiveSelf);
        var skin = bike.skinComponents!;
        var front = bike.frontWheelTrigger!.GetComponent<SphereCollider>()!;
        Assert.True(front.IsTrigger);
        // The trigger is larger than the wheel by the margin, so it reaches the road slightly
        // before the wheel's own surface does.
        Assert.Equal(skin.frontWheelRadius + BikeController.TriggerMargin, front.Radius);
        Assert.Equal(skin.rearWheelRadius + BikeController.TriggerMargin, bike.rearWheelTrigger!.GetComponent<SphereCollider>()!.Radius);
    }

    [Theory]
    [InlineData(0, EngineType.TwoStroke, true, false)]
    [InlineData(1, EngineType.FourValve, false, true)]
    [InlineData(3, EngineType.TwoValve, false, true)]
    public void Each_template_carries_its_models_engine_and_the_effects_of_its_engine_kind(int index, EngineType kind, bool twoStroke, bool fourStroke)
    {
        var model = _bed.Library[index];
        var bike = _bed.Build(index);

        Assert.Equal(kind, bike.engineVaribles!.engineType);
        Assert.Equal(model.engineVaribles.gearBox.gearRatios, bike.engineVaribles.gearBox.gearRatios);
        // Equal but not the same array: a bike owns its gear ratios, so a change to them cannot
        // reach the model. The two settings objects below are shared with the model, so a change
        // there would reach it.
        Assert.NotSame(model.engineVaribles.gearBox.gearRatios, bike.engineVaribles.gearBox.gearRatios);
        Assert.Same(model.engineAdjustSetting, bike.engineAdjustSetting);
        Assert.Same(model.wheelieSetting, bike.wheelieSetting);
        Assert.Equal(model.WheelieRevTorque, bike.stabilityVaribles.WheelieRevTorque);
        // Only the smoke effect depends on the engine kind: a two-stroke has its own, and both the
        // two-valve and four-valve engines have the four-stroke one. The sound, backfire, slip and
        // shift effects are expected on each template.
        Assert.Equal(twoStroke, bike.twoStrokeSmokeVFX is not null);
        Assert.Equal(fourStroke, bike.fourStrokeSmokeVFX is not null);
        Assert.NotNull(bike.exhaustSoundVFX);
        Assert.NotNull(bike.backfireVFX);
        Assert.NotNull(bike.slipVFX);
        Assert.NotNull(bike.shiftSoundVFX);
        Assert.Equal(BikeBodyTuning.Mass, bike.rig!.Mass);
        Assert.NotNull(bike.CameraTargetTransform);
        Assert.NotNull(bike.RagdollTransform);
    }

    [Fact]
    public void Riding_uses_the_engine_mode_in_use_of_the_players_bike()
    {
        _bed.Profile.SetBikeIndex(1);
        var data = _bed.Catalogue.CurrentBikeData;
        var bench = _bed.Library[1].engineAdjustSetting;
        // Puts the mode in use at index 2 and gives it the largest piston and crankshaft with a
        // final ratio of 3.9, so riding has values to apply from that slot.
        data.modeIndex = 2;
        data.engineModes[2] = new BikeEngineInformations { pistonSize = bench.MaxPistonSize, crankshaftSize = bench.MaxCrankshaftSize, finalRatio = 3.9f };
        // Read before riding, so the check at the end can show that the 3.9 went into the bike's
        // own gearbox only.
        var authoredFinal = _bed.Library[1].engineVaribles.gearBox.finalRatio;
        var bike = _bed.Catalogue.InstanceCurrentBike(_bed.Spawn())!;
        bike.InputInterface = new BikeInputInterface();

        bike.SetToRiding();

        // The expected limits come from the mode's capacity through the model's bench formulas,
        // not from fixed numbers, so retuning the model does not break the test.
        var capacity = data.engineModes[2].EngineCapacity();
        Assert.Equal(bench.RpmCaculate(capacity), bike.engineVaribles!.MaxEngineRPM);
        Assert.Equal(bench.TorqueCaculate(capacity), bike.engineVaribles.MaxTorque);
        Assert.Equal(3.9f, bike.engineVaribles.gearBox.finalRatio);
        Assert.Equal(authoredFinal, _bed.Library[1].engineVaribles.gearBox.finalRatio); // the model's own description is untouched
        Assert.False(bike.rig!.IsKinematic);
        // Riding leaves the body free to pitch about X, which a wheelie needs, while yaw and roll
        // stay locked.
        Assert.Equal(PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ, bike.rig.Constraints);
        Assert.False(bike.inChangeGearProcess);
    }

    [Fact]
    public void The_other_players_review_bike_is_their_bike_with_their_skin_except_the_caliper()
    {
        // The values differ from 0 so that a skin left at its defaults would show. The caliper is
        // sent as 1 and still expected as 0.
        var sent = new BikeSkinInformations { MetalBody = 2, PlasticBodyType = 1, FrontCaliperIndex = 1, FrontWheel = 1, RearSusHeight = 0.25f, Exhaust = 1 };
        var record = new OnlinePlayerData { Bi = 3 };
        record.Bf.CoppyFrom(sent);

        var bike = _bed.Catalogue.InstanceOtherPlayer_ReviewBike(_bed.Spawn(), record)!;

        Assert.Equal(_bed.Library[3].engineVaribles.engineType, bike.engineVaribles!.engineType);
        var shown = bike.skinInfs!;
        Assert.Equal((2, 1, 1, 1, 0.25f), (shown.MetalBody, shown.PlasticBodyType, shown.FrontWheel, shown.Exhaust, shown.RearSusHeight));
        Assert.Equal(0, shown.FrontCaliperIndex);
        // Checks the parts as well as the record: caliper 0 is the one switched on, and the sent
        // caliper 1 stays off.
        Assert.True(bike.skinComponents!.FrontCalipers[0].ActiveSelf);
        Assert.False(bike.skinComponents.FrontCalipers[1].ActiveSelf);
        Assert.False(bike.isRiding);
    }

    [Fact]
    public void A_bike_index_from_the_other_player_outside_the_catalogue_builds_the_first_bike_with_a_log_line()
    {
        var record = new OnlinePlayerData { Bi = 200 };

        var review = _bed.Catalogue.InstanceOtherPlayer_ReviewBike(_bed.Spawn(), record);
        var remote = _bed.Catalogue.Instance_OtherPlayer_Bike(_bed.Spawn(), record);

        Assert.NotNull(review);
        Assert.NotNull(remote);
        Assert.Equal(_bed.Library[0].engineVaribles.engineType, review!.engineVaribles!.engineType);
        // One matching line is enough here; the test does not tell which of the two builds wrote
        // it.
        Assert.Contains(Log.Recent, line => line.Contains("bike 200 is not in the catalogue"));
    }

    [Fact]
    public void A_catalogue_entry_whose_template_is_missing_builds_nothing_and_says_so()
    {
        // The missing template is logged as an error, so its text is announced before the build.
        LoggedErrors.Expect("no template named");
        var entry = _bed.Catalogue.bikeLists[1];
        entry.bikePrefab = "Bikes/no-such-bike";
        _bed.Profile.SetBikeIndex(1);
        // Counted before the spawn node exists. That node is made as an argument of the build
        // call, so a failed build that leaves nothing behind ends at this count plus one.
        var objects = _bed.Runtime.Objects.Count;

        Assert.Null(_bed.Catalogue.InstanceCurrentBike(_bed.Spawn()));

        Assert.Equal(objects + 1, _bed.Runtime.Objects.Count); // the spawn node only
        Assert.Contains(Log.Recent, line => line.Contains("no-such-bike"));
    }

    [Fact]
    public void The_remote_bike_is_built_kinematic_with_the_other_players_skin_and_record()
    {
        var record = new OnlinePlayerData { Bi = 1 };
        record.Bf.fW = 1;
        var parent = _bed.Spawn(z: 30f);

        var remote = _bed.Catalogue.Instance_OtherPlayer_Bike(parent, record)!;

        Assert.True(remote.isInitialized);
        Assert.False(remote.isFallOff);
        Assert.Same(record, remote.OtherPlayerData);
        Assert.Equal(1, remote.skinInfs!.FrontWheel);
        // The remote body is not driven by physics, and its bike controller below is not riding,
        // so nothing in the local simulation moves it.
        Assert.True(remote.rig!.IsKinematic);
        Assert.Equal(96, (int)remote.rig.Constraints);
        // The target position starts at the parent, z 30 here, so the bike does not begin by
        // heading for the origin.
        Assert.Equal(parent.Position, remote.newPosition);
        Assert.False(remote.GetComponent<BikeController>()!.isRiding);
    }

    /// <summary>
    /// Whole turns are taken off until the angle fits: 330 - 360 = -30 and 725 - 720 = 5. An angle
    /// of 180 stays 180 instead of becoming -180, and one that is already negative, such as -30,
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(330f, -30f)]
    [InlineData(10f, 10f)]
    [InlineData(180f, 180f)]
    [InlineData(360f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(275f, -85f)]
    [InlineData(-30f, -30f)]
    [InlineData(725f, 5f)]
    public void The_pitch_angle_folds_the_first_euler_angle_into_minus_180_to_180(float euler, float pitch)
    {
        Assert.Equal(pitch, BikeController.PitchAngleFromEuler(euler), 3);
    }
}
