// Automatic shifting: up at 95 % with the throttle open, down with it closed, one change per ShiftDelay.
using System.Collections;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Xunit;
using static Redline.Tests.Simulation.SimFixture;

namespace Redline.Tests.Simulation;

public sealed class AutoShiftTests
{
    /// <summary>Runs frames of 1/64 s and records the frame of every shift.</summary>
    private sealed class Rider
    {
        public readonly Drivetrain Bike;
        public readonly List<(int Frame, ShiftChange Change, float SpeedBefore, float RpmAfter)> Shifts = new();
        public int Frame;
        private double _now;

        public Rider(Drivetrain bike) { Bike = bike; }

        public void Run(int frames, bool isFallOff = false)
        {
            for (var i = 0; i < frames; i++)
            {
                Frame++;
                _now += Dt;
                var before = Bike.transmission.currentSpeed;
                var change = Bike.Frame(Dt, _now, isFallOff);
                if (change != ShiftChange.None) Shifts.Add((Frame, change, before, Bike.engine.normalizeRPM));
            }
        }
    }

    [Fact]
    public void A_one_gear_bike_never_shifts()
    {
        var rider = new Rider(NewDrivetrain(Varibles(1.5f)));
        rider.Run(64 * 10);
        rider.Bike.Input.Acceleration = false;
        rider.Run(64 * 10);
        Assert.Empty(rider.Shifts);
        Assert.Equal(0, rider.Bike.transmission.currentGear);
    }

    [Fact]
    public void Full_throttle_climbs_to_the_last_gear_and_stays_there()
    {
        var rider = new Rider(NewDrivetrain(Varibles(2f, 1.5f, 1.2f, 1f)));
        rider.Run(64 * 30);
        Assert.Equal(3, rider.Bike.transmission.currentGear);
        Assert.Equal(3, rider.Shifts.Count);
        Assert.All(rider.Shifts, s => Assert.Equal(ShiftChange.Up, s.Change));
    }

    [Fact]
    public void An_up_shift_at_95_percent_drops_the_rpm_by_the_ratio_step()
    {
        var rider = new Rider(NewDrivetrain(Varibles(2f, 1.5f, 1f)));
        rider.Run(64 * 4);
        var first = rider.Shifts[0];
        // Gear 0 tops at 50: the shift comes on the first frame at or above 47.5.
        Assert.InRange(rider.Bike.transmission.targetSpeedAtGear![0] * 0.95f, first.SpeedBefore, first.SpeedBefore + 20f / 64f);
        Assert.Equal(0.95f * (1.5f / 2f), first.RpmAfter, 2);
    }

    [Fact]
    public void No_second_shift_comes_within_the_shift_delay_even_when_the_next_95_percent_is_reached_sooner()
    {
        // Close ratios: each next gear's 95 % is only a few frames away, the 0.25 s lock (16 frames) decides.
        var rider = new Rider(NewDrivetrain(Varibles(2f, 1.95f, 1.9f, 1.85f)));
        rider.Run(64 * 5);
        Assert.Equal(3, rider.Shifts.Count);
        // Locked for the shift's own frame and the 16 after it; free on the 17th.
        Assert.Equal(17, rider.Shifts[1].Frame - rider.Shifts[0].Frame);
        Assert.Equal(17, rider.Shifts[2].Frame - rider.Shifts[1].Frame);
    }

    [Fact]
    public void Closing_the_throttle_shifts_down_at_each_lower_top_speed_at_most_once_per_delay()
    {
        var rider = new Rider(NewDrivetrain(Varibles(2f, 1.9f, 1.8f, 1.7f)));
        rider.Run(64 * 10);
        Assert.Equal(3, rider.Bike.transmission.currentGear);
        rider.Shifts.Clear();
        rider.Bike.Input.Acceleration = false;

        var speeds = new List<float>();
        for (var i = 0; i < 64 * 3; i++) { rider.Run(1); speeds.Add(rider.Bike.transmission.currentSpeed); }
        // Speed falls at DecreaseSpeedOnLoad (16/s) the whole time.
        for (var i = 1; i < speeds.Count && speeds[i] > 0f; i++) Assert.Equal(-16f / 64f, speeds[i] - speeds[i - 1], 4);

        Assert.Equal(3, rider.Shifts.Count);
        Assert.All(rider.Shifts, s => Assert.Equal(ShiftChange.Down, s.Change));
        var tops = rider.Bike.transmission.targetSpeedAtGear!;
        // The first comes as soon as the speed reaches gear 2's top; the next ones wait for the lock.
        Assert.InRange(rider.Shifts[0].SpeedBefore, tops[2], tops[2] + 16f / 64f + 1e-4f);
        Assert.True(rider.Shifts[1].Frame - rider.Shifts[0].Frame >= 17);
        Assert.True(rider.Shifts[2].Frame - rider.Shifts[1].Frame >= 17);
        Assert.Equal(0, rider.Bike.transmission.currentGear);
    }

