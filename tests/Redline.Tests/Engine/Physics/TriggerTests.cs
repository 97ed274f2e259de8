// Trigger volumes: enter, a stay every step of the overlap, leave; to both objects; static and dynamic sides; sleep.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Exercises trigger reporting by building a small world per test, moving or switching one side of
/// an overlap, and reading back what a ReportLog recorded. The usual path is to place colliders
/// through the scene helpers, attach recorders, run a counted number of physics steps, then compare
/// the kind, the other collider and the step of the logged reports. Recorders have to be attached
/// before the steps run, since they hold just what arrives after that. Several tests set gravity to
/// zero so that position depends on the given velocity alone. The last test skips the logs and
/// checks the overlap count against two geometric tests.
/// </summary>
public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the step count and overlaps start afresh
    /// and exact step numbers can be asserted.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Builds a trigger slab with no body of its own, so it counts as static. It is centred at
    /// height 2 and spans y 0 to 4 and half a unit either side of z, which a sphere at y 2 meets
    /// squarely.
    /// </summary>
    private BoxCollider FinishLine(float z)
    {
        var line = _scene.Runtime.CreateObject("finish line");
        line.Node.Position = new Vector3(0f, 2f, z);
        var box = line.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 4f, 1f);
        box.IsTrigger = true;
        return box;
    }

    [Fact]
    public void A_body_crossing_a_static_trigger_reports_enter_a_stay_every_step_and_leave_to_both_objects()
    {
        // Without gravity the bike holds y 2 and 20 units/s, so the length of the overlap follows
        // from the geometry alone.
        _scene.Physics.Gravity = Vector3.Zero;
        var line = FinishLine(10f);
        var lineLog = PhysicsScene.Recorder(line.SceneObject);
        var bike = _scene.Sphere("bike", new Vector3(0f, 2f, 0f), tag: "Player");
        var bikeLog = PhysicsScene.Recorder(bike.SceneObject);
        bike.Velocity = new Vector3(0f, 0f, 20f);

        // At 100 steps a second the bike travels from z 0 to 20. It touches the slab from about z
        // 9 to 11, so both enter and leave fall inside the run.
        _scene.Steps(100);

        var enter = Assert.Single(lineLog.Of("enter"));
        var leave = Assert.Single(lineLog.Of("leave"));
        Assert.Equal("Player", enter.Other.SceneObject.Tag);
        Assert.Same(bike.SceneObject, leave.Other.SceneObject);
        // Ball of radius 0.5 and slab 1 thick at 20 units/s: overlap lasts 2 units = 10 steps.
        var stays = lineLog.Of("stay").Select(s => s.Step).ToArray();
        // Stays begin in the enter step itself and stop one step before the leave. With an enter
        // at 45 and a leave at 55, the expected steps are 45 to 54, ten in a row with no gap.
        Assert.Equal(Enumerable.Range((int)enter.Step, (int)(leave.Step - enter.Step)).Select(i => (long)i), stays);
        // One step either side of ten is allowed, because the ends of the overlap need not fall
        // exactly on a step.
        Assert.InRange(stays.Length, 9, 11);
        Assert.All(lineLog.Triggers, t => Assert.Same(bike.SceneObject.GetComponent<SphereCollider>(), t.Other));

        // The bike's own object hears the same story, with the line as the other collider.
        Assert.Equal(lineLog.Triggers.Select(t => (t.Kind, t.Step)), bikeLog.Triggers.Select(t => (t.Kind, t.Step)));
        Assert.All(bikeLog.Triggers, t => Assert.Same(line, t.Other));
    }

    [Fact]
    public void A_wheel_trigger_on_a_body_feels_the_static_road_and_keeps_feeling_it_while_the_body_sleeps()
    {
        _scene.Ground(tag: "Asphast");
        var bike = _scene.Box("bike", new Vector3(0f, 1.5f, 0f));
        var wheel = _scene.Runtime.CreateObject("front wheel", bike.SceneObject);
        // The wheel has a collider but no body, so it moves with the bike's. Its lowest point
        // starts at 1.5 - 0.5 - 0.3 = 0.7, so the first overlap comes only after some falling.
        wheel.Node.LocalPosition = new Vector3(0f, -0.5f, 1f);
        var sphere = wheel.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        var wheelLog = PhysicsScene.Recorder(wheel);

        _scene.Steps(300);

        Assert.True(bike.IsSleeping);
        Assert.Single(wheelLog.Of("enter"));
        Assert.Empty(wheelLog.Of("leave"));
        Assert.All(wheelLog.Triggers, t => Assert.Equal("Asphast", t.Other.SceneObject.Tag));
        var stays = wheelLog.Of("stay").Select(s => s.Step).ToList();
        // Counting on from the first stay, not from step 1, allows for the fall; any step missed
        // as the body goes to sleep would break the sequence.
        Assert.Equal(Enumerable.Range((int)stays[0], stays.Count).Select(i => (long)i), stays);
        // Step 300 is the last one run, so a stay there shows that reports go on while the body
        // sleeps.
        Assert.Equal(300, stays[^1]);
        // The trigger adds no mass and no push: the box rests on its own face.
        Assert.InRange(bike.Node.Position.Y, 0.48f, 0.502f);
    }

    [Fact]
    public void Leaving_one_road_piece_for_the_next_reports_the_new_stay_before_the_old_leave()
    {
        // The wheel's sole collider becomes a trigger and so nothing would hold it up; zero
        // gravity keeps it at road height.
        _scene.Physics.Gravity = Vector3.Zero;
        // The pieces cover z -5 to 5 and 5 to 15. The wheel moves from z 3 to 9 in 60 steps and
        // touches both pieces for a short stretch around the seam at z 5.
        var first = _scene.Ground(tag: "Asphast", name: "road 1", size: new Vector3(4f, 2f, 10f), at: new Vector3(0f, 0f, 0f));
        var second = _scene.Ground(tag: "Asphast", name: "road 2", size: new Vector3(4f, 2f, 10f), at: new Vector3(0f, 0f, 10f));
        var wheel = _scene.Sphere("wheel", new Vector3(0f, 0.2f, 3f), radius: 0.5f);
        wheel.SceneObject.GetComponent<SphereCollider>()!.IsTrigger = true;
        wheel.Velocity = new Vector3(0f, 0f, 10f);
        var log = PhysicsScene.Recorder(wheel.SceneObject);

        _scene.Steps(60);

        var leave = Assert.Single(log.Of("leave"), t => t.Other == first);
        var sameStep = log.Triggers.Where(t => t.Step == leave.Step).ToList();
        Assert.Contains(sameStep, t => t.Kind == "stay" && t.Other == second);
        // The log keeps arrival order, so a lower index means an earlier report. A listener that
        // handles reports in order hears of the new piece before it loses the old one.
        Assert.True(sameStep.FindIndex(t => t.Kind == "stay" && t.Other == second) < sameStep.FindIndex(t => t.Kind == "leave"));
    }

    /// <summary>
    /// Each name must match a case in the switch below; an unmatched one would end nothing, and the
    /// test would fail for want of a leave.
    /// </summary>
    public static TheoryData<string> Endings => new() { "trigger off", "other collider off", "other object inactive", "other destroyed", "trigger body off" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_overlap_ended_by_switching_a_side_off_reports_one_leave_and_then_nothing(string ending)
    {
        _scene.Physics.Gravity = Vector3.Zero;
        var line = FinishLine(0f);
        var lineLog = PhysicsScene.Recorder(line.SceneObject);
        var bike = _scene.Sphere("bike", new Vector3(0f, 2f, 0f), tag: "Player");
        // Fetched before the ending, so the leave can be compared with this same collider even
        // after its object is destroyed.
        var bikeCollider = bike.SceneObject.GetComponent<SphereCollider>()!;
        _scene.Steps(5);
        Assert.Single(lineLog.Of("enter"));

        switch (ending)
        {
            case "trigger off": line.Enabled = false; break;
            case "other collider off": bikeCollider.Enabled = false; break;
            case "other object inactive": bike.SceneObject.SetActive(false); break;
            case "other destroyed": bike.SceneObject.Destroy(); break;
            // This switches off the bike's body while both colliders stay enabled, and the overlap
            // must still end.
            case "trigger body off": bike.Enabled = false; break;
        }
        _scene.Steps(10);

        var leave = Assert.Single(lineLog.Of("leave"));
        Assert.Same(bikeCollider, leave.Other);
        Assert.DoesNotContain(lineLog.Triggers, t => t.Step > leave.Step);
        // Silence in the log is not enough: the world must also have dropped the pair from its own
        // count.
        Assert.Equal(0, _scene.Physics.TriggerOverlapCount);
    }

    [Fact]
    public void A_trigger_switched_back_on_reports_enter_again()
    {
        _scene.Physics.Gravity = Vector3.Zero;
        var line = FinishLine(0f);
        var log = PhysicsScene.Recorder(line.SceneObject);
        _scene.Sphere("bike", new Vector3(0f, 2f, 0f));
        _scene.Steps(3);
        line.Enabled = false;
        // Steps are run between the two switches so that the world sees the trigger off before it
        // comes back on.
        _scene.Steps(3);
        line.Enabled = true;
        _scene.Steps(3);

        Assert.Equal(new[] { "enter", "leave", "enter" }, log.Triggers.Where(t => t.Kind != "stay").Select(t => t.Kind));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_solid_collider_turned_trigger_stops_pushing_and_starts_reporting(bool groundSide)
    {
        var ground = _scene.Ground(tag: "Asphast");
        var bike = _scene.Box("bike", new Vector3(0f, 0.5f, 0f));
        var log = PhysicsScene.Recorder(bike.SceneObject);
        _scene.Steps(200);
        // The body must be asleep before the switch, so the test also proves that changing either
        // side gets a sleeping body moving again.
        Assert.True(bike.IsSleeping);
        Assert.Empty(log.Triggers);

        if (groundSide) ground.IsTrigger = true;
        else bike.SceneObject.GetComponent<BoxCollider>()!.IsTrigger = true;
        _scene.Steps(20);

        // It rested at about 0.5, so being below 0.2 means it sank at least 0.3 into the ground.
        Assert.True(bike.Node.Position.Y < 0.2f, "no longer held up by the ground");
        Assert.Single(log.Of("enter"));
        Assert.Equal("Asphast", log.Triggers[0].Other.SceneObject.Tag);
    }

    [Fact]
    public void Static_colliders_do_not_trigger_each_other()
    {
        _scene.Ground();
        var line = FinishLine(0f);
        var log = PhysicsScene.Recorder(line.SceneObject);
        // Moved after the recorder is attached, so an enter caused by the move would be logged.
        line.Node.Position = new Vector3(0f, 0f, 0f); // sunk into the ground

        _scene.Steps(5);

        Assert.Empty(log.Triggers);
    }

    /// <summary>
    /// A wheel's sensor sunk into the road is answered by the exact sphere-and-box test, the rest by the general
    /// convex test; both must give the general test's answer, on a long road piece far down the track, tilted or not.
    /// </summary>
    [Theory]
    [InlineData(0.011f, 0f, 0f)]   // just past the depth the exact test answers alone
    [InlineData(0.06f, 0f, 0f)]    // a wheel's sensor resting on the road
    [InlineData(0.06f, 20f, 0f)]   // on a ramp
    [InlineData(0.06f, 0f, 99.9f)] // over the end of the piece, where the next one begins
    [InlineData(0.9f, 7f, 40f)]    // centre inside the box
    [InlineData(0.005f, 20f, 0f)]  // within the band: the general test answers
    [InlineData(-0.005f, 20f, 0f)] // apart, though a tilted box's bounds take the sphere in
    [InlineData(-0.011f, 20f, 0f)]
    [InlineData(-0.5f, 20f, 99.9f)]
    public void A_sphere_trigger_in_a_road_box_overlaps_exactly_when_the_convex_test_says_so(float depth, float tiltDegrees, float along)
    {
        // Zero gravity and a single step keep the sphere at the depth it was placed at.
        _scene.Physics.Gravity = Vector3.Zero;
        const float radius = 0.6f;
        var road = _scene.Ground(tag: "Asphast", size: new Vector3(20f, 2f, 200f), at: new Vector3(0f, 0f, 4000f));
        // The negative angle about X makes the road climb towards +z: at 20 degrees its up vector
        // is about (0, 0.94, -0.34).
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tiltDegrees * MathF.PI / 180f);
        road.Node.Rotation = tilt;
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // The road is 2 thick, so one unit of up from its centre reaches the top face. An offset
        // of 99.9 along it stops 0.1 short of the end, so the top face is still the nearest one.
        var face = road.Node.Position + up + Vector3.Transform(new Vector3(0f, 0f, along), tilt);
        // Puts the sphere's lowest point the given depth below the face. For 0.06 the centre is
        // 0.54 above it, for 0.9 it is 0.3 below, and for -0.5 it is 1.1 above, leaving a gap.
        var sensor = _scene.Sphere("wheel", face + up * (radius - depth), radius).SceneObject.GetComponent<SphereCollider>()!;
        sensor.IsTrigger = true;

        _scene.Steps(1);

        // The depth is signed, so a gap comes back negative. Near z 4000 neighbouring floats are
        // about 0.00024 apart, which the 0.001 tolerance has to absorb.
        Assert.Equal(depth, PhysicsWorld.SphereBoxDepth(sensor, road)!.Value, 0.001f);
        var convex = PhysicsWorld.ConvexOverlap(sensor, road);
        Assert.Equal(depth > 0f, convex);
        // The world's own count must agree with the convex test on both sides of zero depth,
        // whichever routine produced it.
        Assert.Equal(convex ? 1 : 0, _scene.Physics.TriggerOverlapCount);
    }
}
