// The wheel ground sensor: only colliders tagged "Asphast" ground it; any collider leaving clears it.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Xunit;

namespace Redline.Tests.Simulation;

public sealed class WheelTriggerTests : IDisposable
{
    private sealed class Surface : Collider { }

    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private Collider Make(string tag)
    {
        var o = _host.Runtime.CreateObject("surface " + tag);
        o.Tag = tag;
        return o.AddComponent<Surface>();
    }

    [Theory]
    [InlineData("Asphast", true)]
    [InlineData("Untagged", false)]
    [InlineData("asphast", false)]      // tags are exact
    [InlineData("Asphalt", false)]
    public void A_stay_report_grounds_the_wheel_only_on_the_road(string tag, bool grounded)
    {
        var wheel = _host.Runtime.CreateObject("wheel").AddComponent<WheelTrigger>();
        wheel.CallTriggerStay(Make(tag));
        Assert.Equal(grounded, wheel.isGrounded);
    }

    [Fact]
    public void Any_leave_clears_the_flag_until_the_next_stay_on_the_road()
    {
        var wheel = _host.Runtime.CreateObject("wheel").AddComponent<WheelTrigger>();
        var road = Make("Asphast");
        var next = Make("Asphast");
        var grass = Make("Grass");
        wheel.CallTriggerStay(road);
        wheel.CallTriggerStay(grass);
        Assert.True(wheel.isGrounded);   // other tags change nothing
        wheel.CallTriggerLeave(grass);
        Assert.False(wheel.isGrounded);  // whatever left, the flag drops
        wheel.CallTriggerStay(next);
        Assert.True(wheel.isGrounded);
        wheel.CallTriggerLeave(road);    // leaving one road piece while on the next reads ungrounded for a step
        Assert.False(wheel.isGrounded);
    }
}
