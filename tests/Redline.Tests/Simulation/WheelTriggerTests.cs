// The wheel ground sensor: only objects tagged "Asphast" ground it; anything leaving clears it.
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
}