    [Fact]
    public void Pulling_the_clutch_at_speed_still_shifts_up_with_the_throttle_open()
    {
        var varibles = Varibles(2f, 1f);
        varibles.transmissionType = TransmissionType.Auto;      // hold gear 0 up to 97.5 % of its top speed
        var rider = new Rider(NewDrivetrain(varibles));
        rider.Run(156);
        Assert.Empty(rider.Shifts);
        varibles.transmissionType = TransmissionType.Manual;
        rider.Bike.Input.Cluth = true;
        var before = rider.Bike.transmission.currentSpeed;
        rider.Run(1);
        Assert.Equal(before - 8f / 64f, rider.Bike.transmission.currentSpeed, 4);
        Assert.Single(rider.Shifts);
        Assert.Equal(ShiftChange.Up, rider.Shifts[0].Change);
    }

    [Theory]
    [InlineData(TransmissionType.Auto, false, true)]    // an automatic bike stays in gear 0
    [InlineData(TransmissionType.Manual, true, true)]   // no shift while fallen off
    [InlineData(TransmissionType.Manual, false, false)] // no up-shift with the throttle closed
    public void No_shift_happens(TransmissionType type, bool fallenOff, bool throttleAtTheShiftPoint)
    {
        var varibles = Varibles(2f, 1f);
        varibles.transmissionType = TransmissionType.Auto;
        var rider = new Rider(NewDrivetrain(varibles));
        rider.Run(156);                                         // 97.5 % of gear 0's top speed
        varibles.transmissionType = type;
        rider.Bike.Input.Acceleration = throttleAtTheShiftPoint;
        rider.Run(20, fallenOff);
        Assert.Empty(rider.Shifts);
        Assert.False(rider.Bike.autoShift.inChangeGearProcess);
    }

    [Fact]
    public void Releasing_the_lock_allows_the_next_shift_as_soon_as_it_is_due()
    {
        var bike = NewDrivetrain(Varibles(2f, 1.95f, 1.9f));
        var now = 0.0;
        while (bike.Frame(Dt, now += Dt) == ShiftChange.None) { }
        Assert.True(bike.autoShift.inChangeGearProcess);
        bike.autoShift.ReleaseLock();
        Assert.False(bike.autoShift.inChangeGearProcess);
        var frames = 1;
        while (bike.Frame(Dt, now += Dt) == ShiftChange.None) frames++;
        Assert.InRange(frames, 1, 15);   // gear 1's 95 % is a few frames away; the lock would have held 16
    }

    /// <summary>Rides the drivetrain in a real main loop, next to a timed sequence waiting ShiftDelay after each shift.</summary>
    private sealed class LoopRider : Component
    {
        public Drivetrain Bike = null!;
        public bool SequenceLock;
        public readonly List<(bool Own, bool Sequence)> Frames = new();

        protected override void OnFrame()
        {
            Frames.Add((Bike.autoShift.inChangeGearProcess, SequenceLock));
            if (Bike.Frame(Time.FrameDeltaTime, Time.TimeAsDouble) == ShiftChange.None) return;
            SequenceLock = true;
            StartSequence(Unlock(Bike.bikeCommonSetting.ShiftDelay));
        }

        private IEnumerator Unlock(float delay)
        {
            yield return new WaitForSeconds(delay);
            SequenceLock = false;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 0.3f)]
    [InlineData(1f / 60f, 0.25f)]
    [InlineData(1f / 30f, 0.3f)]
    [InlineData(1f / 144f, 0.2f)]
    public void The_lock_lasts_exactly_as_long_as_a_timed_sequence_waiting_the_shift_delay(float frameLength, float delay)
    {
        using var host = new HeadlessHost(frameLength);
        var rider = host.Runtime.CreateObject("rider").AddComponent<LoopRider>();
        rider.Bike = NewDrivetrain(Varibles(2f, 1.95f, 1.9f, 1.85f, 1.8f), Common(delay));
        host.RunSeconds(4f);
        Assert.Contains(rider.Frames, f => f.Own);
        Assert.All(rider.Frames, f => Assert.Equal(f.Sequence, f.Own));
    }
}
