// The wheelie model: torque by input, the proactive and reactive parts, and the landing counter-torque.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Xunit;

namespace Redline.Tests.Simulation;

/// <summary>
/// Checks the wheelie model in two stages: WheelieUpdate turns rider input, seat height and
/// acceleration into currentWheelieTorque, and wheelieFixedUpdate hands that torque to a body and
/// handles the landing. Each test gets a wired, reset model from Make, changes the shared input
/// object or the model's values, then steps it. No physics engine is involved, since FakeBody
/// stands in for the bike and records the calls.
/// </summary>
public sealed class WheelieTests
{
    /// <summary>Records what the model does to the body.</summary>
    private sealed class FakeBody : IWheelieBody
    {
        public float PitchAngularVelocity { get; set; }
        /// <summary>
        /// Kept in call order, one entry per call, so a test can tell the step's own torque from a
        /// counter-torque added after it.
        /// </summary>
        public readonly List<float> Torques = new();
        public int Stops;
        public void AddPitchTorque(float noseUpTorque) => Torques.Add(noseUpTorque);
        /// <summary>
        /// Zeroing the velocity here makes order matter: a counter-torque computed after the stop
        /// would be recorded as 0.
        /// </summary>
        public void StopRotation() { Stops++; PitchAngularVelocity = 0f; }
    }

    /// <summary>
    /// The proactive part is force × control × seat factor × acceleration scale. The reactive seat
    /// curve is flat, so that part depends on acceleration alone: nothing at 1, the full 100 at 2.
    /// </summary>
    private static WheelieSetting Setting(bool proactive = true, bool reactive = true) => new()
    {
        canProactiveWheelie = proactive,
        ProactiveWheelieForce = 1000f,
        ProactiveTorque_On_SeatHeightPosition = Curve.Linear((4f, 1f), (5f, 2f)),
        ProactiveTorque_ScaleOn_AccelerationValue = Curve.Linear((0f, 0.5f), (2f, 1f)),
        canReactiveWheelie = reactive,
        ReactiveWheelieForce = 100f,
        ReactiveTorque_On_SeatHeightPosition = Curve.Constant(1f),
        ReactiveTorque_ScaleOn_AccelerationValue = Curve.Linear((1f, 0f), (2f, 1f)),
    };

    /// <summary>
    /// The returned input is the very object wired into the model, so a change to it takes effect
    /// at the next WheelieUpdate.
    /// </summary>
    private static (Wheelie Wheelie, BikeInputInterface Input) Make(WheelieSetting setting, float revTorque = 3f)
    {
        var input = new BikeInputInterface();
        var w = new Wheelie();
        w.Wire(input, new StabilityVaribles { WheelieRevTorque = revTorque }, setting);
        w.ResetAllValue();
        // Set after the reset, so these values hold whatever the reset clears.
        w.currentSeatHeight = 4.5f;        // proactive seat factor 1.5
        w.AccelerationValue = 2f;          // proactive scale 1, reactive scale 1
        return (w, input);
    }

    [Theory]
    // throttle, clutch, wheelie control, canProactive, canReactive, expected torque
    [InlineData(true, false, 1f, true, true, 1000f * 1.5f + 100f)]
    [InlineData(true, false, 0.5f, true, true, 500f * 1.5f + 100f)]
    [InlineData(true, false, 0f, true, true, 100f)]          // reactive alone, the rider asks nothing
    [InlineData(true, false, 1f, false, true, 100f)]         // the control has no effect without proactive wheelies
    [InlineData(true, false, 1f, true, false, 1500f)]
    [InlineData(true, false, 1f, false, false, 0f)]
    [InlineData(false, false, 1f, true, true, 0f)]           // throttle closed
    [InlineData(true, true, 1f, true, true, 0f)]             // clutch pulled
    [InlineData(false, true, 1f, true, true, 0f)]
    public void Torque_comes_only_with_the_throttle_open_and_the_clutch_engaged(bool throttle, bool clutch, float control, bool proactive, bool reactive, float expected)
    {
        var (w, input) = Make(Setting(proactive, reactive));
        input.Acceleration = throttle;
        input.Cluth = clutch;
        input.WheelieValue = control;
        w.WheelieUpdate();
        Assert.Equal(expected, w.currentWheelieTorque, 3);
    }

