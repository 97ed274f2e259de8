// The chase camera: placement and field of view by speed one frame late, the effects and wind by their speeds, the ragdoll hand-over.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Player;
using Xunit;
using RagdollComponent = Redline.Game.Player.Ragdoll;

namespace Redline.Tests.Player.ChaseCamera;

/// <summary>
/// Drives a chase camera rig in a headless scene, frame by frame, and checks where it stands, how
/// wide it sees and how strong its speed effects are. xUnit makes a new instance for each test, so
/// each gets its own bed, which has already run one frame with nothing followed. A test then sets
/// curves and speeds, calls SetFollowSubject or SetFollowRagdoll, steps frames and reads the
/// controller back. The number of frames matters: placement uses the blend stored by the frame
/// before, while the effect weights are current after a single frame.
/// </summary>
public sealed class CameraControllerTests : IDisposable
{
    private readonly CameraTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private CameraController Camera => _bed.Controller;

    /// <summary>
    /// Compares by distance, because world positions are sums of several floats and rarely match
    /// bit for bit; a thousandth of a unit is allowed by default.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A constant curve takes the speed out of the result. Without the clamp, 1.3 would give 60 +
    /// 1.3 * 15 = 79.5 and -0.5 would give 52.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 66f)]
    [InlineData(1.3f, 75f)]   // a curve above 1 is clamped
    [InlineData(-0.5f, 60f)]  // and below 0
    [InlineData(0f, 60f)]
    [InlineData(1f, 75f)]
    public void The_field_of_view_is_the_clamped_blend_between_the_two(float curveValue, float expectedFov)
    {
        Camera.lowSpeed_FOV = 60f;
        Camera.highSpeed_FOV = 75f;
        Camera.blendCurve = Curve.Constant(curveValue);
        Camera.SetFollowSubject(_bed.Subject);
        _bed.Frames(2); // the first frame places with the old blend, then reads the curve
        Assert.Equal(expectedFov, _bed.Camera.FieldOfView, 3);
        // The stored blend keeps the raw curve value, 1.3 and -0.5 included; the clamp applies
        // only where the field of view is worked out from it.
        Assert.Equal(curveValue, Camera.positionBlendValue);
    }

    [Fact]
    public void Speed_slides_the_camera_from_the_low_to_the_high_anchor_one_frame_late()
    {
        // The straight line to 1 at speed 200 makes the blend easy to trace: 150 / 200 = 0.75.
        Camera.blendCurve = Curve.Linear((0f, 0f), (200f, 1f));
        Camera.SetFollowSubject(_bed.Subject);
        // Two frames at speed zero bring both the stored blend and the placement made from it to
        // 0, so the low anchor is a known starting point.
        _bed.Frames(2);
        var rig = Camera.Node.Position;
        Near(rig + CameraRig.LowSpeedAnchor, Camera.cameraParent!.Node.Position);

        _bed.Subject.GearboxSpeed = 150f;
        _bed.Frames(1);
        // This frame still placed with the blend read before the speed changed.
        Near(Camera.Node.Position + CameraRig.LowSpeedAnchor, Camera.cameraParent!.Node.Position);
        // The same frame did read the new speed, after placing, so the blend is already 0.75 while
        // the camera still stands at the low anchor.
        Assert.Equal(0.75f, Camera.positionBlendValue, 4);
        _bed.Frames(1);
        // The anchors are offsets from the rig and can be added in world axes, because the rig
        // itself is never turned.
        var expected = Camera.Node.Position + Vector3.Lerp(CameraRig.LowSpeedAnchor, CameraRig.HighSpeedAnchor, 0.75f);
        Near(expected, Camera.cameraParent!.Node.Position);
        // The field of view is checked in the same frame as the anchor, three quarters of the way
        // from the low to the high setting.
        Assert.Equal(Camera.lowSpeed_FOV + 0.75f * (Camera.highSpeed_FOV - Camera.lowSpeed_FOV), _bed.Camera.FieldOfView, 3);
    }

