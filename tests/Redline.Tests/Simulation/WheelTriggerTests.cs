// The wheel ground sensor: only objects tagged "Asphast" ground it; anything leaving clears it.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Xunit;

namespace Redline.Tests.Simulation;

public sealed class WheelTriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private SceneObject Surface(string tag)
    {
        var o = _host.Runtime.CreateObject("surface " + tag);
        o.Tag = tag;
        return o;
    }

    [Theory]
    [InlineData("Asphast", true)]
    [InlineData("Untagged", false)]
    [InlineData("asphast", false)]      // tags are exact
    [InlineData("Asphalt", false)]
    public void A_stay_report_grounds_the_wheel_only_on_the_road(string tag, bool grounded)
    {
        var wheel = _host.Runtime.CreateObject("wheel").AddComponent<WheelTrigger>();
        wheel.Stay(Surface(tag));
        Assert.Equal(grounded, wheel.isGrounded);
    }

    [Fact]
    public void Any_leave_clears_the_flag_until_the_next_stay_on_the_road()
    {
        var wheel = _host.Runtime.CreateObject("wheel").AddComponent<WheelTrigger>();
        var road = Surface("Asphast");
        var next = Surface("Asphast");
        var grass = Surface("Grass");
        wheel.Stay(road);
        wheel.Stay(grass);
        Assert.True(wheel.isGrounded);   // other tags change nothing
        wheel.Leave();                   // the grass left: whatever leaves, the flag drops
        Assert.False(wheel.isGrounded);
        wheel.Stay(next);
        Assert.True(wheel.isGrounded);
        wheel.Leave();                   // leaving one road piece while on the next reads ungrounded for a step
        Assert.False(wheel.isGrounded);
        wheel.Stay(next);
        Assert.True(wheel.isGrounded);
    }

    /// <summary>A box-bodied bike resting on a slab, with a sphere trigger and a sensor around its front wheel.</summary>
    private (PhysicsBody Body, WheelTrigger Wheel) BikeOnGround(string groundTag)
    {
        var ground = _host.Runtime.CreateObject("road");
        ground.Tag = groundTag;
        ground.Node.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 2f, 50f);

        var bike = _host.Runtime.CreateObject("bike");
        bike.Node.Position = new Vector3(0f, 1f, 0f);
        var body = bike.AddComponent<PhysicsBody>();
        bike.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 4f);
        var front = _host.Runtime.CreateObject("front wheel", bike);
        front.Node.LocalPosition = new Vector3(0f, -0.4f, 1.5f);
        var sphere = front.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        return (body, front.AddComponent<WheelTrigger>());
    }

    [Fact]
    public void Through_the_physics_layer_the_road_grounds_the_wheel_and_lifting_off_clears_it()
    {
        var (body, wheel) = BikeOnGround(WheelTrigger.RoadTag);
        _host.RunSeconds(1f);
        Assert.True(wheel.isGrounded);

        body.Position += new Vector3(0f, 5f, 0f);     // the front is well clear of the road
        _host.RunFrames(1);
        Assert.False(wheel.isGrounded);
    }

    [Fact]
    public void Through_the_physics_layer_a_surface_that_is_not_road_never_grounds_the_wheel()
    {
        var (_, wheel) = BikeOnGround("Untagged");
        for (var i = 0; i < 60; i++)
        {
            _host.RunFrames(1);
            Assert.False(wheel.isGrounded);
        }
    }
}
