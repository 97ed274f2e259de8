// A fixed physics scene whose end poses pin the physics engine's exact behaviour (the golden pose hash).
using System.Numerics;
using System.Security.Cryptography;
using Redline.Engine;

namespace Redline.FreshProcess;

/// <summary>
/// A pile of falling crates of two shapes, a bike-like body driven along z with bursts of pitch torque, a wheel
/// trigger and a jointed arm, run for 480 frames of 1/60 s. The same in every process on every machine: a change
/// in Jitter2, in our physics layer or in the pair table's size or order shows as another hash.
/// </summary>
public static class PhysicsReferenceScene
{
    public const int Frames = 480;

    public sealed record Outcome(IReadOnlyList<Vector3> Positions, IReadOnlyList<Quaternion> Rotations, IReadOnlyList<string> Reports)
    {
        /// <summary>SHA-256 of every pose's float bits in body order, then the reports, as lower-case hex.</summary>
        public string Hash
        {
            get
            {
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var bits = new byte[Positions.Count * 7 * sizeof(float)];
                var at = 0;
                void Add(float f)
                {
                    BitConverter.TryWriteBytes(bits.AsSpan(at), BitConverter.SingleToInt32Bits(f));
                    at += sizeof(float);
                }
                for (var i = 0; i < Positions.Count; i++)
                {
                    var (p, q) = (Positions[i], Rotations[i]);
                    Add(p.X); Add(p.Y); Add(p.Z);
                    Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
                }
                sha.AppendData(bits);
                foreach (var r in Reports) sha.AppendData(System.Text.Encoding.UTF8.GetBytes(r + "\n"));
                return Convert.ToHexStringLower(sha.GetHashAndReset());
            }
        }
    }

    public static Outcome Run()
    {
        using var host = new HeadlessHost(); // 60 frames a second: one or two steps a frame
        var runtime = host.Runtime;
        var reports = new List<string>();
        var road = runtime.CreateObject("road");
        road.Tag = "Asphast";
        road.Node.Position = new Vector3(0f, -1f, 0f);
        road.AddComponent<BoxCollider>().Size = new Vector3(60f, 2f, 600f);

        var bodies = new List<PhysicsBody>();
        for (var i = 0; i < 30; i++)
        {
            var o = runtime.CreateObject("crate " + i);
            o.Node.Position = new Vector3(i % 5 * 1.1f - 2f, 1f + i / 5 * 1.2f, 20f + i % 3 * 0.3f);
            o.Node.Rotation = Node.FromEuler(new Vector3(i * 7f, i * 13f, 0f));
            var body = o.AddComponent<PhysicsBody>();
            body.Mass = 1f + i % 4;
            if (i % 2 == 0) o.AddComponent<BoxCollider>(); else o.AddComponent<SphereCollider>().Radius = 0.55f;
            bodies.Add(body);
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
        var steps = 0;
        bike.AddComponent<StepHook>().Action = () =>
        {
            steps++;
            var speed = MathF.Min(steps * 0.5f, 60f);
            rig.MovePosition(bike.Node.Position + Vector3.UnitZ * speed * GameTime.FixedDeltaTime);
            if (steps % 50 < 20) rig.AddTorque(new Vector3(-400f, 0f, 0f));
        };
        bodies.Add(rig);

        var arm = runtime.CreateObject("arm");
        arm.Node.Position = new Vector3(-10f, 6f, 0f);
        var armBody = arm.AddComponent<PhysicsBody>();
        arm.AddComponent<CapsuleCollider>().Height = 3f;
        var shoulder = arm.AddComponent<BallSocketJoint>();
        shoulder.Anchor = new Vector3(0f, 1.5f, 0f);
        armBody.AngularVelocity = new Vector3(1f, 2f, 3f);
        bodies.Add(armBody);

        host.RunFrames(Frames);
        return new Outcome(bodies.Select(b => b.Node.Position).ToList(), bodies.Select(b => b.Node.Rotation).ToList(), reports);
    }

    private sealed class ReportTap : Component
    {
        public List<string> Reports = null!;
        protected override void OnTriggerEnter(Collider other) => Reports.Add($"{Time.FrameCount} enter {other.Name}");
        protected override void OnTriggerLeave(Collider other) => Reports.Add($"{Time.FrameCount} leave {other.Name}");
    }

    private sealed class StepHook : Component
    {
        public Action Action = () => { };
        protected override void OnPhysicsStep() => Action();
    }
}
