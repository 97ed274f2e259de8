// Collider settings at run time: shape changes take effect, scale counts, and bad values are refused with a log line.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Changes collider settings on live objects and reads the effect back through resting heights, ray
/// hits, kept property values and log lines. xunit builds a new instance for each test case and
/// disposes it afterwards, so a case starts with its own scene. Ray tests query the scene without
/// stepping it, while the wheel test has to step until the body settles. The recent log is static
/// and outlives the scene, so the test that reads it clears it first. The last test makes its own
/// host, because it needs a runtime where nothing has asked for physics yet.
/// </summary>
public sealed class ColliderSettingsTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_wheel_radius_set_while_riding_changes_the_height_the_body_rests_at()
    {
        _scene.Ground();
        var wheel = _scene.Sphere("wheel", new Vector3(0f, 0.5f, 0f));
        _scene.Steps(100);
        Assert.InRange(wheel.Node.Position.Y, 0.48f, 0.502f);

        // Attached after the first landing, so the log starts empty and would show a second report
        // if the larger shape were treated as a new contact.
        var log = PhysicsScene.Recorder(wheel.SceneObject);
        wheel.SceneObject.GetComponent<SphereCollider>()!.Radius = 1.5f;
        _scene.Steps(200);

        Assert.InRange(wheel.Node.Position.Y, 1.48f, 1.502f);
        Assert.Empty(log.Collisions); // still the same contact: no second landing

    }

    public static TheoryData<string, float> Scaled => new()
    {
        { "box", 1f },      // unit box at scale 2
        { "sphere", 1f },   // radius 0.5 at scale 2
        { "capsule", 2f },  // height 2 at scale 2, standing
    };

    [Theory]
    [MemberData(nameof(Scaled))]
    public void Colliders_grow_with_their_object_s_scale(string shape, float expectedY)
    {
        _scene.Ground();
        var o = _scene.Runtime.CreateObject(shape);
        o.Node.LocalScale = new Vector3(2f, 2f, 2f);
        o.Node.Position = new Vector3(0f, 10f, 0f);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            // The height includes the round ends: the default 2 at scale 2 gives 4, so the top is
            // 2 above the centre whatever the radius.
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.25f;
                break;
        }

        Assert.True(_scene.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, 30f, out var hit));
        // The ray starts 10 above the object's centre, so the box at scale 2, with its top 1 above
        // the centre, is hit at 9 and the capsule at 8.
        Assert.Equal(20f - 10f - expectedY, hit.Distance, 3);
    }

    [Fact]
    public void A_centre_offset_moves_the_shape_within_its_object()
    {
        var o = _scene.Runtime.CreateObject("ramp");
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0f, 5f);

        // The unit box now spans z 4.5 to 5.5, so a ray through the object's own origin has to
        // miss.
        Assert.False(_scene.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        Assert.True(_scene.Physics.Raycast(new Vector3(0f, 5f, 5f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    /// <summary>
    /// These names must match the switch arms below: an unmatched one sets nothing, and the case
    /// then fails for want of a warning.
    /// </summary>
    public static TheoryData<string> BadValues => new()
    {
        "box size with a zero", "negative sphere radius", "nan capsule height", "infinite centre", "negative friction",
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_collider_value_is_refused_with_a_warning_and_the_old_value_kept(string bad)
    {
        var o = _scene.Runtime.CreateObject("part");
        var box = o.AddComponent<BoxCollider>();
        var sphere = o.AddComponent<SphereCollider>();
        var capsule = o.AddComponent<CapsuleCollider>();
        Log.ClearRecent();

        switch (bad)
        {
            case "box size with a zero": box.Size = new Vector3(1f, 0f, 1f); break;
            case "negative sphere radius": sphere.Radius = -1f; break;
            case "nan capsule height": capsule.Height = float.NaN; break;
            case "infinite centre": box.Center = new Vector3(float.PositiveInfinity, 0f, 0f); break;
            case "negative friction": box.Friction = -0.5f; break;
        }

        Assert.Contains(Log.Recent, line => line.StartsWith("warning:") && line.Contains("'part'"));
        // The five values are checked in each case, so a refusal that disturbs another setting
        // shows up too.
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(0.5f, sphere.Radius);
        Assert.Equal(2f, capsule.Height);
        Assert.Equal(Vector3.Zero, box.Center);
        Assert.Equal(0.5f, box.Friction);
    }

    [Fact]
    public void A_runtime_without_physics_never_creates_a_world_and_a_disposed_one_refuses_quietly()
    {
        var host = new HeadlessHost();
        host.RunFrames(10);
        Assert.False(host.Runtime.Physics.IsCreated);

        host.Runtime.CreateObject("late").AddComponent<BoxCollider>();
        host.RunFrames(1);
        Assert.True(host.Runtime.Physics.IsCreated);
        host.Dispose();

        // The query returns false after disposal instead of throwing.
        Assert.False(host.Runtime.Physics.Raycast(Vector3.One, -Vector3.UnitY, 5f, out _));
    }
}
