// Shifting by hand: a gear press changes one gear through the transmission, under the same lock as the automatic shift.
using Redline.Game.Bike.Simulation;
using Xunit;
using static Redline.Tests.Simulation.SimFixture;

namespace Redline.Tests.Simulation;

public sealed class HandShiftTests
{
    /// <summary>A drivetrain shifting by hand, ridden in frames of 1/64 s, with the changes it made.</summary>
    private sealed class HandRider
    {
        public readonly Drivetrain Bike;
        public readonly List<(int Frame, ShiftChange Change)> Shifts = new();
        private int _frame;
        private double _now;

        public HandRider(EngineVaribles varibles)
        {
            Bike = NewDrivetrain(varibles);
            Bike.autoShift.ShiftByHand = true;
            Bike.Input.Acceleration = true;
        }

        /// <summary>Frames with no press.</summary>
        public void Run(int frames, bool isFallOff = false)
        {
            for (var i = 0; i < frames; i++) Step(up: false, down: false, isFallOff);
        }

        /// <summary>One frame with a press, as the controls give it: true in that frame only.</summary>
        public void Press(bool up = true, bool isFallOff = false) => Step(up, !up, isFallOff);

        private void Step(bool up, bool down, bool isFallOff)
        {
            _frame++;
            _now += Dt;
            Bike.Input.GearUp = up;
            Bike.Input.GearDown = down;
            var change = Bike.Frame(Dt, _now, isFallOff);
            if (change != ShiftChange.None) Shifts.Add((_frame, change));
        }
    }

    [Fact]
    public void No_press_no_shift_even_far_past_the_automatic_point()
    {
        var rider = new HandRider(Varibles(2f, 1.5f, 1f));
        rider.Run(64 * 10);
        Assert.Empty(rider.Shifts);
        Assert.Equal(0, rider.Bike.transmission.currentGear);
        // Held at the gear's top speed, the bike just stops gaining.
        Assert.Equal(rider.Bike.transmission.targetSpeedAtGear![0], rider.Bike.transmission.currentSpeed);
        rider.Bike.Input.Acceleration = false;
        rider.Run(64 * 10);
        Assert.Empty(rider.Shifts);
    }

    [Fact]
    public void A_gear_up_press_shifts_once_with_the_speed_matched_rpm_and_a_press_within_the_lock_is_lost()
    {
        var rider = new HandRider(Varibles(2f, 1.5f, 1.2f, 1f));
        rider.Run(64);
        var speed = rider.Bike.transmission.currentSpeed;
        rider.Press();
        Assert.Single(rider.Shifts);
        Assert.Equal(1, rider.Bike.transmission.currentGear);
        Assert.True(rider.Bike.autoShift.inChangeGearProcess);
        // Gear 1 tops at 100 ÷ 1.5; the engine drops to the share of it the road speed is.
        Assert.Equal(rider.Bike.transmission.currentSpeed / (100f / 1.5f), rider.Bike.engine.normalizeRPM, 2);
        Assert.True(speed > 0f);

        // The 0.25 s lock is 16 frames after the shift: a press in it does nothing, and is not kept for later.
        rider.Run(5);
        rider.Press();
        rider.Run(30);
        Assert.Single(rider.Shifts);
        Assert.False(rider.Bike.autoShift.inChangeGearProcess);

        rider.Press();
        Assert.Equal(2, rider.Shifts.Count);
        Assert.Equal(2, rider.Bike.transmission.currentGear);
    }

    [Fact]
    public void A_gear_down_press_shifts_down_and_the_ends_of_the_gearbox_hold()
    {
        var rider = new HandRider(Varibles(2f, 1f));
        rider.Press(up: false);                     // already in first
        Assert.Empty(rider.Shifts);
        rider.Press();
        rider.Run(20);
        rider.Press();                              // already in top
        Assert.Single(rider.Shifts);
        Assert.Equal(1, rider.Bike.transmission.currentGear);
        rider.Run(64 * 5);
        rider.Press(up: false);
        Assert.Equal(ShiftChange.Down, rider.Shifts[^1].Change);
        Assert.Equal(0, rider.Bike.transmission.currentGear);
        // Above first gear's top speed: the engine sits on its limit and the road speed is pulled down to the gear's top.
        Assert.Equal(1f, rider.Bike.engine.normalizeRPM);
        var before = rider.Bike.transmission.currentSpeed;
        rider.Run(1);
        Assert.True(rider.Bike.transmission.currentSpeed < before);
    }

    [Theory]
    [InlineData(TransmissionType.Auto, false)]       // an automatic's belt has nothing to shift
    [InlineData(TransmissionType.Manual, true)]      // no shift while fallen off
    public void A_press_does_nothing(TransmissionType type, bool fallenOff)
    {
        var varibles = Varibles(2f, 1f);
        varibles.transmissionType = type;
        var rider = new HandRider(varibles);
        rider.Run(64);
        rider.Press(isFallOff: fallenOff);
        Assert.Empty(rider.Shifts);
        Assert.Equal(0, rider.Bike.transmission.currentGear);
        Assert.False(rider.Bike.autoShift.inChangeGearProcess);
    }
}
