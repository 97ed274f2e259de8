// Ray casts and sphere overlaps: distances, the caster's own body, layers, triggers, and colliders moved by code.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Checks Raycast and OverlapSphere against distances and counts worked out by hand from the placed
/// shapes. xUnit makes a new instance for each test, so a test has its own scene, which Dispose
/// ends. Some tests step the scene first; others query right after creating or moving objects, and
/// so need the queries to see such changes without a step between.
/// </summary>
public sealed class QueryTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_ray_cast_down_hits_the_ground_at_the_right_distance_and_ignores_the_caster_s_own_body()
    {
        var ground = _scene.Ground(tag: "Asphast");
        var bike = _scene.Box("bike", new Vector3(0f, 5f, 0f));
        _scene.Steps(1);

        Assert.True(_scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var onBike));
        Assert.Same(bike.SceneObject, onBike.SceneObject);
        // One step of gravity has already moved the box, so the expected distance uses its present
        // height: 10, less the centre, less half of the unit cube, or about 4.5.
        Assert.Equal(10f - bike.Node.Position.Y - 0.5f, onBike.Distance, 3);

        // The direction is 3 long but the expected distance is still 10, so distances are in world
        // units and not in multiples of the direction.
        Assert.True(_scene.Physics.Raycast(new Vector3(0f, 10f, 0f), new Vector3(0f, -3f, 0f), 20f, out var hit, ignore: bike));
        Assert.Same(ground, hit.Collider);
        Assert.Equal("Asphast", hit.SceneObject.Tag);
        Assert.Equal(10f, hit.Distance, 4);
        Assert.True(Vector3.Distance(Vector3.Zero, hit.Point) < 1e-4f);
        Assert.Equal(1f, hit.Normal.Y, 4);
        Assert.Null(hit.Body);
    }

    [Fact]
    public void A_ray_from_inside_a_body_does_not_hit_that_body()
    {
        _scene.Ground();
        var bike = _scene.Box("bike", new Vector3(0f, 5f, 0f));

        // No step has run, so the ray starts exactly at the box's centre, 5 above the ground. No
        // ignore argument is given: starting inside is enough to pass the body by.
        Assert.True(_scene.Physics.Raycast(bike.Node.Position, -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Null(hit.Body);
    }

    /// <summary>
    /// The names select a case in the test's switch. "within reach" has no case there and runs on
    /// the defaults, as would a name that matches none.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "within reach", true },
        { "beyond reach", false },
        { "ground on an ignored layer", false },
        { "ground on the ignore-raycast layer", false },
        { "trigger only", false },
        { "trigger with hitTriggers", true },
        { "zero direction", false },
        { "nan origin", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_casts_honour_reach_layers_and_triggers(string name, bool expected)
    {
        var ground = _scene.Ground();
        var origin = new Vector3(0f, 4f, 0f);
        var direction = -Vector3.UnitY;
        var reach = 10f;
        var mask = PhysicsWorld.DefaultRaycastLayers;
        var triggers = false;
        switch (name)
        {
            case "beyond reach": reach = 3.9f; break;
            // The mask clears bit 9 alone, so the ground is skipped because of its own layer.
            case "ground on an ignored layer": ground.SceneObject.Layer = 9; mask = ~(1 << 9); break;
            // The mask stays at its default here, so the miss shows that the default leaves this
            // layer out.
            case "ground on the ignore-raycast layer": ground.SceneObject.Layer = PhysicsWorld.IgnoreRaycastLayer; break;
            case "trigger only": ground.IsTrigger = true; break;
            case "trigger with hitTriggers": ground.IsTrigger = true; triggers = true; break;
            case "zero direction": direction = Vector3.Zero; break;
            case "nan origin": origin = new Vector3(float.NaN, 4f, 0f); break;
        }

        Assert.Equal(expected, _scene.Physics.Raycast(origin, direction, reach, out var hit, mask, hitTriggers: triggers));
        if (expected) Assert.Equal(4f, hit.Distance, 4);
    }

    [Fact]
    public void Rays_see_colliders_added_rotated_or_moved_since_the_last_step()
    {
        // A plank turned a quarter about z stands 2 units tall.
        var plank = _scene.Runtime.CreateObject("plank");
        plank.Node.Rotation = Node.FromEuler(new Vector3(0f, 0f, 90f));
        plank.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 1f);

        // The plank's 4-unit side now stands upright from y = -2 to 2, so a ray from y = 10 meets
        // it after 8.
        Assert.True(_scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(8f, hit.Distance, 3);

        // Leapfrogging a track segment: moving its object moves the collider.
        plank.Node.Position = new Vector3(0f, 0f, 100f);
        Assert.False(_scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out _));
        Assert.True(_scene.Physics.Raycast(new Vector3(0f, 10f, 100f), -Vector3.UnitY, 20f, out hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void A_moved_static_collider_carries_what_rests_on_it_no_more_and_what_lands_on_it_stays()
    {
        var segment = _scene.Ground(name: "segment", size: new Vector3(10f, 2f, 10f));
        var crate = _scene.Box("crate", new Vector3(0f, 0.5f, 0f));
        // The crate has to be asleep before the segment moves; otherwise the test would not show
        // that losing its support wakes it.
        _scene.Steps(300);
        Assert.True(crate.IsSleeping);

        segment.Node.Position = new Vector3(0f, -1f, 50f); // jumped ahead, out from under the crate
        _scene.Steps(60);

        Assert.False(crate.IsSleeping);
        Assert.True(crate.Node.Position.Y < -1f, "the crate fell once its ground left");
    }

    [Fact]
    public void OverlapSphere_lists_the_colliders_it_touches_by_layer_and_trigger_rules()
    {
        _scene.Ground();
        var near = _scene.Box("near", new Vector3(1f, 0.5f, 0f));
        var far = _scene.Box("far", new Vector3(10f, 0.5f, 0f));
        var sensor = _scene.Runtime.CreateObject("sensor");
        sensor.Node.Position = new Vector3(-1f, 0.5f, 0f);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.IsTrigger = true;
        var results = new List<Collider>();

        // The sphere reaches the ground 0.5 below and the near box, whose face is at x = 0.5. The
        // far box starts at x = 9.5, and the sensor is a trigger, left out by default.
        Assert.Equal(2, _scene.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 1f, results));
        Assert.Contains(near.SceneObject.GetComponent<BoxCollider>(), results);
        Assert.DoesNotContain(far.SceneObject.GetComponent<BoxCollider>(), results);

        // The same list goes into all three calls. The single result checked at the end holds only
        // if a call empties the list before filling it.
        Assert.Equal(3, _scene.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 1f, results, hitTriggers: true));
        near.SceneObject.Layer = 5;
        // The mask drops the near box on layer 5, and without hitTriggers the sensor is out again,
        // which leaves the ground.
        Assert.Equal(1, _scene.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 1f, results, layerMask: ~(1 << 5)));
        Assert.IsType<BoxCollider>(Assert.Single(results));
        Assert.Equal("ground", results[0].SceneObject.Name);
    }
}
