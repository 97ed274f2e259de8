// Solid contacts: one report when a contact begins, to both objects, with point, normal and the step's impulse;
// colliders switched off, layers and ignored pairs keep bodies apart.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Lets bodies meet or miss each other and checks what the recorders on both sides logged, or where
/// the body ended up. Recorders are attached before the contact they are meant to catch, then the
/// scene is stepped long enough for the fall and the landing. Tests about separation work the other
/// way round: they let a crate settle, remove its support and look for a fall. The last test needs
/// no contact and turns gravity off, since it is about the body's mass centre alone.
/// </summary>
public sealed class CollisionTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Run with one and with four substeps, because splitting a step must neither multiply the
    /// reports nor cut the impulse down to one substep's share.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_landing_reports_one_collision_to_both_objects_with_the_impact_impulse(int substeps)
    {
        _scene.Physics.SubstepCount = substeps;
        var ground = _scene.Ground();
        var groundLog = PhysicsScene.Recorder(ground.SceneObject);
        var crate = _scene.Box("crate", new Vector3(2f, 5.5f, 0f), mass: 3f);
        var crateLog = PhysicsScene.Recorder(crate.SceneObject);
        var impactSpeed = 0f;
        // Keeps the largest downward speed seen during the run. By the time the test reads it the
        // crate is at rest, so its final velocity would say nothing about the impact.
        crate.SceneObject.AddComponent<StepAction>().Action = _ => impactSpeed = MathF.Max(impactSpeed, -crate.Velocity.Y);

        _scene.Steps(300);

        var onCrate = Assert.Single(crateLog.Collisions);
        var onGround = Assert.Single(groundLog.Collisions);
        Assert.Same(ground, onCrate.Other);
        Assert.Same(ground.SceneObject, onCrate.OtherObject);
        Assert.Same(crate.SceneObject, onGround.OtherObject);
        Assert.InRange(onCrate.Normal.Y, 0.99f, 1f);   // away from the ground, toward the crate
        Assert.InRange(onGround.Normal.Y, -1f, -0.99f);
        Assert.InRange(onCrate.Point.Y, -0.15f, 0.05f); // where the faces meet, within the impact's penetration
        Assert.Equal(2f, onCrate.Point.X, 1);
        // Nearly all the momentum of the fall goes into the first step of contact.
        Assert.InRange(onCrate.Impulse, 0.8f * 3f * impactSpeed, 1.1f * 3f * impactSpeed);
        Assert.Equal(onCrate.Impulse, onGround.Impulse);
    }

    [Fact]
    public void A_collision_on_a_child_collider_reaches_the_body_s_object_too()
    {
        var groundLog = PhysicsScene.Recorder(_scene.Ground().SceneObject);
        var bike = _scene.Runtime.CreateObject("bike");
        bike.Node.Position = new Vector3(0f, 3f, 0f);
        bike.AddComponent<PhysicsBody>();
        // The wheel has a collider but no body of its own, so it moves as part of the bike's body.
        // The contact is reported to both objects, and the ground is told of the wheel's collider.
        var wheel = _scene.Runtime.CreateObject("wheel", bike);
        wheel.AddComponent<SphereCollider>().Radius = 0.4f;
        var bikeLog = PhysicsScene.Recorder(bike);
        var wheelLog = PhysicsScene.Recorder(wheel);

        _scene.Steps(200);

        Assert.Single(bikeLog.Collisions);
        Assert.Single(wheelLog.Collisions);
        Assert.Same(wheel.GetComponent<SphereCollider>(), Assert.Single(groundLog.Collisions).Other);
    }

    /// <summary>
    /// Each name selects a switch arm below; one without an arm would leave the crate resting on
    /// the ground and fail the final check.
    /// </summary>
    public static TheoryData<string> Separations => new() { "ground off", "own collider off", "layers ignored", "pair ignored" };

    [Theory]
    [MemberData(nameof(Separations))]
    public void Colliders_kept_apart_stop_colliding_and_the_body_falls_through(string how)
    {
        var ground = _scene.Ground();
        var crate = _scene.Box("crate", new Vector3(0f, 0.5f, 0f));
        var own = crate.SceneObject.GetComponent<BoxCollider>()!;
        _scene.Steps(300);
        // The crate must be asleep before its support goes: a sleeping body that is not woken by
        // the change would stay hanging in place.
        Assert.True(crate.IsSleeping);

        switch (how)
        {
            case "ground off": ground.Enabled = false; break;
            case "own collider off": own.Enabled = false; break;
            case "layers ignored":
                crate.SceneObject.Layer = 8;
                ground.SceneObject.Layer = 9;
                _scene.Physics.IgnoreLayerCollision(8, 9);
                // Asked with the layers swapped, since the rule holds for the pair in either
                // order. The collider pair below is checked the same way.
                Assert.True(_scene.Physics.GetIgnoreLayerCollision(9, 8));
                break;
            case "pair ignored":
                _scene.Physics.IgnoreCollision(own, ground);
                Assert.True(_scene.Physics.GetIgnoreCollision(ground, own));
                break;
        }
        _scene.Steps(60);

        Assert.True(crate.Node.Position.Y < -5f, $"fell through ({crate.Node.Position.Y})");
    }

    [Fact]
    public void A_collider_switched_back_on_collides_again_and_layers_can_be_rejoined()
    {
        var ground = _scene.Ground();
        ground.Enabled = false;
        var crate = _scene.Box("crate", new Vector3(0f, 3f, 0f));
        // These steps last 0.1 s, so the crate is still above the ground when the collider comes
        // back.
        _scene.Steps(10);
        ground.Enabled = true;
        crate.SceneObject.Layer = 4;
        _scene.Physics.IgnoreLayerCollision(4, 0);
        // Takes back the rule set just before, so the landing below shows that the layers meet
        // again.
        _scene.Physics.IgnoreLayerCollision(4, 0, ignore: false);

        _scene.Steps(200);

        Assert.InRange(crate.Node.Position.Y, 0.48f, 0.502f);
        // A layer number out of range throws, unlike a bad collider value, which is refused with a
        // warning.
        Assert.Throws<ArgumentOutOfRangeException>(() => _scene.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Turning_a_solid_collider_off_and_on_recomputes_the_body_s_centre_of_mass()
    {
        // Without gravity, any movement of the node would come from the mass recomputation.
        _scene.Physics.Gravity = Vector3.Zero;
        var body = _scene.Runtime.CreateObject("bike").AddComponent<PhysicsBody>();
        var front = _scene.Runtime.CreateObject("front", body.SceneObject);
        front.Node.LocalPosition = new Vector3(0f, 0f, 2f);
        var frontBox = front.AddComponent<BoxCollider>();
        var rear = _scene.Runtime.CreateObject("rear", body.SceneObject);
        rear.AddComponent<BoxCollider>();
        _scene.Steps(1);
        // Two equal boxes at z 0 and z 2 balance at (0 + 2) / 2 = 1.
        Assert.Equal(new Vector3(0f, 0f, 1f), body.CenterOfMass);

        frontBox.Enabled = false;
        // Read without a step in between: switching the box off has to show in the centre at once.
        Assert.Equal(Vector3.Zero, body.CenterOfMass);
        frontBox.Enabled = true;
        _scene.Steps(1);
        Assert.Equal(new Vector3(0f, 0f, 1f), body.CenterOfMass);
        Assert.Equal(Vector3.Zero, body.Node.Position); // the object's origin never moved
    }
}
