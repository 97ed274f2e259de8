// The rider rig's rules: the smoothed wheelie control, the standing foot on the probed ground, moving-value rates, wheelie at rest.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Presentation.Rider;

/// <summary>
/// Checks how the rider's rig turns speed, throttle and wheelie control into animator values, foot
/// position and look target. Each test sets inputs on the fixture's rig, lets the host run frames
/// of fixed length and compares the outcome with a rate multiplied by elapsed time. Standing still
/// on both wheels, moving, and standing still with the front wheel up are separate cases: the first
/// lowers the moving value, the second raises it and the third freezes it.
/// </summary>
public sealed class BikeRiggingPivotTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary floating point, so adding up frames brings no rounding
    /// drift and several checks can compare without tolerance.
    /// </summary>
    private const float Dt = 1f / 64f;
    private readonly HeadlessHost _host = new(Dt);
    private readonly RigFixture _f;

    public BikeRiggingPivotTests()
    {
        Log.ClearRecent();
        _f = new RigFixture(_host.Runtime);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f, 1, 0.5f + 10f * Dt)]
    [InlineData(1f, 3, 0.5f + 30f * Dt)]
    [InlineData(1f, 8, 1f)]
    [InlineData(0f, 2, 0.5f - 20f * Dt)]
    [InlineData(-1f, 8, 0.5f - 80f * Dt)]
    public void After_initialising_the_wheelie_slider_starts_at_half_and_moves_toward_the_control_at_ten_per_second(float control, int frames, float value)
    {
        // A value other than 0.5 is planted first, so the next check proves that initialising
        // resets it.
        _f.Rig.currentWheelieValue = 0.9f;
        _f.Rig.BikeRiggingInitialize();
        Assert.Equal(0.5f, _f.Rig.currentWheelieValue);
        _f.Input.WheelieValue = control;
        _host.RunFrames(frames);
        // One frame moves the value by 10/64, about 0.156. Eight frames could cover 1.25, so
        // toward 1 it stops at the control, while toward -1 it is still under way at -0.75.
        Assert.Equal(value, _f.Rig.currentWheelieValue, 5);
        // The animators get the inverted value, clamped first: a control of 1 gives slider 0, and
        // -0.75 counts as 0 and gives slider 1.
        var slider = 1f - Math.Clamp(value, 0f, 1f);
        Assert.Equal(slider, _f.Rig.BodyAnimator!.GetFloat("Wheelie Slider"), 5);
        Assert.Equal(slider, _f.Rig.MongAnimator!.GetFloat("Wheelie Slider"), 5);
    }

    [Fact]
    public void At_rest_on_both_wheels_the_right_foot_goes_onto_the_probed_ground_in_the_same_frame()
    {
        _f.Rig.currentSpeed = 0f;
        _host.RunFrame();
        var pivot = _f.Rig.ChanPhaiPivot!.Position;
        // Only the height of the stand offset counts.
        Assert.Equal(new Vector3(pivot.X, RigFixture.GroundTop + 0.5f, pivot.Z), _f.Rig.ChanPhai_IKOffset!.Position);
        Assert.Equal(RigFixture.GroundTop, _f.Rig.end_RayTransform!.Position.Y, 4);
        Assert.False(_f.Rig.ChanAnimator!.GetBool("isMoving"));
    }

    [Fact]
    public void The_moving_value_falls_at_two_per_second_at_rest_and_rises_at_one_per_second_once_moving()
    {
        _f.Rig.movingAnimationValue = 1f;
        _f.Rig.currentSpeed = 0f;
        _host.RunFrames(16);
        // Sixteen frames are a quarter of a second, so at two per second the value falls from 1 to
        // 0.5.
        Assert.Equal(1f - 2f * 16 * Dt, _f.Rig.movingAnimationValue, 5);
        _host.RunFrames(16);
        // Another quarter second takes the remaining half, and the value lands on exactly 0.
        Assert.Equal(0f, _f.Rig.movingAnimationValue);

        _f.Rig.currentSpeed = 12f;
        _host.RunFrame();
        // The foot is back on its pivot at once.
        Assert.Equal(Vector3.Zero, _f.Rig.ChanPhai_IKOffset!.LocalPosition);
        Assert.Equal(Dt, _f.Rig.movingAnimationValue, 5);
        Assert.True(_f.Rig.ChanAnimator!.GetBool("isMoving"));
        _host.RunFrames(31);
        // One frame plus 31 make 32, half a second, so at one per second the value is 0.5.
        Assert.Equal(0.5f, _f.Rig.movingAnimationValue, 5);
        Assert.Equal(1f, _f.Rig.BodyAnimator!.GetFloat("Moving value"), 5); // the switch curve doubles it
    }

    [Fact]
    public void At_rest_with_the_front_wheel_up_the_moving_value_foot_and_look_target_stay_as_they_were()
    {
        _f.Rig.currentSpeed = 10f;
        _host.RunFrames(20);
        // Captured while moving; the same values must come back unchanged after 20 frames at rest
        // on the rear wheel.
        var moving = _f.Rig.movingAnimationValue;
        var look = _f.Rig.LookTarget;
        var foot = _f.Rig.ChanPhai_IKOffset!.LocalPosition;

        _f.Rig.currentSpeed = 0f;
        _f.Rig.isWheelie = true;
        _f.Input.WheelieValue = 1f;
        _host.RunFrames(20);

        Assert.Equal(moving, _f.Rig.movingAnimationValue);
        Assert.Equal(look, _f.Rig.LookTarget);
        Assert.Equal(foot, _f.Rig.ChanPhai_IKOffset.LocalPosition);
        Assert.True(_f.Rig.ChanAnimator!.GetBool("isMoving"));
        // The wheelie control still moves, and the wheelie flag of the machines stays off.
        Assert.Equal(1f, _f.Rig.currentWheelieValue);
        Assert.False(_f.Rig.ChanAnimator.GetBool("isWheelie"));
        Assert.False(_f.Rig.BodyAnimator!.GetBool("isWheelie"));
        Assert.False(_f.Rig.MongAnimator!.GetBool("isWheelie"));
    }

    [Fact]
    public void The_look_target_blends_from_the_standing_to_the_moving_offset_in_world_axes()
    {
        // The bike is pitched so that offsets turned along with it would miss the expected point.
        _f.Bike.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
        _f.Rig.currentSpeed = 5f;
        _host.RunFrames(16);
        var bike = _f.Bike.Node.Position;
        var a = bike + _f.Rig.LookPivot;
        var b = bike + _f.Rig.MovingLookPivot;
        // The blend weight is the moving value itself, 16/64 or a quarter of the way, not the
        // doubled figure the body animator receives.
        var expected = a + (b - a) * (16 * Dt);
        Assert.True(Vector3.Distance(expected, _f.Rig.LookTarget) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_throttle_sets_the_arms_flag(bool throttle)
    {
        _f.Input.Acceleration = throttle;
        _host.RunFrame();
        Assert.Equal(throttle, _f.Rig.TayAnimator!.GetBool("isTangGa"));
    }

    [Fact]
    public void The_ground_probe_looks_through_the_bike_itself()
    {
        var body = _f.Bike.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        // A collider belonging to the bike, which the probe must ignore. If it counted as ground,
        // the ray's end would rest on it and not at GroundTop.
        var own = _host.Runtime.CreateObject("own collider", _f.Bike);
        own.Node.LocalPosition = new Vector3(-2f, 1.5f, -0.8f);
        own.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        _host.RunFrames(2);
        Assert.Equal(RigFixture.GroundTop, _f.Rig.end_RayTransform!.Position.Y, 3);
    }

    [Fact]
    public void Without_ground_below_the_probe_ends_five_units_under_its_start()
    {
        var road = _host.Runtime.FindIncludingInactive("road")!;
        // Switching the road off leaves the ray nothing to hit, so its end falls back to full
        // length.
        road.SetActive(false);
        _host.RunFrame();
        Assert.Equal(_f.Rig.start_RayTransform!.Position - new Vector3(0, 5f, 0), _f.Rig.end_RayTransform!.Position);
    }
}
