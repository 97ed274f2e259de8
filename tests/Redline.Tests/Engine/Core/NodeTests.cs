// Node poses: Euler conventions, parenting and round trips.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Core;

/// <summary>
/// Exercises node poses through a headless runtime: Euler angles to quaternions and back, world
/// poses derived from parents, reparenting and angle folding. The angle tests call static Node
/// helpers, while the hierarchy tests build objects through _host.Runtime and read their nodes.
/// FromScratch is the reference model, recomputing a world pose from local values so that whatever
/// Node keeps between reads can be compared with it. The host is created per test instance and
/// disposed with it.
/// </summary>
public sealed class NodeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(330f, 0f, 0f)]    // front wheel raised 30 degrees
    [InlineData(275f, 0f, 0f)]    // just past the fall-off limit
    [InlineData(10f, 45f, 0f)]
    [InlineData(20f, 120f, 60f)]
    [InlineData(350f, 300f, 200f)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        // Several Euler triples can describe one rotation, so the angles are turned back into a
        // quaternion and the rotations are compared instead of the numbers.
        var back = Node.ToEuler(Node.FromEuler(new Vector3(x, y, z)));
        var again = Node.FromEuler(back);
        var original = Node.FromEuler(new Vector3(x, y, z));
        // q and -q are the same rotation, hence the absolute value: a dot product near 1 or -1
        // both mean a match.
        Assert.True(MathF.Abs(Quaternion.Dot(again, original)) > 0.99999f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // With no yaw or roll and a pitch within 90 degrees of level, the expected triple is
        // unambiguous, so the angle itself must return: 275 stays 275, not -85.
        if (y == 0f && z == 0f) Assert.Equal(x, back.X, 2);
    }

    [Fact]
    public void A_positive_pitch_lowers_the_nose()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Node.FromEuler(new Vector3(10f, 0f, 0f)));
        Assert.True(forward.Y < 0f && forward.Z > 0f);
        var raised = Vector3.Transform(Vector3.UnitZ, Node.FromEuler(new Vector3(-10f, 0f, 0f)));
        Assert.True(raised.Y > 0f);
        // Negative pitch comes back in the 0 to 360 range: -10 + 360 = 350.
        Assert.Equal(350f, Node.ToEuler(Node.FromEuler(new Vector3(-10f, 0f, 0f))).X, 2);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_survives_reparenting()
    {
        var parent = _host.Runtime.CreateObject("parent");
        parent.Node.Position = new Vector3(0, 0, 10);
        parent.Node.EulerAngles = new Vector3(0, 90, 0);
        var child = _host.Runtime.CreateObject("child", parent);
        child.Node.LocalPosition = new Vector3(0, 0, 2);

        // Yaw of 90 turns local +z toward world +x.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 10), child.Node.Position) < 1e-4f);

        var world = child.Node.Position;
        child.Node.SetParent(null);
        Assert.True(Vector3.Distance(world, child.Node.Position) < 1e-4f);
        // SetParent keeps the world pose by default, so the local position must be solved again
        // from the parent and land on the (0, 0, 2) it started with.
        child.Node.SetParent(parent.Node);
        Assert.True(Vector3.Distance(world, child.Node.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), child.Node.LocalPosition) < 1e-4f);
        // Hanging a parent under its own child would close a loop, and a walk up the Parent chain
        // such as FromScratch would never end.
        Assert.Throws<InvalidOperationException>(() => parent.Node.SetParent(child.Node));
    }

    /// <summary>The world pose worked out from the locals alone, walking up the chain.</summary>
    private static (Vector3 Position, Quaternion Rotation, Matrix4x4 Matrix) FromScratch(Node node)
    {
        var position = node.LocalPosition;
        var rotation = node.LocalRotation;
        var matrix = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(node.LocalPosition);
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            // Each ancestor scales, then rotates, then translates the point; another order would
            // give a different position.
            position = p.LocalPosition + Vector3.Transform(position * p.LocalScale, p.LocalRotation);
            // The two products run in opposite directions: System.Numerics applies the right-hand
            // quaternion first but the left-hand matrix first, so the parent goes left here and
            // right in the matrix line.
            rotation = p.LocalRotation * rotation;
            matrix *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        }
        return (position, Quaternion.Normalize(rotation), matrix);
    }

    [Fact]
    public void Kept_world_poses_follow_every_move_above_them()
    {
        // A chain root > a > b > c plus a side branch; each step moves something and reads only some nodes,
        // so stale and fresh nodes mix the way they do in a frame.
        var root = _host.Runtime.CreateObject("root");
        var a = _host.Runtime.CreateObject("a", root);
        var b = _host.Runtime.CreateObject("b", a);
        var c = _host.Runtime.CreateObject("c", b);
        var side = _host.Runtime.CreateObject("side", root);
        var nodes = new[] { root.Node, a.Node, b.Node, c.Node, side.Node };
        // A fixed seed replays the same moves, so the step number in a failure message can be
        // reproduced.
        var random = new Random(7);
        for (var step = 0; step < 400; step++)
        {
            var node = nodes[random.Next(nodes.Length)];
            switch (random.Next(6))
            {
                case 0: node.LocalPosition = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 4f; break;
                case 1: node.LocalEulerAngles = new Vector3(random.Next(360), random.Next(360), random.Next(360)); break;
                // The scale is uniform, which keeps rotated children free of shear, and lies
                // between 0.5 and 1.5, so it can be divided out when a world position is set.
                case 2: node.LocalScale = new Vector3(0.5f + random.NextSingle()); break;
                case 3: node.Position = new Vector3(random.NextSingle(), 1f, random.NextSingle()) * 10f; break;
                case 4: node.Rotation = Node.FromEuler(new Vector3(0f, random.Next(360), 0f)); break;
                case 5:
                    // c hops between b and the side branch, keeping or dropping its world pose.
                    c.Node.SetParent(c.Node.Parent == b.Node ? side.Node : b.Node, worldPositionStays: random.Next(2) == 0);
                    break;
            }
            var read = nodes[random.Next(nodes.Length)];
            var expected = FromScratch(read);
            Assert.True(Vector3.Distance(expected.Position, read.Position) < 1e-3f, $"step {step}: {read.Owner.Name} at {read.Position}, expected {expected.Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, read.Rotation)) > 0.9999f, $"step {step}: {read.Owner.Name} rotation");
            var m = read.WorldMatrix;
            Assert.True(Vector3.Distance(expected.Matrix.Translation, m.Translation) < 1e-3f, $"step {step}: {read.Owner.Name} matrix");
        }
    }

    /// <summary>
    /// The range includes 0 but not 360: -90 gains a turn to become 270, 360 becomes 0, and 725
    /// loses two turns to become 5.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    public void Angles_fold_into_0_to_360(float input, float expected) => Assert.Equal(expected, Node.Wrap360(input), 3);
}
