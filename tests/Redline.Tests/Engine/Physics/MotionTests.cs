// Moving bodies from code: freezes per world axis, forces and torques by mode, move-position, teleports.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Sets bodies moving by force, torque, requested move or direct pose change, and compares the
/// result with figures worked out from the inputs. Pushes that must be repeated go through a
/// StepAction, whose delegate runs as the scene steps; single pushes are made by the test between
/// calls to Steps. A step lasts 0.01 s, so 100 steps make one second. Where gravity is switched
/// off, the input under test is left to account for the motion; where it stays on, the ground or a
/// frozen axis has to hold the body against it.
/// </summary>
public sealed class MotionTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_authored_bit_value_96_freezes_rotation_about_y_and_z()
    {
        // 96 is 32 + 64. Renumbering the flags would change what a stored 96 freezes.
        Assert.Equal(PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ, (PhysicsConstraints)96);
    }

    [Fact]
    public void A_body_with_yaw_and_roll_frozen_keeps_them_at_zero_under_torques_about_every_axis_while_pitching()
    {
        _scene.Physics.Gravity = Vector3.Zero;
        var bike = _scene.Box("bike", new Vector3(0f, 5f, 0f), new Vector3(1f, 1.5f, 3f));
        bike.Constraints = PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ;
        var pitch = new List<float>();
        bike.SceneObject.AddComponent<StepAction>().Action = _ =>
        {
            // Three different routes to unwanted yaw and roll: a torque in world axes, an impulse
            // in the body's own axes, and a force applied off centre. The freeze has to hold
            // against them together.
            bike.AddTorque(new Vector3(3f, 5f, 7f));
            bike.AddRelativeTorque(new Vector3(1f, 2f, -4f), ForceMode.Impulse);
            bike.AddForceAtPosition(new Vector3(2f, 0f, 1f), bike.Node.Position + new Vector3(0.5f, 0.7f, 1f));
        };

        for (var i = 0; i < 30; i++)
        {
            _scene.Steps(5);
            // Turning only about world x keeps the body's own x axis on it: no yaw, no roll.
            Assert.True(Vector3.Distance(Vector3.UnitX, bike.Node.Lateral) < 1e-4f, $"lateral axis {bike.Node.Lateral}");
            var forward = bike.Node.Forward;
            // Forward (0, 0, 1) gives 0 degrees and forward (0, -1, 0) gives 90, so the angle
            // grows with a positive turn about x.
            pitch.Add(MathF.Atan2(-forward.Y, forward.Z) * 180f / MathF.PI);
        }
        Assert.Equal(0f, bike.AngularVelocity.Y, 5);
        Assert.Equal(0f, bike.AngularVelocity.Z, 5);
        // Guards against a freeze that stops the body altogether, which would satisfy the checks
        // above.
        Assert.True(pitch.Max() - pitch.Min() > 90f, "pitch turned freely");
    }

    [Fact]
    public void A_frozen_position_axis_does_not_drift_under_forces_and_gravity()
    {
        var body = _scene.Box("slider", new Vector3(0f, 5f, 0f));
        body.Constraints = PhysicsConstraints.FreezePositionX | PhysicsConstraints.FreezePositionY;
        body.SceneObject.AddComponent<StepAction>().Action = _ => body.AddForce(new Vector3(10f, 10f, 10f));

        _scene.Steps(50);

        Assert.Equal(0f, body.Node.Position.X);
        Assert.Equal(5f, body.Node.Position.Y, 4);
        // The free axis must still respond: mass 1 under a force of 10 for 0.5 s covers about 1.25
        // before drag.
        Assert.True(body.Node.Position.Z > 1f);
    }

    /// <summary>
    /// Force gives 10 / 2 * 0.01 = 0.05 and Acceleration leaves out the mass, 10 * 0.01 = 0.1.
    /// Impulse leaves out the time, 10 / 2 = 5, and VelocityChange leaves out both.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        // Mass 2, push of 10 along x, one step of 0.01 s.
        { ForceMode.Force, 0.05f },
        { ForceMode.Acceleration, 0.1f },
        { ForceMode.Impulse, 5f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_force_mode_changes_the_velocity_by_its_rule_within_the_next_step(ForceMode mode, float expected)
    {
        _scene.Physics.Gravity = Vector3.Zero;
        var body = _scene.Box("block", Vector3.Zero, mass: 2f);
        // Drag would shrink the velocity between the two checks below and hide whether the push
        // was applied once.
        body.Drag = 0f;
        _scene.Steps(1);

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // The push waits for the next step, so the velocity has not changed yet.
        Assert.Equal(0f, body.Velocity.X);
        _scene.Steps(1);

        Assert.Equal(expected, body.Velocity.X, 4);
        _scene.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4); // applied once, not every step
    }

    [Fact]
    public void A_torque_impulse_spins_the_body_by_its_inverse_inertia()
    {
        _scene.Physics.Gravity = Vector3.Zero;
        var body = _scene.Box("cube", Vector3.Zero, new Vector3(2f, 2f, 2f), mass: 3f);
        body.AngularDrag = 0f;
        _scene.Steps(1);

        // As an impulse the torque is not scaled by the step: 4 / 2 = 2 rad/s, where a plain
        // torque would give 0.02.
        body.AddTorque(new Vector3(0f, 4f, 0f), ForceMode.Impulse);
        _scene.Steps(1);

        // Cube of side 2 and mass 3: I = m (a² + a²) / 12 = 2.
        Assert.Equal(2f, body.AngularVelocity.Y, 3);
    }

    public static TheoryData<float> Speeds => new() { 5f, 50f, 200f };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void MovePosition_tracks_a_target_moving_along_z_over_flat_ground(float speed)
    {
        _scene.Ground();
        var bike = _scene.Box("bike", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 2f));
        bike.Constraints = PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ;
        // Lets the box settle first, so that start.Y is its true resting height and the narrow
        // height check below sees the effect of the move alone.
        _scene.Steps(50);
        var start = bike.Node.Position;
        var mover = bike.SceneObject.AddComponent<StepAction>();
        // The target comes from the step count and not from the current position, so a shortfall
        // shows as lag instead of shifting later targets.
        mover.Action = m => bike.MovePosition(start + new Vector3(0f, 0f, speed * GameTime.FixedDeltaTime * m.Steps));

        for (var i = 0; i < 20; i++)
        {
            _scene.Steps(10);
            var target = start.Z + speed * GameTime.FixedDeltaTime * mover.Steps;
            // Even at 5 units/s a step covers 0.05, so a body one step behind its target would
            // fall outside this range.
            Assert.InRange(bike.Node.Position.Z, target - 0.01f, target + 0.001f);
            Assert.InRange(bike.Node.Position.Y, start.Y - 0.01f, start.Y + 0.01f);
            Assert.Equal(0f, bike.Node.Position.X, 3);
        }
        Assert.True(bike.Velocity.Z < speed * 0.05f, "the move is carried, not left in the velocity");
    }

    [Fact]
    public void Relative_moves_like_the_bike_s_cover_the_distance_and_leave_gravity_working()
    {
        _scene.Ground();
        var bike = _scene.Box("bike", new Vector3(0f, 3f, 0f));
        const float speed = 40f;
        // Here the target starts from wherever the body is now, so small losses add up: 0.4 a step
        // for 100 steps should give 40, and 39.6 is the least accepted. The target also repeats
        // the current height, which must not cancel the fall.
        bike.SceneObject.AddComponent<StepAction>().Action = _ =>
            bike.MovePosition(bike.Node.Position + Vector3.UnitZ * speed * GameTime.FixedDeltaTime);

        _scene.Steps(100);

        Assert.InRange(bike.Node.Position.Z, speed * 0.99f, speed * 1.001f);
        Assert.InRange(bike.Node.Position.Y, 0.48f, 0.502f); // fell and landed while moving
    }

    [Fact]
    public void MovePosition_into_a_wall_stops_at_the_wall_instead_of_passing_through()
    {
        _scene.Ground();
        // The wall is 1 thick around z 10, so its near face is at 9.5 and a unit box is stopped
        // with its centre at 9.
        _scene.Ground(top: 5f, name: "wall", size: new Vector3(10f, 10f, 1f), at: new Vector3(0f, 0f, 10f));
        var bike = _scene.Box("bike", new Vector3(0f, 0.5f, 0f));
        bike.Constraints = PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ;
        bike.SceneObject.AddComponent<StepAction>().Action = _ =>
            bike.MovePosition(bike.Node.Position + Vector3.UnitZ * 0.5f); // 50 units/s

        // About 18 steps reach the wall; the remaining ones keep pushing against it, and without
        // it the box would end near 40.
        _scene.Steps(80);

        Assert.InRange(bike.Node.Position.Z, 8.95f, 9.02f);
        Assert.InRange(bike.Velocity.Z, -0.5f, 0.5f); // neither sent back nor left pushing
    }

    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 9.75f)]
    public void Continuous_collision_stops_a_fast_ball_at_a_thin_wall_it_would_otherwise_pass(bool continuous, float expectedZ)
    {
        _scene.Physics.Gravity = Vector3.Zero;
        _scene.Ground(top: 5f, name: "wall", size: new Vector3(10f, 10f, 0.2f), at: new Vector3(0f, 0f, 10f));
        var ball = _scene.Sphere("ball", Vector3.Zero, radius: 0.25f);
        ball.ContinuousCollision = continuous;
        ball.Velocity = new Vector3(0f, 0f, 500f); // 5 units a step

        _scene.Steps(10);

        // Precision 0 rounds both sides to whole units. Unhindered, ten steps of 5 reach 50; a
        // ball of radius 0.25 touching the wall's face at 9.9 has its centre at 9.65, which rounds
        // to 10 just as 9.75 does.
        Assert.Equal(expectedZ, ball.Node.Position.Z, 0);
    }

    [Fact]
    public void A_kinematic_body_lands_exactly_on_its_move_targets_and_pushes_a_dynamic_one()
    {
        _scene.Ground();
        var pusher = _scene.Box("remote bike", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        pusher.IsKinematic = true;
        var crate = _scene.Box("crate", new Vector3(0f, 0.5f, 3f));
        var target = pusher.Node.Position;
        var turn = Quaternion.Identity;
        pusher.SceneObject.AddComponent<StepAction>().Action = _ =>
        {
            // Target and turn are captured variables that build up across steps, so after the run
            // they hold the last pose asked for: 5 units along z and 0.1 rad of yaw.
            target += new Vector3(0f, 0f, 0.05f);
            turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f) * turn;
            pusher.MovePosition(target);
            pusher.MoveRotation(turn);
        };

        _scene.Steps(100);

        Assert.True(Vector3.Distance(target, pusher.Node.Position) < 1e-4f);
        // A dot product near 1 means the same rotation. A body that never turned would score about
        // 0.99875 here and fail.
        Assert.True(Quaternion.Dot(turn, pusher.Node.Rotation) > 0.999999f);
        // The pusher's front face ends near z 5.5, so a crate that began at 3 cannot have stayed
        // where it was.
        Assert.True(crate.Node.Position.Z > 5f, "the crate was pushed along");
    }

    [Fact]
    public void Moving_a_body_s_node_from_code_teleports_the_body_and_it_carries_on_from_there()
    {
        _scene.Ground();
        var bike = _scene.Box("bike", new Vector3(0f, 0.5f, 0f));
        _scene.Steps(300);
        // Starting from sleep makes the test stricter: the new pose has to wake the body, or it
        // would hang at height 5.
        Assert.True(bike.IsSleeping);

        bike.Node.Position = new Vector3(20f, 5f, 30f);
        _scene.Steps(1);
        Assert.InRange(bike.Node.Position.Y, 4.9f, 5f);
        Assert.Equal(30f, bike.Node.Position.Z, 3);

        bike.Position = new Vector3(-5f, 0.5f, 0f);
        bike.Rotation = Node.FromEuler(new Vector3(0f, 90f, 0f));
        // Setting the pose on the body reaches the node at once, before any step.
        Assert.Equal(new Vector3(-5f, 0.5f, 0f), bike.Node.Position);
        _scene.Steps(100);
        // After a second of stepping the node still has the new pose, so the simulated body took
        // it over and did not write an old one back.
        Assert.Equal(-5f, bike.Node.Position.X, 2);
        Assert.Equal(90f, bike.Node.EulerAngles.Y, 1);
    }

    [Fact]
    public void Non_finite_input_is_ignored_with_a_warning_and_the_body_keeps_moving_normally()
    {
        _scene.Physics.Gravity = Vector3.Zero;
        var body = _scene.Box("block", Vector3.Zero);
        body.Velocity = new Vector3(1f, 0f, 0f);
        // Not a count of the kept lines: the log keeps the last 500, so once full the count no longer grows.
        Log.ClearRecent();

        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        body.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        body.MovePosition(new Vector3(0f, float.NaN, 0f));
        // A finite value can be refused as well: a negative mass leaves the previous 1 in place.
        body.Mass = -3f;
        _scene.Steps(10);

        // 1 unit/s for 0.1 s gives 0.1, so none of the refused calls disturbed the velocity set at
        // the start.
        Assert.Equal(0.1f, body.Node.Position.X, 3);
        Assert.Equal(1f, body.Mass);
        // Four refused calls, yet a single line with this prefix: repeated bad input on a body
        // must not flood the log.
        Assert.Single(Log.Recent, l => l.StartsWith("warning: PhysicsBody on 'block': ignored", StringComparison.Ordinal));
    }
}
