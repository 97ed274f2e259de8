// Bodies dropped on static ground come to rest at the height their shapes give, and fall asleep there.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Drops or spins bodies of several shapes and hierarchies, runs enough steps for them to settle,
/// and compares their nodes with poses worked out from the collider sizes. Each test has its own
/// scene, since xUnit builds a new instance per test. Height checks allow a body to sink by
/// Tolerance but to hover by only 0.002.
/// </summary>
public sealed class RestingBodyTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // A few millimetres at 5 units a metre.
    private const float Tolerance = 0.02f;

    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.5f },        // unit cube: centre half a unit up
        { "sphere", 0.75f },    // radius 0.75
        { "capsule", 1.25f },   // standing, height 2.5
        { "heavy box", 0.5f },  // mass does not change the resting height
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_body_dropped_on_the_ground_rests_on_it_at_its_height_and_sleeps(string shape, float expectedY)
    {
        _scene.Ground();
        var o = _scene.Runtime.CreateObject(shape);
        o.Node.Position = new Vector3(3f, 4f, -2f);
        var body = o.AddComponent<PhysicsBody>();
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.75f; break;
            case "capsule":
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 2.5f;
                // With rotation frozen the capsule stays upright and rests at half its height,
                // 1.25. Lying on its side it would rest at its radius, 0.4.
                body.Constraints = PhysicsConstraints.FreezeRotation;
                break;
            // Both box cases land here. No size is set, so the expected 0.5 also relies on a new
            // BoxCollider being a unit cube.
            default: o.AddComponent<BoxCollider>(); break;
        }
        if (shape == "heavy box") body.Mass = 250f;

        _scene.Steps(400);

        Assert.InRange(o.Node.Position.Y, expectedY - Tolerance, expectedY + 0.002f);
        Assert.Equal(3f, o.Node.Position.X, 2);
        Assert.Equal(-2f, o.Node.Position.Z, 2);
        Assert.True(body.IsSleeping);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Child_colliders_keep_their_offsets_and_the_body_turns_about_their_common_centre()
    {
        _scene.Ground();
        var root = _scene.Runtime.CreateObject("dumbbell");
        root.Node.Position = new Vector3(0f, 6f, 0f);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 2f;
        foreach (var x in new[] { -2f, 2f })
        {
            var end = _scene.Runtime.CreateObject("end", root);
            end.Node.LocalPosition = new Vector3(x, -1f, 0f);
            end.AddComponent<BoxCollider>();
        }

        _scene.Steps(2);
        // The centre is given in the root's own space: equal boxes at (-2, -1, 0) and (2, -1, 0)
        // average to (0, -1, 0), wherever the root has fallen to.
        Assert.Equal(new Vector3(0f, -1f, 0f), body.CenterOfMass);
        _scene.Steps(400);

        // The boxes rest on the ground; the root, one unit above their centres, stays level.
        Assert.InRange(root.Node.Position.Y, 1.5f - Tolerance, 1.5f + 0.002f);
        // The dot product is the cosine of half the angle between the rotations, so this allows a
        // tilt of about half a degree.
        Assert.True(Quaternion.Dot(root.Node.Rotation, Quaternion.Identity) > 0.99999f);
        Assert.Equal(2, body.AttachedColliders.Count);
    }

    [Fact]
    public void A_body_turns_about_its_centre_of_mass_set_by_code()
    {
        // Without gravity the centre of mass has no reason to move, so any drift would come from
        // turning about the wrong point.
        _scene.Physics.Gravity = Vector3.Zero;
        var body = _scene.Box("spinner", new Vector3(1f, 2f, 3f));
        body.CenterOfMass = new Vector3(2f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        // The first step runs before the centre is read, so the comparison starts from a pose the
        // simulation has written.
        _scene.Steps(1);
        var centre = body.WorldCenterOfMass;

        _scene.Steps(80);

        Assert.True(Vector3.Distance(centre, body.WorldCenterOfMass) < 1e-3f);
        // Steps last 0.01 s, so 81 of them at 2 radians/s turn the body by about 1.6 radians. On a
        // radius of 2 that carries the origin nearly 3 units, well over the 1 asked for.
        Assert.True(Vector3.Distance(body.Node.Position, new Vector3(1f, 2f, 3f)) > 1f, "the origin swings around the centre");
        Assert.Equal(2f, Vector3.Distance(body.Node.Position, body.WorldCenterOfMass), 3);
        // Setting CenterOfMass by code also switches the automatic centre off.
        Assert.False(body.AutomaticCenterOfMass);
    }

    [Fact]
    public void A_body_under_a_moving_parent_and_a_body_under_a_body_keep_their_world_motion()
    {
        _scene.Ground();
        var parent = _scene.Box("parent", new Vector3(0f, 3f, 0f));
        var child = _scene.Box("child", Vector3.Zero);
        // The child takes its place from the local position set next, which puts it at (3, 5, 0)
        // in the world. It then falls 4.5 units while the parent falls 2.5, so a child that also
        // took on the parent's motion would miss its resting height.
        child.SceneObject.SetParent(parent.SceneObject, worldPositionStays: false);
        child.Node.LocalPosition = new Vector3(3f, 2f, 0f);

        _scene.Steps(400);

        // Each rests on the ground on its own; the child's Node shows its own world pose under the parent.
        Assert.InRange(parent.Node.Position.Y, 0.5f - Tolerance, 0.502f);
        Assert.InRange(child.Node.Position.Y, 0.5f - Tolerance, 0.502f);
        Assert.Equal(3f, child.Node.Position.X, 2);
    }

    [Fact]
    public void A_sleeping_body_under_a_falling_body_stays_where_it_rests()
    {
        _scene.Ground();
        var child = _scene.Box("hand", new Vector3(4f, 0.5f, 0f));
        // The child must be asleep before it gets a parent, so that the falling parent is what
        // could drag its node along.
        _scene.Steps(300);
        Assert.True(child.IsSleeping);
        var parent = _scene.Box("torso", new Vector3(0f, 6f, 0f));
        child.SceneObject.SetParent(parent.SceneObject);

        _scene.Steps(60);

        Assert.True(parent.Node.Position.Y < 1f, "the parent fell");
        Assert.True(Vector3.Distance(new Vector3(4f, 0.5f, 0f), child.Node.Position) < 0.02f, $"the child moved to {child.Node.Position}");
    }

    [Fact]
    public void A_body_built_inside_a_template_takes_the_settings_made_after_its_components_were_added()
    {
        _scene.Ground();
        // Mass, velocity, size and position are all set after AddComponent, inside the Build
        // callback. The body must therefore start from the values as they stand when the callback
        // is done.
        var body = _scene.Runtime.Build(() =>
        {
            var o = _scene.Runtime.CreateObject("templated");
            var b = o.AddComponent<PhysicsBody>();
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 2f);
            b.Mass = 5f;
            b.Velocity = new Vector3(0f, 0f, 4f);
            o.Node.Position = new Vector3(0f, 1f, 0f);
            return b;
        });

        _scene.Steps(1);

        Assert.Equal(5f, body.Mass);
        // One step of 0.01 s at 4 units/s moves the body 0.04, so 0.03 leaves a little room for
        // slowing.
        Assert.True(body.Node.Position.Z > 0.03f);
        Assert.InRange(body.Node.Position.Y, 1f - Tolerance, 1.002f);
    }
}
