// Ragdoll joints: made when both bodies exist, holding their anchors, within their limits, neighbours not colliding.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Hangs one body from another and follows the joint through its life: made by a step, loaded by a
/// push, and undone when a partner goes. The limb tests share a setup in which the torso is
/// kinematic, so it stays put and whatever moves is the arm. Limits and anchors are set before the
/// first step, and pushes come after it, when the joint exists. Angles are sampled after each step,
/// since the final pose could hide an overshoot on the way.
/// </summary>
public sealed class JointTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    /// <summary>
    /// Runs before each case, ahead of any body or joint, so the joints here are solved with two
    /// substeps.
    /// </summary>
    public JointTests() => _scene.Physics.SubstepCount = 2;

    public void Dispose() => _scene.Dispose();

    /// <summary>A fixed torso with a capsule arm hanging from a joint at its top end, pushed sideways.</summary>
    private (PhysicsBody Torso, PhysicsBody Arm) Limb<T>(out T joint) where T : PhysicsJoint, new()
    {
        // The torso spans y 9 to 11 and the arm, centred at 8 with height 2, spans 7 to 9. Both
        // therefore meet at y 9, which is the arm's local anchor (0, 1, 0).
        var torso = _scene.Box("torso", new Vector3(0f, 10f, 0f), new Vector3(1f, 2f, 1f));
        torso.IsKinematic = true;
        var armObject = _scene.Runtime.CreateObject("arm");
        armObject.Node.Position = new Vector3(0f, 8f, 0f);
        var arm = armObject.AddComponent<PhysicsBody>();
        var capsule = armObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 2f;
        joint = armObject.AddComponent<T>();
        joint.ConnectedBody = torso;
        joint.Anchor = new Vector3(0f, 1f, 0f); // the arm's top end, at the torso's bottom face
        arm.AngularVelocity = new Vector3(0f, 0f, 0f);
        return (torso, arm);
    }

    [Fact]
    public void A_ball_socket_holds_its_anchor_and_keeps_the_swing_inside_the_cone()
    {
        var (torso, arm) = Limb<BallSocketJoint>(out var joint);
        joint.SwingLimit = 30f;
        joint.TwistMin = -10f;
        joint.TwistMax = 10f;
        _scene.Steps(1);
        Assert.True(joint.IsJoined);
        // Pushes the arm at its lower end, 2 below the anchor, so that the impulse swings it
        // instead of merely pulling at the joint.
        arm.AddForceAtPosition(new Vector3(12f, 0f, 4f), arm.Node.Position - Vector3.UnitY, ForceMode.Impulse);

        var largest = 0f;
        for (var i = 0; i < 300; i++)
        {
            _scene.Steps(1);
            var top = arm.Node.TransformPoint(new Vector3(0f, 1f, 0f));
            Assert.True(Vector3.Distance(top, new Vector3(0f, 9f, 0f)) < 0.05f, $"anchor drifted to {top}");
            largest = MathF.Max(largest, joint.SwingAngle);
        }
        // The lower bound matters as much as the upper one: an arm that hardly moved would also
        // stay inside the 30 degree cone.
        Assert.InRange(largest, 25f, 36f); // reached the cone, overshoot of a few degrees at most
    }

    [Fact]
    public void A_hinge_turns_only_about_its_axis_and_stops_at_its_limits()
    {
        var (_, arm) = Limb<HingeJoint>(out var hinge);
        hinge.Axis = Vector3.UnitX;
        hinge.MinAngle = -45f;
        hinge.MaxAngle = 20f;
        _scene.Steps(1);
        arm.AddForceAtPosition(new Vector3(0f, 0f, 10f), arm.Node.Position - Vector3.UnitY, ForceMode.Impulse);

        float least = 0f, most = 0f;
        for (var i = 0; i < 200; i++)
        {
            _scene.Steps(1);
            least = MathF.Min(least, hinge.Angle);
            most = MathF.Max(most, hinge.Angle);
            // Lateral is the arm's own x axis, the hinge axis here, so it must stay on world x
            // while the arm turns. The sign is left open.
            Assert.True(MathF.Abs(arm.Node.Lateral.X) > 0.999f, "turned about another axis");
        }
        // Allows 6 degrees beyond each limit: -45 becomes -51 and 20 becomes 26.
        Assert.True(least > -51f && most < 26f, $"angles {least}..{most}");
        // Shows that a limit was really tested; a stiff hinge would pass the check above.
        Assert.True(least < -40f || most > 15f, "the push reached a limit");
    }

    [Fact]
    public void A_joint_waits_for_its_connected_body_and_comes_apart_when_that_body_leaves()
    {
        var (torso, arm) = Limb<BallSocketJoint>(out var joint);
        torso.Enabled = false;
        // With no joint made the arm falls freely for these 0.05 s, so the joint later has to
        // close on an arm that has dropped a little.
        _scene.Steps(5);
        Assert.False(joint.IsJoined);

        torso.Enabled = true;
        _scene.Steps(1);
        Assert.True(joint.IsJoined);

        torso.SceneObject.Destroy();
        _scene.Steps(1);
        Assert.False(joint.IsJoined);
        _scene.Steps(60);
        Assert.True(arm.Node.Position.Y < 7f, "the arm fell once its torso was gone");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jointed_neighbours_do_not_collide_unless_asked_to(bool enableCollision)
    {
        var upper = _scene.Box("upper leg", new Vector3(0f, 1.5f, 0f));
        upper.IsKinematic = true;
        var lower = _scene.Box("lower leg", new Vector3(0f, 0.55f, 0f)); // 0.05 into the upper leg
        var knee = lower.SceneObject.AddComponent<HingeJoint>();
        knee.ConnectedBody = upper;
        // Local 0.45 above the centre at 0.55 is y 1.0, where the upper leg ends.
        knee.Anchor = new Vector3(0f, 0.45f, 0f); // the upper leg's bottom face
        knee.EnableCollision = enableCollision;
        var log = PhysicsScene.Recorder(lower.SceneObject);

        _scene.Steps(60);

        // The legs overlap from the start, so a contact is reported if the pair may collide at
        // all, and its absence means the joint suppressed it.
        Assert.Equal(enableCollision, log.Collisions.Any(c => c.OtherObject == upper.SceneObject));
    }
}
