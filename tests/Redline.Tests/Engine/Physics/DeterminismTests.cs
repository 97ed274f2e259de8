// The same scripted physics run twice gives bit-identical poses and the same reports.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

public sealed class DeterminismTests
{
    /// <summary>A pile of falling crates, a bike driven along z with wheelie torque, a wheel trigger and a ragdoll arm.</summary>
    private static (List<Vector3> Poses, List<string> Reports) Run()
    {
        using var host = new HeadlessHost(); // 60 frames a second: one or two steps a frame
        var runtime = host.Runtime;
        var reports = new List<string>();
        var road = runtime.CreateObject("road");
        road.Tag = "Asphast";
        road.Node.Position = new Vector3(0f, -1f, 0f);
        road.AddComponent<BoxCollider>().Size = new Vector3(60f, 2f, 600f);

        var crates = new List<PhysicsBody>();
        for (var i = 0; i < 30; i++)
        {
            var o = runtime.CreateObject("crate " + i);
            o.Node.Position = new Vector3(i % 5 * 1.1f - 2f, 1f + i / 5 * 1.2f, 20f + i % 3 * 0.3f);
            o.Node.Rotation = Node.FromEuler(new Vector3(i * 7f, i * 13f, 0f));
            var body = o.AddComponent<PhysicsBody>();
            body.Mass = 1f + i % 4;
            if (i % 2 == 0) o.AddComponent<BoxCollider>(); else o.AddComponent<SphereCollider>().Radius = 0.55f;
            crates.Add(body);
        }

        var bike = runtime.CreateObject("bike");
        bike.Node.Position = new Vector3(10f, 2f, 0f);
        var rig = bike.AddComponent<PhysicsBody>();
        rig.Mass = 10f;
        rig.Constraints = PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ;
        bike.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 3f);
        var wheel = runtime.CreateObject("wheel", bike);
        wheel.Node.LocalPosition = new Vector3(0f, -0.5f, -1.2f);
        var sensor = wheel.AddComponent<SphereCollider>();
        sensor.Radius = 0.35f;
        sensor.IsTrigger = true;
        wheel.AddComponent<ReportTap>().Reports = reports;
        bike.AddComponent<StepAction>().Action = step =>
        {
            var speed = MathF.Min(step.Steps * 0.5f, 60f);
            rig.MovePosition(bike.Node.Position + Vector3.UnitZ * speed * GameTime.FixedDeltaTime);
            if (step.Steps % 50 < 20) rig.AddTorque(new Vector3(-400f, 0f, 0f));
        };

        var arm = runtime.CreateObject("arm");
        arm.Node.Position = new Vector3(-10f, 6f, 0f);
        var armBody = arm.AddComponent<PhysicsBody>();
        arm.AddComponent<CapsuleCollider>().Height = 3f;
        var shoulder = arm.AddComponent<BallSocketJoint>();
        shoulder.Anchor = new Vector3(0f, 1.5f, 0f);
        armBody.AngularVelocity = new Vector3(1f, 2f, 3f);

        host.RunFrames(480);

        var poses = new List<Vector3>();
        foreach (var body in crates.Append(rig).Append(armBody))
        {
            poses.Add(body.Node.Position);
            var q = body.Node.Rotation;
            poses.Add(new Vector3(q.X, q.Y, q.Z));
        }
        return (poses, reports);
    }

    private sealed class ReportTap : Component
    {
        public List<string> Reports = null!;
        protected override void OnTriggerEnter(Collider other) => Reports.Add($"{Time.FrameCount} enter {other.Name}");
        protected override void OnTriggerLeave(Collider other) => Reports.Add($"{Time.FrameCount} leave {other.Name}");
    }

    [Fact]
    public void The_same_scripted_run_twice_ends_bit_identical()
    {
        var first = Run();
        var second = Run();

        Assert.Equal(first.Poses.Count, second.Poses.Count);
        for (var i = 0; i < first.Poses.Count; i++)
        {
            // Compare bits, not values within a tolerance.
            Assert.Equal(BitConverter.SingleToInt32Bits(first.Poses[i].X), BitConverter.SingleToInt32Bits(second.Poses[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(first.Poses[i].Y), BitConverter.SingleToInt32Bits(second.Poses[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(first.Poses[i].Z), BitConverter.SingleToInt32Bits(second.Poses[i].Z));
        }
        Assert.Equal(first.Reports, second.Reports);
        Assert.NotEmpty(first.Reports);
        Assert.True(first.Poses[60].Z > 50f, "the bike was driven along the road");
    }
}
