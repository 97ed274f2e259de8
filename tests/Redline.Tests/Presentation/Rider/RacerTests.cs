// The rider following a rig: targets take the pivots' world poses after the frame, and the limbs reach them at fixed lengths.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Content.Models;
using Xunit;

namespace Redline.Tests.Presentation.Rider;

/// <summary>
/// Tests the rider against a hand-built rig instead of a full bike. xUnit makes a new instance for
/// each test, so host, fixture and rider start fresh, while the log is shared and has to be
/// cleared. A test binds the rider with SetToRiding and then runs frames: the fixture's frame hook
/// updates the rig, and afterwards the rider's nodes and bones are compared with the pivots. Tests
/// that set currentSpeed to 10 want the riding pose; leaving the speed untouched gives the standing
/// one.
/// </summary>
public sealed class RacerTests : IDisposable
{
    private const float Dt = 1f / 64f;
    private readonly HeadlessHost _host = new(Dt);
    private readonly RigFixture _f;
    private readonly Racer _racer;

    /// <summary>
    /// The templates must be registered before Instantiate can find the rider. It is made without a
    /// parent, so it is a root object: destroying the bike leaves it alive, and the renderer checks
    /// can compare Root with it.
    /// </summary>
    public RacerTests()
    {
        Log.ClearRecent();
        _f = new RigFixture(_host.Runtime);
        RiderTemplates.Register(_host.Runtime.Resources);
        _racer = _host.Runtime.Resources.Instantiate(RiderTemplates.RacerObject)!.GetComponent<Racer>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The dot product is taken as an absolute value because q and -q describe the same rotation.
    /// The limit of 0.9999 allows 2 * acos(0.9999), about 0.028 radians or 1.6 degrees.
    /// </summary>
    private static void Same(Node pivot, Node target)
    {
        Assert.True(Vector3.Distance(pivot.Position, target.Position) < 1e-3f, $"{target.Owner.Name} at {target.Position}, pivot at {pivot.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(pivot.Rotation, target.Rotation)) > 0.9999f, $"{target.Owner.Name} turned away from its pivot");
    }

    [Fact]
    public void After_the_frame_every_target_has_its_pivots_world_pose()
    {
        // The bike is moved and pitched and the body pivot is turned again on top of that, so a
        // target that took a local pose instead of the world pose would miss.
        _f.Bike.Node.Position = new Vector3(3f, RigFixture.GroundTop, 40f);
        _f.Bike.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);
        _f.Rig.VaiPivot!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        _f.Rig.currentSpeed = 10f;
        _racer.SetToRiding(_f.Rig);
        _host.RunFrame();

        var r = _f.Rig;
        Same(r.MongPivot!, _racer.Node);
        Same(r.VaiPivot, _racer.BodyTarget!);
        Same(r.LungTarget!, _racer.LungTarget!);
        Same(r.TayPhaiPivot!, _racer.TayPhaiTarget!);
        Same(r.CuiTroPhaiPivot!, _racer.CuiTroPhaiTarget!);
        Same(r.TayTraiPivot!, _racer.TayTraiTarget!);
        Same(r.CuiTroTraiPivot!, _racer.CuiTroTraiTarget!);
        // The right foot is compared with the offset node under its pivot, not with the pivot,
        // because that node is what moves when the foot is put down.
        Same(r.ChanPhai_IKOffset!, _racer.ChanPhaiTarget!);
        Same(r.DauGoiPhaiPivot!, _racer.DauGoiPhaiTarget!);
        Same(r.ChanTraiPivot!, _racer.ChanTraiTarget!);
        Same(r.DauGoiTraiPivot!, _racer.DauGoiTraiTarget!);
        Assert.True(Vector3.Distance(r.LookTarget, _racer.LookTarget!.Position) < 1e-3f);
    }

    [Fact]
    public void The_standing_foot_target_follows_the_foot_put_down_on_the_ground()
    {
        _racer.SetToRiding(_f.Rig);
        _host.RunFrame();
        // The fixture's ray runs from height 3.7 down to -1.3 and meets the road top at 0.7. The
        // stand offset's Y of 0.5 is added, so the target belongs at 1.2.
        Assert.Equal(RigFixture.GroundTop + 0.5f, _racer.ChanPhaiTarget!.Position.Y, 4);
    }

    [Fact]
    public void A_rider_not_riding_stays_where_it_is()
    {
        var before = _racer.Node.Position;
        _host.RunFrames(3);
        Assert.False(_racer.isRiding);
        Assert.Equal(before, _racer.Node.Position);
    }

    [Fact]
    public void A_rider_whose_bike_was_removed_stops_following_without_a_fault()
    {
        _racer.SetToRiding(_f.Rig);
        _host.RunFrame();
        var at = _racer.Node.Position;
        // The frame hook that updates the rig sits on the bike and goes with it, so the rider is
        // left holding a rig whose object is destroyed.
        _f.Bike.Destroy();
        _host.RunFrames(3);
        Assert.Equal(at, _racer.Node.Position);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error"));
    }

    [Fact]
    public void Hiding_the_rider_hides_the_whole_object_and_showing_it_brings_it_back()
    {
        _racer.EnableRacer(false);
        Assert.False(_racer.SceneObject.ActiveSelf);
        Assert.DoesNotContain(_host.Runtime.MeshRenderers, m => m.SceneObject.Root == _racer.SceneObject);
        _racer.EnableRacer(true);
        Assert.Contains(_host.Runtime.MeshRenderers, m => m.SceneObject.Root == _racer.SceneObject);
    }

    [Fact]
    public void Limbs_keep_their_lengths_reach_their_targets_and_bend_toward_the_hints()
    {
        _f.Rig.currentSpeed = 10f;
        _racer.SetToRiding(_f.Rig);
        _host.RunFrame();
        var body = _racer.GetComponent<RacerBody>()!;
        var p = body.Proportions;
        // One arm and one leg, from opposite sides, go through the same checks; the arm flag picks
        // which pair of bone lengths applies.
        foreach (var (upper, lower, end, target, hint) in new[]
        {
            (RacerBone.UpperArmRight, RacerBone.ForearmRight, RacerBone.HandRight, _racer.TayPhaiTarget!, _racer.CuiTroPhaiTarget!),
            (RacerBone.ThighLeft, RacerBone.ShinLeft, RacerBone.FootLeft, _racer.ChanTraiTarget!, _racer.DauGoiTraiTarget!),
        })
        {
            var arm = upper == RacerBone.UpperArmRight;
            Assert.Equal(arm ? p.UpperArmLength : p.ThighLength, Vector3.Distance(body.BonePosition(upper), body.BonePosition(lower)), 3);
            Assert.Equal(arm ? p.ForearmLength : p.ShinLength, Vector3.Distance(body.BonePosition(lower), body.BonePosition(end)), 3);
            Assert.True(Vector3.Distance(target.Position, body.BonePosition(end)) < 1e-3f);
            // The middle joint lies on the hint's side of the root-target line.
            var root = body.BonePosition(upper);
            var line = Vector3.Normalize(target.Position - root);
            // Removes the part of the offset that runs along the root-target line and keeps the
            // sideways part. With the line at (0, -1, 0), an offset of (0, -1, 0.5) becomes (0, 0,
            // 0.5). A positive dot product of two such parts means joint and hint lie on the same
            // side.
            Vector3 Across(Vector3 q) { var d = q - root; return d - line * Vector3.Dot(d, line); }
            Assert.True(Vector3.Dot(Across(body.BonePosition(lower)), Across(hint.Position)) > 0f);
        }
        // Every outfit part rides on its bone.
        foreach (var (part, bone) in body.Parts)
            Assert.True(Vector3.Distance(part.Position, body.BonePosition(bone)) < 1e-3f);
    }

    [Fact]
    public void A_bone_that_follows_a_node_carries_its_parts_there_while_the_rest_is_still_solved()
    {
        var body = _racer.GetComponent<RacerBody>()!;
        var carrier = _host.Runtime.CreateObject("ragdoll forearm");
        carrier.Node.Position = new Vector3(4f, 2f, 9f);
        carrier.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        // The carrier stands far from where the solver would put the forearm, so the bone can only
        // match it by following it.
        body.FollowBone(RacerBone.ForearmLeft, carrier.Node);
        _racer.SetToRiding(_f.Rig);
        _host.RunFrame();

        Assert.Equal(carrier.Node.Position, body.BonePosition(RacerBone.ForearmLeft));
        foreach (var (part, bone) in body.Parts.Where(p => p.Bone == RacerBone.ForearmLeft))
            Assert.True(Vector3.Distance(part.Position, carrier.Node.Position) < 1e-3f);
        Assert.True(Vector3.Distance(body.BonePosition(RacerBone.HandRight), _racer.TayPhaiTarget!.Position) < 1e-3f);

        // Passing null releases the bone, and the next frame solves it from the rig again.
        body.FollowBone(RacerBone.ForearmLeft, null);
        _host.RunFrame();
        Assert.NotEqual(carrier.Node.Position, body.BonePosition(RacerBone.ForearmLeft));
    }
}