    [Fact]
    public void Torque_follows_the_seat_height_and_the_acceleration_and_drops_to_0_at_once()
    {
        var (w, input) = Make(Setting());
        input.Acceleration = true;
        input.WheelieValue = 1f;
        w.currentSeatHeight = 5f;
        w.AccelerationValue = 1f;
        w.WheelieUpdate();
        // Seat height 5 gives factor 2, and acceleration 1 lies halfway between 0.5 and 1, giving
        // 0.75. The reactive scale is 0 there, so the total is 1500.
        Assert.Equal(1000f * 2f * 0.75f + 0f, w.currentWheelieTorque, 3);
        w.currentSeatHeight = 0f;          // not measured yet: the curves are read at 0, their first key
        w.WheelieUpdate();
        Assert.Equal(1000f * 1f * 0.75f, w.currentWheelieTorque, 3);
        input.Acceleration = false;
        w.WheelieUpdate();
        // Compared without a tolerance: the torque must be exactly 0 after one update, with no
        // fading out.
        Assert.Equal(0f, w.currentWheelieTorque);
    }

    [Fact]
    public void The_landing_counter_torque_fires_once_per_wheelie_and_stops_the_rotation()
    {
        var (w, input) = Make(Setting());
        input.Acceleration = true;
        input.WheelieValue = 1f;
        w.WheelieUpdate();
        var body = new FakeBody();

        w.wheelieFixedUpdate(body, isWheelie: false);            // after a reset: armed, nothing to land from
        // The 1600 is 1000 × 1.5 proactive plus 100 reactive, as computed by the WheelieUpdate
        // above.
        Assert.Equal([1600f], body.Torques);
        Assert.Equal(0, body.Stops);

        w.wheelieFixedUpdate(body, isWheelie: true);
        w.wheelieFixedUpdate(body, isWheelie: true);
        // False while a landing is still owed its counter-torque; it turns true once that has been
        // applied.
        Assert.False(w.AddRevTorque);
        input.Acceleration = false;
        w.WheelieUpdate();
        // Drops the three 1600 entries so far, so the list holds only the steps after the wheelie.
        body.Torques.Clear();

        body.PitchAngularVelocity = 2f;                          // the nose comes down at 2 rad/s
        w.wheelieFixedUpdate(body, isWheelie: false);
        Assert.Equal([0f, 3f * 2f], body.Torques);               // this step's torque, then the counter-torque
        Assert.Equal(1, body.Stops);
        Assert.Equal(0f, body.PitchAngularVelocity);
        Assert.True(w.AddRevTorque);

        // A velocity other than 0 is needed here, or a wrongly repeated counter-torque would be
        // recorded as 0 and look like an ordinary step.
        body.PitchAngularVelocity = 1f;
        w.wheelieFixedUpdate(body, isWheelie: false);            // still down: no second counter-torque
        w.wheelieFixedUpdate(body, isWheelie: false);
        Assert.Equal(1, body.Stops);
        // The landing step left two entries, 0 and 6; the two grounded steps after it add a single
        // 0 each.
        Assert.Equal([0f, 6f, 0f, 0f], body.Torques);

        w.wheelieFixedUpdate(body, isWheelie: true);             // a momentary loss of contact counts as a wheelie
        w.wheelieFixedUpdate(body, isWheelie: false);
        Assert.Equal(2, body.Stops);
    }

    [Fact]
    public void A_reset_clears_the_torque_and_disarms_the_landing()
    {
        var (w, input) = Make(Setting());
        input.Acceleration = true;
        w.WheelieUpdate();
        // One wheelie step makes a landing due, so the reset has something to cancel.
        w.wheelieFixedUpdate(new FakeBody(), isWheelie: true);
        w.ResetAllValue();
        Assert.Equal(0f, w.currentWheelieTorque);
        // With this spin, a landing still armed would call StopRotation and raise the count.
        var body = new FakeBody { PitchAngularVelocity = 5f };
        w.wheelieFixedUpdate(body, isWheelie: false);
        Assert.Equal(0, body.Stops);
    }
}