    [Fact]
    public void The_rig_keeps_its_offset_from_the_moving_pivot_and_the_camera_looks_at_it()
    {
        Camera.SetFollowSubject(_bed.Subject);
        var pivot = _bed.Subject.CameraFollowTransform!;
        // The offset is the camera target less the pivot, (0, 3.6 - 4, 0.3 - 1.2) = (0, -0.4,
        // -0.9), and it is fixed as soon as following starts, before any frame.
        Near(StandInSubject.TargetOffset - StandInSubject.PivotOffset, Camera.OffSetPosition);
        for (var i = 0; i < 30; i++)
        {
            // Four units a frame is 240 units a second, so a rig that trailed its pivot by even
            // one frame would miss the tolerance by far.
            _bed.Subject.Node.Position += new Vector3(0f, 0.1f, 4f);
            // A wheelie turns the pivot; the rig must not turn with it.
            _bed.Subject.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.02f * i);
            _bed.Frames(1);
            // The pivot is a child of the tilted root, so its world position swings with the
            // wheelie; the rig takes over that position but not the rotation.
            Near(pivot.Position + Camera.OffSetPosition, Camera.Node.Position);
            Assert.Equal(Quaternion.Identity, Camera.Node.Rotation);
            var eye = Camera.cameraObject!.Node.Position;
            var toPivot = Vector3.Normalize(pivot.Position - eye);
            // A dot product above 0.9999 allows about 0.8 degrees between the view direction and
            // the line to the pivot.
            Assert.True(Vector3.Dot(toPivot, _bed.Camera.Forward) > 0.9999f, "the camera does not look at the pivot");
        }
        // The listener hangs under the pivot's object and not under the camera, so sound is heard
        // from the followed place.
        Assert.Same(pivot.Owner, Camera.listener!.SceneObject.Parent);
        Near(pivot.Position, Camera.listener.Node.Position);
    }

    [Fact]
    public void The_effects_follow_the_gearbox_speed_and_the_wind_the_real_speed()
    {
        Camera.ChromaticAberration_On_Speed = Curve.Linear((0f, 0f), (200f, 1f));
        Camera.MotionBlur_On_Speed = Curve.Linear((100f, 0f), (200f, 1f));
        Camera.VolumeOnSpeed = Curve.Linear((0f, 0f), (100f, 1f));
        Camera.SetFollowSubject(_bed.Subject);
        _bed.Subject.GearboxSpeed = 160f;
        // Two different speeds show which one each effect reads: 160 / 200 = 0.8 for the fringe,
        // (160 - 100) / 100 = 0.6 for the blur, and 40 / 100 = 0.4 for the wind.
        _bed.Subject.RealMoveSpeed = 40f; // the rear wheel slips: the road speed is lower than the gearbox's
        _bed.Frames(1);
        Assert.Equal(0.8f, Camera.ChromaticAberrationVolume!.Weight, 4);
        Assert.Equal(0.6f, Camera.MotionBlurVolume!.Weight, 4);
        Assert.Equal(0.4f, Camera.WindNoiseSrouce!.Volume, 4);
    }

    /// <summary>
    /// The rows with one weight at zero catch a blend in which one volume mutes or replaces the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.7f, 1f)]
    [InlineData(1f, 1f)]
    public void Fringe_and_blur_reach_the_screen_independently_of_each_other(float fringeWeight, float blurWeight)
    {
        Camera.ChromaticAberration_On_Speed = Curve.Constant(fringeWeight);
        Camera.MotionBlur_On_Speed = Curve.Constant(blurWeight);
        Camera.SetFollowSubject(_bed.Subject);
        _bed.Frames(1);
        // Blend collects the scene's volumes into one set of settings; each strength must come out
        // as the volume's own amount times its weight.
        var settings = PostEffectVolume.Blend(_bed.Runtime);
        Assert.Equal(fringeWeight * Camera.ChromaticAberrationVolume!.ChromaticAberration, settings.ChromaticAberration, 4);
        Assert.Equal(blurWeight * Camera.MotionBlurVolume!.MotionBlur, settings.MotionBlur, 4);
    }

    [Fact]
    public void Following_the_ragdoll_turns_every_speed_effect_off_until_the_bike_is_followed_again()
    {
        // Curves held at 1 give full effects at any speed, zero included, so the zeros expected
        // later can only come from the change to the ragdoll.
        Camera.blendCurve = Curve.Constant(1f);
        Camera.ChromaticAberration_On_Speed = Curve.Constant(1f);
        Camera.MotionBlur_On_Speed = Curve.Constant(1f);
        Camera.VolumeOnSpeed = Curve.Constant(1f);
        Camera.SetFollowSubject(_bed.Subject);
        _bed.Subject.GearboxSpeed = _bed.Subject.RealMoveSpeed = 180f;
        _bed.Frames(3);
        Assert.Equal(Camera.highSpeed_FOV, _bed.Camera.FieldOfView, 3);

        var ragdoll = RagdollStandIn(_bed.Subject.Node.Position + new Vector3(0f, 5f, 2f));
        // Read before the hand-over: the ragdoll offset is measured from where the rig stands at
        // that moment, so the view does not jump when the rider comes off.
        var rigBefore = Camera.Node.Position;
        Camera.SetFollowRagdoll(ragdoll);
        Near(rigBefore - ragdoll.mainRig!.Node.Position, Camera.OffSetPosition);
        Assert.Null(Camera.bike);
        Assert.Null(Camera.Subject);
        for (var i = 0; i < 20; i++)
        {
            // The pelvis moves while the old subject still reports 180, which shows that its speed
            // no longer reaches the camera.
            ragdoll.mainRig.Node.Position += new Vector3(0f, 0f, 3f);
            _bed.Frames(1);
            Assert.Equal(0f, Camera.positionBlendValue);
            Assert.Equal(0f, Camera.ChromaticAberrationVolume!.Weight);
            Assert.Equal(0f, Camera.MotionBlurVolume!.Weight);
            Assert.Equal(0f, Camera.WindNoiseSrouce!.Volume);
            Assert.True(PostEffectVolume.Blend(_bed.Runtime).IsNone);
            Near(ragdoll.mainRig.Node.Position + Camera.OffSetPosition, Camera.Node.Position);
        }
        // Twenty frames with a blend of 0 have passed, so the one-frame delay is over and the
        // field of view is back at its low setting.
        Assert.Equal(Camera.lowSpeed_FOV, _bed.Camera.FieldOfView, 3);
        Assert.Same(ragdoll.mainRig.SceneObject, Camera.listener!.SceneObject.Parent);

        // The respawn: following the bike again measures the offset from its camera target, so the camera snaps back.
        _bed.Subject.Node.Position += new Vector3(0f, 0f, 10f);
        // No frame runs between this call and the two checks after it: the call itself must move
        // the rig to the camera target and measure the offset anew.
        Camera.SetFollowSubject(_bed.Subject);
        Near(_bed.Subject.CameraTargetTransform!.Position, Camera.Node.Position);
        Near(StandInSubject.TargetOffset - StandInSubject.PivotOffset, Camera.OffSetPosition);
        _bed.Frames(2);
        Assert.Equal(1f, Camera.ChromaticAberrationVolume!.Weight);
    }

    [Fact]
    public void A_destroyed_pivot_stops_the_placement_while_the_speed_effects_go_on()
    {
        Camera.ChromaticAberration_On_Speed = Curve.Linear((0f, 0f), (100f, 1f));
        Camera.SetFollowSubject(_bed.Subject);
        _bed.Frames(1);
        var rig = Camera.Node.Position;
        // Only the pivot's object goes. The subject lives on and reports its speed, so 50 / 100
        // must still give a fringe weight of 0.5.
        _bed.Subject.CameraFollowTransform!.Owner.Destroy();
        _bed.Subject.GearboxSpeed = 50f;
        _bed.Frames(3);
        // Compared exactly, without tolerance, since a rig that has lost its pivot must not be
        // moved at all.
        Assert.Equal(rig, Camera.Node.Position);
        Assert.Equal(0.5f, Camera.ChromaticAberrationVolume!.Weight, 4);
    }

    [Fact]
    public void Before_any_pivot_nothing_is_placed_and_nothing_fails()
    {
        var parent = Camera.cameraParent!.Node.Position;
        _bed.Frames(5);
        Assert.False(Camera.isFollowing);
        Assert.Equal(parent, Camera.cameraParent.Node.Position);
        // The log is searched too, so that an error reported there and not thrown still fails the
        // test; the bed emptied it during its setup.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("failed"));
    }

    [Fact]
    public void A_camera_told_to_follow_while_its_scene_is_being_built_still_follows()
    {
        var subject = StandInSubject.Create(_bed.Runtime, new Vector3(-13f, 0f, 40f));
        // The follow call is made inside Build, before the new rig has had its first frame, and
        // must not be lost or undone when the rig starts.
        var camera = _bed.Runtime.Build(() =>
        {
            var c = CameraRig.Build(_bed.Runtime);
            c.SetFollowSubject(subject);
            return c;
        });
        // Moving the subject 50 units after the call tells real following from a rig that was
        // merely placed once.
        subject.Node.Position += new Vector3(0f, 0f, 50f);
        _bed.Frames(1);
        Assert.True(camera.isFollowing);
        Near(subject.CameraFollowTransform!.Position + camera.OffSetPosition, camera.Node.Position);
    }

    [Fact]
    public void The_start_plays_one_of_the_wind_loops_on_a_loop()
    {
        // The test runs no frame itself: the frame run by the bed has already picked the clip and
        // started the source.
        Assert.Contains(Camera.WindClip, Camera.WindNoiseClip);
        Assert.Same(Camera.WindClip, Camera.WindNoiseSrouce!.Clip);
        Assert.True(Camera.WindNoiseSrouce.Loop);
        Assert.True(Camera.WindNoiseSrouce.IsPlaying);
    }

    [Fact]
    public void A_camera_without_wind_loops_says_so_and_runs_silent()
    {
        // A second rig is needed because the bed's own has already chosen its loop; the list must
        // be emptied before the new rig's first frame.
        var rig = CameraRig.Build(_bed.Runtime);
        rig.WindNoiseClip.Clear();
        Log.ClearRecent();
        _bed.Frames(2);
        Assert.Null(rig.WindClip);
        Assert.Contains(Log.Recent, l => l.Contains("no wind loop"));
    }

    [Fact]
    public void A_shake_stays_within_its_magnitude_around_the_rest_place_and_puts_the_camera_back()
    {
        var eye = Camera.cameraObject!.Node;
        var rest = eye.LocalPosition;
        var offsets = new List<Vector3>();
        Camera.StartSequence(Camera.Shake(0.5f, 0.8f));
        // 25 frames are about 0.42 s, so every sample falls inside the half second of shaking. The
        // 20 frames run afterwards bring it to 0.75 s, well past the end.
        for (var i = 0; i < 25; i++)
        {
            offsets.Add(eye.LocalPosition - rest);
            _bed.Frames(1);
        }
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.8f && MathF.Abs(o.Y) <= 0.8f && o.Z == 0f, $"offset {o}"));
        // Offsets on both sides show that the shake swings around the rest place and does not just
        // push the camera one way.
        Assert.Contains(offsets, o => o.X < 0f);
        Assert.Contains(offsets, o => o.X > 0f);
        _bed.Frames(20);
        Assert.Equal(rest, eye.LocalPosition);
    }

    [Fact]
    public void A_listener_lost_with_a_destroyed_ragdoll_is_replaced_on_the_next_pivot()
    {
        var ragdoll = RagdollStandIn(_bed.Subject.Node.Position + new Vector3(0f, 5f, 2f));
        Camera.SetFollowRagdoll(ragdoll);
        var first = Camera.listener!;
        // The listener sits under the pelvis, a child of this root, and so is destroyed along with
        // the ragdoll.
        ragdoll.SceneObject.Destroy();
        _bed.Frames(1);
        Assert.True(first.IsDestroyed);

        Camera.SetFollowSubject(_bed.Subject);
        _bed.Frames(1);
        Assert.False(Camera.listener!.IsDestroyed);
        Assert.Same(_bed.Subject.CameraFollowTransform!.Owner, Camera.listener.SceneObject.Parent);
        // Exactly one listener may be left in the scene: the lost one is replaced, not joined by a
        // second.
        Assert.Single(_bed.Runtime.FindComponents<AudioListener>());
    }

    [Fact]
    public void Enable_camera_switches_the_camera_object()
    {
        Camera.EnableCamera(false);
        Assert.False(Camera.cameraObject!.ActiveSelf);
        // The main camera is looked up among active objects, so switching the camera object off
        // leaves the scene without one.
        Assert.Null(Redline.Engine.Camera.MainOf(_bed.Runtime));
        Camera.EnableCamera(true);
        Assert.Same(_bed.Camera, Redline.Engine.Camera.MainOf(_bed.Runtime));
    }

    /// <summary>
    /// Builds only what the camera needs, a root with the ragdoll component and a pelvis body as
    /// its mainRig. The body is kinematic and without gravity, so it moves only when a test moves
    /// it.
    /// </summary>
    private RagdollComponent RagdollStandIn(Vector3 at)
    {
        var root = _bed.Runtime.CreateObject("ragdoll stand-in");
        var pelvis = _bed.Runtime.CreateObject("Pelvis", root);
        pelvis.Node.Position = at;
        var ragdoll = root.AddComponent<RagdollComponent>();
        ragdoll.mainRig = pelvis.AddComponent<PhysicsBody>();
        ragdoll.mainRig.UseGravity = false;
        ragdoll.mainRig.IsKinematic = true;
        return ragdoll;
    }
}
