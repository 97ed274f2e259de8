// Headless rides of every catalogue bike on a flat road through the real components: speed, shifts, level riding, wheelies, falls and respawns.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Building;
using Redline.Game.Bike.Simulation;
using Xunit;

namespace Redline.Tests.Bike;

/// <summary>
/// Rides real bikes on a flat road in simulated time and checks the motion that results. Ride gives
/// a bike already riding with a TestRider, whose hooks set the controls before a frame and read the
/// bike after a frame or a physics step. A test sets the controls, runs the host for a time or
/// until a condition holds, then compares position, pitch, gear and speed. Pitch is negative when
/// the nose is up, so the highest point of a wheelie is the lowest angle.
/// </summary>
public sealed class BikeRideTests : IDisposable
{
    private readonly BikeTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Catalogue indices; each becomes a test case of its own with a fresh bed.
    /// </summary>
    public static TheoryData<int> Bikes => new() { 0, 1, 2, 3 };

    /// <summary>The wheelie control as the gameplay controls ramp it: 3 a second up while held, 6 down when let go.</summary>
    private static void RampWheelie(TestRider rider, bool held) =>
        rider.Input.WheelieValue = SimMath.Approach(rider.Input.WheelieValue, held ? 1f : 0f, (held ? 3f : 6f) / 60f);

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Full_throttle_moves_the_bike_at_its_real_move_speed_shifts_up_and_stays_level(int index)
    {
        var (bike, rider) = _bed.Ride(index);
        var expected = 0f;
        // Adds up the distance the bike should cover, one physics step at a time: speed times the
        // move scale times the step length. It must hook the step, not the frame, because the two
        // need not run equally often.
        rider.AfterStep = r => expected += r.Bike.realMoveSpeed * _bed.Common.SpeedMoveScale * GameTime.FixedDeltaTime;
        var start = bike.Node.Position;
        // Both ends start at 0, so Min can only be zero or nose up and Max zero or nose down. The
        // range checks below rely on that.
        var pitch = (Min: 0f, Max: 0f);
        var wheelieFrames = 0;
        rider.FullThrottle();
        rider.AfterFrame = r =>
        {
            pitch = (MathF.Min(pitch.Min, r.Bike.currentPitchAngle), MathF.Max(pitch.Max, r.Bike.currentPitchAngle));
            if (r.Bike.isWheelie) wheelieFrames++;
        };

        _bed.Host.RunSeconds(8f);

        var travelled = bike.Node.Position - start;
        Assert.True(travelled.Z > 300f, $"rode {travelled.Z} units in 8 s");
        // Allows half a percent between the summed and the real distance, for example 1.5 units on
        // 300.
        Assert.Equal(expected, travelled.Z, expected * 0.005f);
        Assert.InRange(travelled.X, -0.01f, 0.01f);
        Assert.InRange(pitch.Min, -1f, 0f);
        Assert.InRange(pitch.Max, 0f, 1f);
        // A wheel may lose the road for a step where one road slab meets the next; never for longer.
        Assert.True(wheelieFrames <= 12, $"{wheelieFrames} frames with the front wheel up");
        Assert.Equal(bike.realMoveSpeed, bike.OutputInterface.Speed);
        Assert.Equal(bike.transmission.currentGear, bike.OutputInterface.Gear);
        // Only a manual gearbox must have shifted up by now; with another transmission the gear
        // stays at 0 for the whole ride.
        if (bike.engineVaribles!.transmissionType == TransmissionType.Manual) Assert.True(bike.transmission.currentGear >= 2, $"gear {bike.transmission.currentGear}");
        else Assert.Equal(0, bike.transmission.currentGear);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_charged_launch_without_wheelie_input_keeps_the_front_wheel_down(int index)
    {
        var (bike, rider) = _bed.Ride(index);
        // Throttle with the clutch held charges the boost while the bike waits. The check after
        // two seconds makes sure that the launch really is a charged one.
        rider.Input.Cluth = true;
        rider.Input.Acceleration = true;
        _bed.Host.RunSeconds(2f);
        Assert.True(bike.engine.currentBoostPower > 0.9f);

        var lowest = 0f;
        // Letting the clutch go starts the launch, so the lowest pitch is recorded only from here.
        rider.Input.Cluth = false;
        rider.AfterFrame = r => lowest = MathF.Min(lowest, r.Bike.currentPitchAngle);
        _bed.Host.RunSeconds(6f);

        Assert.True(lowest > -1f, $"the launch alone lifted the nose to {lowest}°");
        Assert.True(bike.realMoveSpeed > 80f);
    }

    /// <summary>
    /// Pairs of bike index and the speed at which the wheelie starts: from a standstill and from
    /// 60.
    /// </summary>
    public static TheoryData<int, float> WheelieStarts => new()
    {
        { 0, 0f }, { 1, 0f }, { 2, 0f }, { 3, 0f },
        { 0, 60f }, { 1, 60f }, { 2, 60f }, { 3, 60f },
    };

    [Theory]
    [MemberData(nameof(WheelieStarts))]
    public void A_held_wheelie_lifts_the_front_well_within_a_second_and_carries_on_past_minus_85_within_a_few_seconds(int index, float fromSpeed)
    {
        var (bike, rider) = _bed.Ride(index);
        rider.FullThrottle();
        // For a start speed of 0 this holds at once, so the wheelie begins with the launch itself.
        Assert.True(_bed.Host.RunUntil(() => bike.realMoveSpeed >= fromSpeed, 20f));

        float? lifted = null, over = null;
        var t = 0f;
        // Held, the control rises by 3 / 60 = 0.05 a frame and is full after 20 frames, a third of
        // a second. The lift time measured below includes this ramp.
        rider.BeforeFrame = r => RampWheelie(r, held: true);
        rider.AfterFrame = r =>
        {
            t += 1f / 60f;
            // Asks for more than one degree as well as the wheelie flag, since the front wheel can
            // lose the road for a step between slabs. The null check keeps the first time only.
            if (lifted is null && r.Bike.isWheelie && r.Bike.currentPitchAngle < -1f) lifted = t;
            if (over is null && r.Bike.currentPitchAngle <= -85f) over = t;
        };
        // The result is not checked here: if the bike never goes over, the null check on that time
        // fails below.
        _bed.Host.RunUntil(() => over is not null, 6f);

        Assert.NotNull(lifted);
        Assert.True(lifted < 0.8f, $"the front lifted after {lifted} s");
        Assert.NotNull(over);
        // The lower bound keeps the rise gradual, at least half a second from lift to -85 degrees,
        // so a player has time to let go.
        Assert.InRange(over!.Value, lifted!.Value + 0.5f, 5f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_wheelie_let_go_at_minus_25_degrees_comes_back_down(int index)
    {
        var (bike, rider) = _bed.Ride(index);
        rider.FullThrottle();
        Assert.True(_bed.Host.RunUntil(() => bike.realMoveSpeed >= 80f, 20f));

        var held = true;
        var peak = 0f;
        var landed = false;
        rider.BeforeFrame = r =>
        {
            // Once let go, the control is not taken up again, even when the nose drops back above
            // -25.
            if (r.Bike.currentPitchAngle <= -25f) held = false;
            // The control needs up to 10 frames to fall from 1 to 0 at 0.1 a frame, so the nose
            // may rise on past -25. That is why the peak may reach -60.
            RampWheelie(r, held);
        };
        rider.AfterFrame = r =>
        {
            peak = MathF.Min(peak, r.Bike.currentPitchAngle);
            // The flag is also false before the front lifts, so a landing counts only after the
            // control was let go.
            if (!held && !r.Bike.isWheelie) landed = true;
        };
        Assert.True(_bed.Host.RunUntil(() => landed, 6f), "the front wheel came down");
        Assert.InRange(peak, -60f, -25f);
        _bed.Host.RunSeconds(0.5f);
        Assert.InRange(bike.currentPitchAngle, -1f, 1f);
    }

    [Fact]
    public void The_seat_height_is_measured_once_the_first_time_both_wheels_stand_on_the_road()
    {
        _bed.Road();
        // Starting 4 units up keeps the wheels off the road for the first frames, in which the
        // seat height must still read 0.
        var bike = _bed.Build(1, _bed.Spawn(y: 4f));
        var rider = bike.SceneObject.AddComponent<TestRider>();
        bike.InputInterface = rider.Input;
        bike.SetToRiding();
        var heights = new List<float>();
        rider.AfterFrame = r => heights.Add(r.Bike.stabilityVaribles.currentSeatHeight);

        _bed.Host.RunSeconds(2f);

        // The first height that is not 0 marks the measurement. If there is none, the index is -1
        // and the next check fails.
        var first = heights.FindIndex(h => h != 0f);
        Assert.True(first > 10, $"measured in frame {first}, while the bike was still dropping");
        var measured = heights[first];
        var seat = bike.stabilityVaribles.SeatPosition!.Position;
        // The height is the distance from the seat to the point on the road, at height 0, below
        // the bike's origin.
        Assert.Equal(Vector3.Distance(seat, new Vector3(bike.Node.Position.X, 0f, bike.Node.Position.Z)), measured, 0.02f);
        Assert.InRange(measured, 4.5f, 5f);

        // Lifting the bike and dropping it again changes nothing: the height is never measured again.
        bike.AfterFallOffRespawn();
        _bed.Host.RunSeconds(2f);
        // Covers the frames of the second drop too, as the recorder kept running, and compares
        // exactly because the stored value must not change at all.
        Assert.All(heights.Skip(first), h => Assert.Equal(measured, h));
    }

    [Fact]
    public void A_fall_frees_the_body_and_a_respawn_drops_it_from_height_5_where_it_fell_at_a_standing_start()
    {
        var (bike, rider) = _bed.Ride(2);
        rider.FullThrottle();
        // Waits for second gear and a speed above 90, so that the kept gear and the later reset to
        // 0 are real changes.
        Assert.True(_bed.Host.RunUntil(() => bike.transmission.currentGear >= 2 && bike.realMoveSpeed > 90f, 20f));
        var fellAt = bike.Node.Position;
        var speedAtFall = bike.realMoveSpeed;

        bike.SetToFallOff();
        rider.Idle();
        // A fallen bike still counts as riding; code that asks whether the bike is under control
        // has to look at both flags.
        Assert.True(bike.isFallOff && bike.isRiding);
        Assert.Equal(new Vector3(fellAt.X, 0f, fellAt.Z), bike.FallOffPosition);
        Assert.Equal(PhysicsConstraints.None, bike.rig!.Constraints);
        Assert.True(bike.FallOffColliderGroup!.ActiveSelf);
        // The wheel colliders become triggers during the fall, so the fall-off colliders carry the
        // body on the road instead of the wheels.
        Assert.True(bike.skinComponents!.frontWheelCollider!.IsTrigger && bike.skinComponents.rearWheelCollider!.IsTrigger);
        var gear = bike.transmission.currentGear;
        _bed.Host.RunSeconds(3f);

        // Thrown forward, it slides to rest on its side; the controller's update ran on, the physics step did not.
        var restedAt = bike.Node.Position;
        Assert.InRange(restedAt.Z - fellAt.Z, 10f, 150f);
        // The angle is folded to a signed one first; otherwise a lean of -10 degrees, read as 350,
        // would pass as lying down.
        Assert.True(MathF.Abs(Node.WrapSigned(bike.Node.EulerAngles.Z)) > 30f, "it lies on its side");
        // The real move speed keeps its value from the moment of the fall, while the
        // transmission's speed drops by more than 20. After a fall the two no longer agree.
        Assert.Equal(speedAtFall, bike.realMoveSpeed);
        Assert.True(bike.transmission.currentSpeed < speedAtFall - 20f);
        Assert.Equal(gear, bike.transmission.currentGear);

        bike.AfterFallOffRespawn();
        Assert.False(bike.isFallOff);
        // X and Z come from the place of the fall, not from where the body slid to; only the
        // height is new.
        Assert.Equal(new Vector3(fellAt.X, Game.Bike.Bike.RespawnHeight, fellAt.Z), bike.Node.Position);
        Assert.Equal(Quaternion.Identity, bike.Node.Rotation);
        Assert.Equal(Vector3.Zero, bike.rig.Velocity);
        Assert.Equal(0f, bike.transmission.currentSpeed);
        Assert.Equal(0, bike.transmission.currentGear);
        Assert.False(bike.FallOffColliderGroup.ActiveSelf);
        Assert.False(bike.skinComponents.frontWheelCollider.IsTrigger);

        _bed.Host.RunSeconds(1.5f);
        Assert.True(bike.frontWheelTrigger!.isGrounded && bike.rearWheelTrigger!.isGrounded, "back on its wheels");
        Assert.InRange(bike.Node.Position.Y, -0.05f, 0.05f);
        // With the throttle closed the bike must land and stay put; any speed left over from
        // before the fall would carry it forward.
        Assert.InRange(bike.Node.Position.Z - fellAt.Z, -0.01f, 0.01f);
        Assert.InRange(bike.currentPitchAngle, -1f, 1f);
    }

    [Fact]
    public void No_shift_happens_while_fallen()
    {
        var (bike, rider) = _bed.Ride(0);
        rider.FullThrottle();
        Assert.True(_bed.Host.RunUntil(() => bike.transmission.currentGear == 3, 20f));
        bike.SetToFallOff();
        rider.Idle();
        // Collects each gear seen after a frame; a set holding only 3 shows that no shift happened
        // in between either.
        var gears = new HashSet<int>();
        rider.AfterFrame = r => gears.Add(r.Bike.transmission.currentGear);

        // Closing the throttle at speed would shift down each ShiftDelay; fallen, the gear stays.
        _bed.Host.RunSeconds(4f);

        Assert.Equal([3], gears);
        // Shows that the test means something: the speed has dropped below the target of a lower
        // gear, so a bike still under control would have had a reason to shift down.
        Assert.True(bike.transmission.currentSpeed < bike.transmission.targetSpeedAtGear![1]);
    }

    [Fact]
    public void A_return_to_the_start_line_puts_the_bike_back_level_and_still_at_a_standing_start()
    {
        var (bike, rider) = _bed.Ride(1);
        var start = bike.startTransformPosition;
        rider.FullThrottle(wheelie: 1f);
        _bed.Host.RunSeconds(3f);
        // Makes sure the bike has left the line, or the return could pass without doing anything.
        Assert.True(bike.Node.Position.Z > start.Z + 20f);

        rider.Idle();
        // The checks that follow run before any frame, so the call itself must reset the pose,
        // both velocities, the gear and the engine speed.
        bike.SetToStartPosition();
        Assert.Equal(start, bike.Node.Position);
        Assert.Equal(Quaternion.Identity, bike.Node.Rotation);
        Assert.Equal(Vector3.Zero, bike.rig!.Velocity);
        Assert.Equal(Vector3.Zero, bike.rig.AngularVelocity);
        Assert.Equal((0f, 0), (bike.transmission.currentSpeed, bike.transmission.currentGear));
        Assert.Equal(0f, bike.engine.normalizeRPM);

        // A second of running shows that nothing left over pushes the bike off the line or tips it
        // once physics goes on.
        _bed.Host.RunSeconds(1f);
        Assert.InRange(bike.Node.Position.Z - start.Z, -0.01f, 0.01f);
        Assert.InRange(bike.currentPitchAngle, -1f, 1f);
    }

    [Fact]
    public void A_bike_initialised_but_not_riding_ignores_both_updates_and_keeps_a_zero_output_record()
    {
        _bed.Road();
        // Built but not set to riding, unlike a bike from Ride, so it stays a display bike.
        var bike = _bed.Build(0);
        var rider = bike.SceneObject.AddComponent<TestRider>();
        bike.InputInterface = rider.Input;
        // Throttle and wheelie are fully on, so the bike can only stand still because it ignores
        // its input, not because there is none.
        rider.FullThrottle(wheelie: 1f);
        var at = bike.Node.Position;

        _bed.Host.RunSeconds(2f);

        Assert.False(bike.isRiding);
        Assert.Equal(at, bike.Node.Position);
        Assert.Equal((0f, 0f, 0, 0f), (bike.OutputInterface.RPM, bike.OutputInterface.BoostPower, bike.OutputInterface.Gear, bike.OutputInterface.Speed));
        Assert.Equal((0f, 0f, 0f), (bike.engine.normalizeRPM, bike.realMoveSpeed, bike.stabilityVaribles.currentSeatHeight));
        Assert.True(bike.rig!.IsKinematic, "a display bike stands where it was put");
    }
}
