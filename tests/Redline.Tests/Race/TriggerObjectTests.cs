// The start and finish line trigger: which colliders count, one report per body, the listening switch and a line switched off and on.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Race;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Race;

/// <summary>
/// Checks which bodies a trigger box reports as they cross it, and how often, in a headless host
/// stepping frames of 1/60 s. The constructor builds the line and subscribes handlers that append
/// "enter", "exit" and "stay" to one list. A test then adds a body through Rider, sends it across
/// with RideThrough or places it by hand, and reads the list and OccupantCount. Gravity is zeroed
/// so that only the velocity or position a test sets moves the body.
/// </summary>
public sealed class TriggerObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);
    private readonly TriggerObject _line;
    private readonly List<string> _events = new();

    public TriggerObjectTests()
    {
        Log.ToConsole = false;
        var runtime = _host.Runtime;
        _line = runtime.Build(() =>
        {
            var o = runtime.CreateObject("Line");
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(20f, 20f, 4f);
            return o.AddComponent<TriggerObject>();
        });
        _line.TriggerEnter += () => _events.Add("enter");
        _line.TriggerExit += () => _events.Add("exit");
        _line.TriggerStay += () => _events.Add("stay");
        runtime.Physics.Gravity = Vector3.Zero;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A body at z = -10 with a solid collider on itself and one on a child, and a trigger sphere on another child.</summary>
    private PhysicsBody Rider(string bodyTag, string childTag = "Untagged", bool solidChildOnly = false)
    {
        var runtime = _host.Runtime;
        return runtime.Build(() =>
        {
            var o = runtime.CreateObject("Rider");
            o.Tag = bodyTag;
            o.Node.Position = new Vector3(0f, 0f, -10f);
            var body = o.AddComponent<PhysicsBody>();
            // With solidChildOnly the rider's own object has no collider, so the wheel, one unit
            // ahead, is its only solid one.
            if (!solidChildOnly) o.AddComponent<SphereCollider>().Radius = 0.5f;
            var wheel = runtime.CreateObject("Wheel", o);
            wheel.Tag = childTag;
            wheel.Node.LocalPosition = new Vector3(0f, 0f, 1f);
            wheel.AddComponent<SphereCollider>().Radius = 0.5f;
            var sensor = runtime.CreateObject("Sensor", o);
            var s = sensor.AddComponent<SphereCollider>();
            s.IsTrigger = true;
            s.Radius = 0.8f;
            return body;
        });
    }

    private void RideThrough(PhysicsBody body)
    {
        // At 20 units/s for 1.5 s the body travels 30 units, from z = -10 to about z = 20, well
        // clear of the 4-unit-deep box.
        body.Velocity = new Vector3(0f, 0f, 20f);
        _host.RunSeconds(1.5f);
    }

    [Theory]
    [InlineData("Player", "Untagged", false, true)]  // the body's object carries the tag
    [InlineData("Untagged", "Player", true, true)]   // only a collider's own object does
    [InlineData("Enemy", "Untagged", false, false)]
    [InlineData("player", "Untagged", false, false)] // exactly the tag, case and all
    public void A_body_counts_once_through_its_own_tag_or_a_collider_s_and_anything_else_is_ignored(string bodyTag, string childTag, bool childOnly, bool counts)
    {
        RideThrough(Rider(bodyTag, childTag, childOnly));
        var stays = _events.Count(e => e == "stay");
        // The stays are counted first, then removed, so that the remaining list can be compared as
        // an exact order of enter and exit.
        _events.RemoveAll(e => e == "stay");
        if (counts)
        {
            Assert.Equal(["enter", "exit"], _events);
            // One stay per physics step while inside, not one per collider.
            Assert.InRange(stays, 1, 60);
        }
        else
        {
            Assert.Empty(_events);
            Assert.Equal(0, stays);
        }
        Assert.Equal(0, _line.OccupantCount);
    }

    [Fact]
    public void Nothing_is_raised_while_the_line_is_not_listening()
    {
        _line.isTriggerListening = false;
        RideThrough(Rider("Player"));
        Assert.Empty(_events);
    }

    [Fact]
    public void A_body_inside_a_line_that_is_switched_off_and_on_enters_it_again()
    {
        var body = Rider("Player");
        body.Position = Vector3.Zero;
        _host.RunFrames(3);
        Assert.Equal("enter", _events[0]);
        // Cleared before the line is switched off, so the next event other than a stay must be a
        // fresh enter; an exit raised by the switching would fail the check.
        _events.Clear();
        _line.SceneObject.SetActive(false);
        _host.RunFrames(3);
        _line.SceneObject.SetActive(true);
        _host.RunFrames(3);
        Assert.Equal("enter", _events.FirstOrDefault(e => e != "stay"));
        // One, not two: the occupancy from before the switch must not be counted again.
        Assert.Equal(1, _line.OccupantCount);
    }

    [Fact]
    public void A_body_untagged_while_inside_still_leaves()
    {
        var body = Rider("Player");
        body.Position = Vector3.Zero;
        _host.RunFrames(3);
        // The tag goes while the body is inside, so its exit cannot depend on the tag it carries
        // when it leaves.
        body.SceneObject.Tag = "Untagged";
        body.Position = new Vector3(0f, 0f, 30f);
        _host.RunFrames(3);
        Assert.Equal(["enter", "exit"], _events.Where(e => e != "stay"));
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        LoggedErrors.Expect("listener failed");
        var reached = false;
        // Subscribed ahead of the listener that sets the flag. A plain multicast call would stop
        // at this exception and leave reached false.
        _line.TriggerEnter += () => throw new InvalidOperationException("boom");
        _line.TriggerEnter += () => reached = true;
        RideThrough(Rider("Player"));
        Assert.True(reached);
        Assert.Contains(Log.Recent, l => l.Contains("TriggerEnter listener failed"));
    }
}
