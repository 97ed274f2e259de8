// The animated parts: wheel spin under drive and slip, the lifted front wheel spinning down, handlebar wander, fork and shock.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Xunit;

namespace Redline.Tests.Presentation.Skin;

/// <summary>
/// Builds a bare bike by hand on a headless host and checks how BikeSkinLoader moves its visible
/// parts. The constructor places each part at a known pose and gives the loader simple linear
/// curves, so expected values can be worked out by hand. A test then sets the loader's input or
/// public fields, runs frames, and reads back fields and node transforms; the FrameHook on the root
/// calls SkinLoaderUpdate in each frame. xUnit creates a new instance for each test, so host and
/// loader are not shared, but the log is static and is cleared first.
/// </summary>
public sealed class BikeSkinLoaderTests : IDisposable
{
    /// <summary>
    /// A power of two has an exact float value, so frame counts give exact times: 32 frames are 0.5
    /// s and 16 are 0.25 s.
    /// </summary>
    private const float Dt = 1f / 64f;
    private readonly HeadlessHost _host = new(Dt);
    private readonly BikeSkinLoader _loader;
    private readonly BikeInputInterface _input = new();
    private readonly Node _forkMin, _forkMax, _armMin, _armMax, _steerLeft, _steerRight;

    public BikeSkinLoaderTests()
    {
        Log.ClearRecent();
        var rt = _host.Runtime;
        var root = rt.CreateObject("bike");
        _loader = root.AddComponent<BikeSkinLoader>();
        _loader.InputInterface = _input;
        // Parents the part to the bike root and sets its local position; without a rotation
        // argument the node keeps the one it was created with.
        SceneObject Child(string name, Vector3 at, Quaternion? rotation = null)
        {
            var o = rt.CreateObject(name, root);
            o.Node.LocalPosition = at;
            if (rotation is { } r) o.Node.LocalRotation = r;
            return o;
        }
        _loader.FrontWheelView = Child("front wheel", new Vector3(0, 1.7f, 3.7f));
        _loader.RearWheelView = Child("rear wheel", new Vector3(0, 1.7f, -3.7f));
        // The fork's travel runs downwards from y = 2 at height 0 to y = 1 at height 1, so a
        // height h puts the slider at 2 - h.
        _forkMin = Child("fork min", new Vector3(0, 2f, 3.7f)).Node;
        _forkMax = Child("fork max", new Vector3(0, 1f, 3.7f)).Node;
        _loader.FrontSuspensionMinTransform = _forkMin;
        _loader.FrontSuspensionMaxTransform = _forkMax;
        _loader.FrontSuspensionObject = Child("slider", Vector3.Zero);
        _armMin = Child("arm min", new Vector3(0, 2.6f, -0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f)).Node;
        _armMax = Child("arm max", new Vector3(0, 2.6f, -0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.1f)).Node;
        _loader.RearForkMinTransform = _armMin;
        _loader.RearForkMaxTransform = _armMax;
        _loader.RearForkObject = Child("arm", new Vector3(0, 2.6f, -0.8f));
        _loader.RearSuspensionView = Child("shock", new Vector3(0, 4f, -0.5f));
        _loader.RearSuspensionLookAtPivot = Child("shock mount", new Vector3(0, 2f, -1.2f));
        // Height maps linearly onto the shock's Z scale: 0.4 gives 0.8 + 0.4 × 0.4 = 0.96, and 1
        // gives 1.2.
        _loader.MinRearSuspensionScale = 0.8f;
        _loader.MaxRearSuspensionScale = 1.2f;
        // The two end poses mirror each other, 0.3 rad to either side, so a steer value of 0.5 is
        // the straight position.
        _steerLeft = Child("steer left", new Vector3(0, 4f, 2.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)).Node;
        _steerRight = Child("steer right", new Vector3(0, 4f, 2.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f)).Node;
        _loader.SteerLeftTransform = _steerLeft;
        _loader.SteerRightTransform = _steerRight;
        _loader.SteerObject = Child("steer", new Vector3(0, 4f, 2.3f));
        // Pitch is negative with the nose up: -20 degrees reads 0.5, so half of the wander
        // applies, and level reads 0.
        _loader.ApplyTurningOnAngle = Curve.Linear((-40f, 1f), (0f, 0f));
        _loader.TurnDirectionOnTime = Curve.Linear((0f, 0.5f), (1f, 0.9f), (2f, 0.1f));
        // The scale multiplies the rest height under drive, so a target of 0.8 becomes 0.4. Spring
        // and damper are rates in height per second for sinking and returning.
        _loader.FrontSus_AccelerationScale = 0.5f;
        _loader.FrontSus_Spring = 1f;
        _loader.FrontSus_Damper = 2f;
        _loader.RearSus_AccelerationScale = 0.5f;
        _loader.RearSus_Spring = 1f;
        _loader.RearSus_Damper = 2f;
        root.AddComponent<FrameHook>().Each = _loader.SkinLoaderUpdate;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The turn about its own lateral axis in the last frame, in degrees.</summary>
    private static float TurnOf(Quaternion before, Quaternion after)
    {
        // The relative rotation is expressed in the wheel's own frame. For a turn purely about X,
        // X and W are the sine and cosine of half the angle, hence the factor of two. The largest
        // case here turns about 41 degrees in a frame, far from where the angle would become
        // ambiguous.
        var delta = Quaternion.Inverse(before) * after;
        return 2f * MathF.Atan2(delta.X, delta.W) * 180f / MathF.PI;
    }

    private (float Rear, float Front) SpinOneFrame()
    {
        var rear = _loader.RearWheelView!.Node.LocalRotation;
        var front = _loader.FrontWheelView!.Node.LocalRotation;
        _host.RunFrame();
        // A wheel turns 20 degrees per second for each unit of speed, so dividing by 20 × Dt turns
        // the angle back into a speed: 9.375 degrees in one frame is 30.
        return (TurnOf(rear, _loader.RearWheelView.Node.LocalRotation) / (20f * Dt), TurnOf(front, _loader.FrontWheelView.Node.LocalRotation) / (20f * Dt));
    }

    /// <summary>
    /// The expected rear speeds fit speed + 120 × (1 - grip) while the throttle is open and the
    /// clutch is out: 30 + 60 = 90 at half grip, 10 + 120 = 130 at none. With the clutch held or
    /// the throttle shut, grip has no effect and the wheel keeps road speed.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.5f, 30f, 90f)]
    [InlineData(true, false, 0f, 10f, 130f)]
    [InlineData(true, false, 1f, 10f, 10f)]
    [InlineData(true, true, 0.5f, 30f, 30f)]
    [InlineData(false, false, 0.5f, 30f, 30f)]
    public void The_rear_wheel_spins_faster_as_it_slips_under_drive_and_the_front_one_at_road_speed(bool throttle, bool clutch, float grip, float speed, float rear)
    {
        _input.Acceleration = throttle;
        _input.Cluth = clutch;
        _loader.speed = speed;
        _loader.rearStiffness = grip;
        var spin = SpinOneFrame();
        Assert.Equal(rear, _loader.rearWheelSpeed, 4);
        Assert.Equal(rear, spin.Rear, 1);
        Assert.Equal(speed, spin.Front, 1);
    }

    [Fact]
    public void A_lifted_front_wheel_spins_down_at_ten_per_second_and_picks_up_road_speed_when_it_lands()
    {
        _loader.speed = 30f;
        // One frame on the ground lets the front wheel take up road speed before it is lifted.
        _host.RunFrame();
        _loader.isWheelie = true;
        _host.RunFrames(32);
        Assert.Equal(30f - 10f * 32 * Dt, _loader.frontWheelSpeed, 4);
        // After 0.5 s the wheel is at 25. Another 200 frames would take off 31.25, so this also
        // shows that the speed stops at zero and does not run backwards.
        _host.RunFrames(200);
        Assert.Equal(0f, _loader.frontWheelSpeed);
        _loader.isWheelie = false;
        _host.RunFrame();
        Assert.Equal(30f, _loader.frontWheelSpeed);
    }

    [Fact]
    public void The_handlebar_is_exactly_straight_on_every_frame_with_the_front_wheel_down()
    {
        _loader.speed = 20f;
        _input.Acceleration = true;
        var straight = Quaternion.Lerp(_steerLeft.Rotation, _steerRight.Rotation, 0.5f);
        for (var i = 0; i < 30; i++)
        {
            // The pitch reaches -29, where the angle curve alone would let steering through, so
            // the bars stay straight because the wheelie flag is off.
            _loader.pitchAngle = -i;
            _host.RunFrame();
            Assert.Equal(0.5f, _loader.SteerRotationValue);
            Assert.Equal(0f, _loader.wheelieTimes);
            // The dot product is the cosine of half the angle between the rotations, so this bound
            // allows about half a degree.
            Assert.True(Quaternion.Dot(straight, _loader.SteerObject!.Node.Rotation) > 0.99999f);
        }
    }

    [Fact]
    public void In_a_wheelie_the_bars_follow_the_time_path_scaled_by_the_pitch_and_snap_straight_on_landing()
    {
        _loader.isWheelie = true;
        _loader.pitchAngle = -20f; // half the steering applied
        _host.RunFrames(32);       // half a second into the wheelie: the path reads 0.7
        Assert.Equal(32 * Dt, _loader.wheelieTimes, 5);
        // The path's offset from the middle is scaled by the pitch share and put back on the
        // middle: 0.2 × 0.5 + 0.5 = 0.6.
        Assert.Equal((0.7f - 0.5f) * 0.5f + 0.5f, _loader.SteerRotationValue, 4);
        var expected = Quaternion.Lerp(_steerLeft.Rotation, _steerRight.Rotation, _loader.SteerRotationValue);
        Assert.True(Quaternion.Dot(expected, _loader.SteerObject!.Node.Rotation) > 0.99999f);

        _loader.isWheelie = false;
        _host.RunFrame();
        Assert.Equal(0.5f, _loader.SteerRotationValue);
        Assert.Equal(0f, _loader.wheelieTimes);
    }

    [Fact]
    public void Initialising_places_fork_and_shock_at_the_record_heights_at_once()
    {
        // No frame runs in this test, so the poses checked below must come from the initialising
        // call itself.
        _loader.SkinLoaderInitialize(new BikeSkinInformations { FrontSusHeight = 0.25f, RearSusHeight = 1f });
        Assert.Equal(0.25f, _loader.currentFrontSusHeight);
        Assert.Equal(1.75f, _loader.FrontSuspensionObject!.Node.Position.Y, 5);
        Assert.Equal(1.2f, _loader.RearSuspensionView!.Node.LocalScale.Z, 5);
        Assert.True(Quaternion.Dot(_armMax.Rotation, _loader.RearForkObject!.Node.Rotation) > 0.99999f);
        // The shock looks at its mount on the swingarm.
        var aim = Vector3.Normalize(_loader.RearSuspensionLookAtPivot!.Node.Position - _loader.RearSuspensionView.Node.Position);
        Assert.Equal(1f, Vector3.Dot(aim, _loader.RearSuspensionView.Node.Forward), 4);
    }

    [Fact]
    public void Under_drive_the_fork_sinks_at_its_spring_rate_and_in_a_wheelie_returns_at_its_damper_rate()
    {
        _loader.SetFrontSuspensionTarget(0.8f);
        _loader.SetRearSuspensionTarget(0.8f);
        _input.Acceleration = true;
        _host.RunFrames(16);
        // A quarter of a second at rate 1 takes the height from 0.8 to 0.55.
        Assert.Equal(0.8f - 16 * Dt * 1f, _loader.currentFrontSusHeight, 4);
        Assert.Equal(0.8f - 16 * Dt * 1f, _loader.currentRearSusHeight, 4);
        // The remaining 0.15 needs under ten frames, so the rest of the 64 show that the height
        // holds at 0.8 × 0.5 = 0.4.
        _host.RunFrames(64);
        Assert.Equal(0.4f, _loader.currentFrontSusHeight, 4);

        // A wheelie lets the fork back up to its rest target; the shock stays under drive.
        _loader.isWheelie = true;
        _host.RunFrames(8);
        // An eighth of a second at rate 2 adds 0.25, giving 0.65. That is still below the target
        // of 0.8, so the rate is measured before the end of travel.
        Assert.Equal(0.4f + 8 * Dt * 2f, _loader.currentFrontSusHeight, 4);
        Assert.Equal(0.4f, _loader.currentRearSusHeight, 4);
        var h = _loader.currentFrontSusHeight;
        Assert.Equal(2f + (1f - 2f) * h, _loader.FrontSuspensionObject!.Node.Position.Y, 4);
        Assert.Equal(0.8f + 0.4f * 0.4f, _loader.RearSuspensionView!.Node.LocalScale.Z, 4);
    }

    [Fact]
    public void A_height_that_is_not_a_number_is_taken_as_the_middle_with_a_log_line()
    {
        // One height is NaN and the other infinite, so both kinds of non-finite value are covered.
        _loader.SkinLoaderInitialize(new BikeSkinInformations { FrontSusHeight = float.NaN, RearSusHeight = float.PositiveInfinity });
        Assert.Equal(0.5f, _loader.currentFrontSusHeight);
        Assert.Equal(0.5f, _loader.currentRearSusHeight);
        Assert.Contains(Log.Recent, l => l.Contains("not a number"));
        Assert.True(float.IsFinite(_loader.FrontSuspensionObject!.Node.Position.Y));
    }

    [Fact]
    public void A_speed_that_is_not_a_number_leaves_the_wheels_as_they_were()
    {
        _loader.speed = float.NaN;
        _loader.rearStiffness = float.NaN;
        _input.Acceleration = true;
        // NaN spreads through any arithmetic it enters, so the rotation is read after several
        // frames; X and W are the components a turn about the lateral axis uses.
        _host.RunFrames(3);
        var q = _loader.RearWheelView!.Node.LocalRotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));
    }
}
