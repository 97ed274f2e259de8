// The transmission model: road speed by input, per-gear top speeds, the acceleration window and resets.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Xunit;
using static Redline.Tests.Simulation.SimFixture;

namespace Redline.Tests.Simulation;

public sealed class TransmissionTests
{
    private static void Drive(Transmission t, float torque, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            t.torque = torque;
            t.TransmissionUpdate(Dt);
        }
    }

    [Fact]
    public void Top_speeds_per_gear_are_built_on_the_first_reset_and_never_rebuilt()
    {
        var v = Varibles(2f, 1.25f, 1f);
        var t = NewTransmission(new BikeInputInterface(), v);
        Assert.Equal([50f, 80f, 100f], t.targetSpeedAtGear!);

        v.gearBox.finalRatio = 2f;       // a later engine mode does not reach the list
        t.ResetAllValue();
        Assert.Equal([50f, 80f, 100f], t.targetSpeedAtGear!);
        Assert.Equal(4f, t.totalRatio);          // gear 0's 2 × the new final ratio 2
    }

    [Theory]
    // throttle, clutch, expected speed change per frame from 40 km/h (gear top 50, torque 20/s)
    [InlineData(true, false, 20f / 64f)]
    [InlineData(true, true, -8f / 64f)]     // clutch pulled: DecreaseSpeedOnCluth, whatever the throttle
    [InlineData(false, true, -8f / 64f)]
    [InlineData(false, false, -16f / 64f)]  // throttle closed, engaged: DecreaseSpeedOnLoad
    public void Road_speed_moves_by_input(bool throttle, bool clutch, float perFrame)
    {
        var input = new BikeInputInterface { Acceleration = true };
        var t = NewTransmission(input, Varibles(2f));
        Drive(t, 20f, 128);                  // 2 s at 20 km/h/s
        Assert.Equal(40f, t.currentSpeed, 4);
        input.Acceleration = throttle;
        input.Cluth = clutch;
        Drive(t, 20f, 1);
        Assert.Equal(40f + perFrame, t.currentSpeed, 4);
    }

    [Fact]
    public void Speed_approaches_the_gear_top_speed_and_stops_there()
    {
        var input = new BikeInputInterface { Acceleration = true };
        var t = NewTransmission(input, Varibles(2f));
        Drive(t, 20f, 64 * 4);
        Assert.Equal(50f, t.currentSpeed);
        Assert.Equal(50f, t.targetSpeed);
        Assert.Equal(1f, t.currentSpeedOnTargetSpeed);
        Drive(t, 20f, 1);
        Assert.Equal(1f, t.normalizeRpmOnSpeed, 6);
    }

    [Fact]
    public void Zero_torque_with_the_throttle_open_holds_the_speed()
    {
        var input = new BikeInputInterface { Acceleration = true };
        var t = NewTransmission(input, Varibles(2f));
        Drive(t, 20f, 64);
        var speed = t.currentSpeed;
        Drive(t, 0f, 64);
        Assert.Equal(speed, t.currentSpeed);
    }

    [Fact]
    public void The_speed_matched_rpm_uses_the_speed_before_this_frame_and_is_not_clamped()
    {
        var input = new BikeInputInterface { Acceleration = true };
        var v = Varibles(1f, 1f);
        var t = NewTransmission(input, v);
        Drive(t, 20f, 64 * 6);               // at the gear's top speed of 100
        v.gearBox.finalRatio = 2f;           // the gear's top speed halves under the moving bike
        input.Acceleration = false;
        Drive(t, 0f, 1);
        Assert.Equal(2f, t.normalizeRpmOnSpeed, 5);   // 100 ÷ 50, from the speed before the frame
    }

    [Fact]
    public void The_acceleration_value_samples_the_speed_gained_over_each_window()
    {
        var input = new BikeInputInterface { Acceleration = true };
        var t = NewTransmission(input, Varibles(1f));
        const float perFrame = 20f / 64f;
        // At 64 fps the window counts seven frames past 0.1 s and samples on the eighth.
        for (var frame = 1; frame <= 24; frame++)
        {
            Drive(t, 20f, 1);
            var expected = frame < 8 ? 0f : 8 * perFrame;
            Assert.Equal(expected, t.accelerationValue, 4);
        }
        input.Acceleration = false;          // slowing shows as a negative value at the next sample
        Drive(t, 20f, 8);
        Assert.Equal(-8 * 16f / 64f, t.accelerationValue, 4);
    }

    [Fact]
    public void A_reset_stands_the_bike_still_in_gear_0_but_the_acceleration_value_lingers_one_window()
    {
        var input = new BikeInputInterface { Acceleration = true };
        var t = NewTransmission(input, Varibles(2f, 1f));
        Drive(t, 20f, 40);
        var lingering = t.accelerationValue;
        Assert.True(lingering > 0f);
        t.ResetAllValue();
        Assert.Equal((0f, 0f, 0, 0f), (t.currentSpeed, t.targetSpeed, t.currentGear, t.currentSpeedOnTargetSpeed));
        Assert.Equal(lingering, t.accelerationValue);

        input.Acceleration = false;
        for (var i = 0; i < 7; i++) { Drive(t, 0f, 1); Assert.Equal(lingering, t.accelerationValue); }
        Drive(t, 0f, 1);
        Assert.Equal(0f, t.accelerationValue);
    }

    [Fact]
    public void Gear_changes_set_the_rpm_that_matches_the_speed_in_the_new_gear()
    {
        var input = new BikeInputInterface { Acceleration = true };
        var t = NewTransmission(input, Varibles(2f, 1f));
        Drive(t, 20f, 148);                  // 46.25 km/h in a gear topping at 50: under 95 %
        Assert.False(t.isCanNextGear);
        Drive(t, 20f, 8);                    // 48.75: 97.5 %
        Assert.True(t.isCanNextGear);
        t.NextGear();
        Assert.Equal(1, t.currentGear);
        Assert.Equal(48.75f, t.speedOnChangeGear, 4);
        Assert.Equal(0.4875f, t.normalizeRpmAfterChangeGear, 4);
        Assert.False(t.isCanNextGear);       // top gear
        Assert.True(t.isCanPreGear);         // 48.75 is below gear 0's top speed of 50
        t.PreGear();
        Assert.Equal(0.975f, t.normalizeRpmAfterChangeGear, 4);
    }
}
