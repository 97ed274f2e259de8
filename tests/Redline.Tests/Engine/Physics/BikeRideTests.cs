// The bike's use of physics end to end: wheels on road segments, move-position along z, frozen yaw and roll,
// wheel triggers for grounding, a wheelie torque lifting the front, and the seat-height ray.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

public sealed class BikeRideTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    private readonly List<Collider> _segments = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Counts a wheel as grounded as the game does: set on a stay with the road's tag, cleared on any leave.</summary>
    internal sealed class Grounding : Component
    {
        public bool IsGrounded;
        public int Landings;
        protected override void OnTriggerStay(Collider other)
        {
            if (other.SceneObject.Tag != "Asphast") return;
            if (!IsGrounded) Landings++;
            IsGrounded = true;
        }
        protected override void OnTriggerLeave(Collider other) => IsGrounded = false;
    }

    internal (PhysicsBody Rig, Grounding Front, Grounding Rear) BuildBike()
    {
        for (var i = 0; i < 12; i++)
            _segments.Add(_scene.Ground(tag: "Asphast", name: "segment " + i, size: new Vector3(8f, 2f, 50f), at: new Vector3(0f, 0f, i * 50f)));

        var bike = _scene.Runtime.CreateObject("bike");
        bike.Tag = "Player";
        bike.Node.Position = new Vector3(0f, 1.2f, 0f);
        var rig = bike.AddComponent<PhysicsBody>();
        rig.Mass = 120f;
        rig.Friction = 0.2f;
        rig.Constraints = PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ;
        var frame = _scene.Runtime.CreateObject("frame", bike);
        frame.Node.LocalPosition = new Vector3(0f, 0.6f, 0f);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.6f, 2.4f);
        Grounding Wheel(string name, float z)
        {
            var wheel = _scene.Runtime.CreateObject(name, bike);
            wheel.Node.LocalPosition = new Vector3(0f, -0.7f, z);
            wheel.AddComponent<SphereCollider>().Radius = 0.5f;
            var sensor = _scene.Runtime.CreateObject(name + " trigger", wheel);
            var sphere = sensor.AddComponent<SphereCollider>();
            sphere.Radius = 0.55f;
            sphere.IsTrigger = true;
            return sensor.AddComponent<Grounding>();
        }
        return (rig, Wheel("front wheel", 1.4f), Wheel("rear wheel", -1.4f));
    }

    [Fact]
    public void A_bike_ridden_across_road_segments_stays_on_its_line_level_and_grounded()
    {
        var (rig, front, rear) = BuildBike();
        var speed = 0f;
        var frontRun = 0;
        var rearRun = 0;
        var longestAirborne = 0;
        var rode = rig.SceneObject.AddComponent<StepAction>();
        rode.Action = step =>
        {
            speed = MathF.Min(speed + 1.5f, 250f); // 0 to 180 km/h in under 2 s
            rig.MovePosition(rig.Node.Position + Vector3.UnitZ * speed * GameTime.FixedDeltaTime);
            frontRun = front.IsGrounded ? 0 : frontRun + 1;
            rearRun = rear.IsGrounded ? 0 : rearRun + 1;
            // Crossing a seam, a wheel leaves one piece while already on the next and reads airborne for
            // one step until the next stay report; any longer means the wheel really left the road.
            if (step.Steps > 5) longestAirborne = Math.Max(longestAirborne, Math.Max(frontRun, rearRun));
        };

        _scene.Steps(250); // about 400 units, over eight seams

        var position = rig.Node.Position;
        Assert.True(position.Z > 350f, $"rode to {position.Z}");
        Assert.Equal(0f, position.X, 3);
        Assert.InRange(position.Y, 1.18f, 1.21f); // wheels of radius 0.5, 0.7 below the origin, on the road
        Assert.InRange(Node.WrapSigned(rig.Node.EulerAngles.X), -1f, 1f);
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Node.Lateral) < 1e-4f);
        Assert.True(front.IsGrounded && rear.IsGrounded);
        Assert.True(longestAirborne <= 1, $"a wheel was off the road for {longestAirborne} steps");
    }

    [Fact]
    public void A_wheelie_torque_lifts_the_front_wheel_out_of_its_trigger_and_gravity_brings_it_back()
    {
        var (rig, front, rear) = BuildBike();
        _scene.Steps(100);
        Assert.True(front.IsGrounded && rear.IsGrounded);

        var lifting = 25;
        rig.SceneObject.AddComponent<StepAction>().Action = _ =>
        {
            // Nose up is a negative turn about +x.
            if (lifting-- > 0) rig.AddTorque(new Vector3(-11000f, 0f, 0f));
        };
        var sawWheelie = false;
        for (var i = 0; i < 300; i++)
        {
            _scene.Steps(1);
            if (!front.IsGrounded && rear.IsGrounded) sawWheelie = true;
        }

        Assert.True(sawWheelie, "the front wheel left the ground while the rear stayed down");
        Assert.True(front.IsGrounded && rear.IsGrounded, "both wheels back down");
        Assert.Equal(2, front.Landings);
        Assert.True(_scene.Physics.Raycast(rig.Node.Position, -Vector3.UnitY, 10f, out var ground, ignore: rig));
        Assert.Contains(ground.Collider, _segments);
    }
}
