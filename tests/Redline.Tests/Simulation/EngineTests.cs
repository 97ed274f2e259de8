// The engine model: the four RPM cases, boost charge, hold and drain, and the torque it hands on.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Xunit;
using static Redline.Tests.Simulation.SimFixture;
using SimEngine = Redline.Game.Bike.Simulation.Engine;

namespace Redline.Tests.Simulation;

public sealed class EngineTests
{
    private static void Run(SimEngine engine, int frames)
    {
        for (var i = 0; i < frames; i++) engine.EngineUpdate(Dt);
    }

    [Theory]
    // throttle, clutch, rpm before, speed-matched rpm, rpm after one frame of 1/64 s
    // 1. loaded: climbs toward 1 at RpmIncrease (1/s) × load (1)
    [InlineData(true, false, 0.5f, 0f, 0.5f + 1f / 64f)]
    [InlineData(true, false, 0.995f, 0f, 1f)]
    // 2. free revving: toward MaxUnloadRpm (0.75 here) at 0.5/s, from either side
    [InlineData(true, true, 0.5f, 0f, 0.5f + 0.5f / 64f)]
    [InlineData(true, true, 0.9f, 0f, 0.9f - 0.5f / 64f)]
    // 3. clutch pulled, throttle closed: toward 0 at 0.75/s
    [InlineData(false, true, 0.5f, 0.9f, 0.5f - 0.75f / 64f)]
    // 4. engaged, throttle closed: follows the road speed's RPM at 2/s, up or down
    [InlineData(false, false, 0.5f, 0.2f, 0.5f - 2f / 64f)]
    [InlineData(false, false, 0.5f, 0.9f, 0.5f + 2f / 64f)]
    [InlineData(false, false, 0.5f, 0.51f, 0.51f)]
    public void One_of_four_rpm_cases_applies(bool throttle, bool clutch, float rpm, float rpmOnSpeed, float expected)
    {
        var input = new BikeInputInterface { Acceleration = throttle, Cluth = clutch };
        var adjust = Adjust();
        adjust.MaxUnloadRpm = 0.75f;
        var engine = NewEngine(input, adjust: adjust);
        engine.SetRpmAfterChangeGear(rpm);
        engine.normalizeRpmOnSpeed = rpmOnSpeed;
        engine.EngineUpdate(Dt);
        Assert.Equal(expected, engine.normalizeRPM, 6);
        Assert.Equal(engine.normalizeRPM, engine.effectRPM);
    }

    [Fact]
    public void The_loaded_climb_is_scaled_by_the_rpm_curve_and_the_load_and_lifted_by_boost()
    {
        var input = new BikeInputInterface { Acceleration = true, Cluth = true };
        var varibles = Varibles();
        varibles.RpmLoadAcceleration = Curve.Constant(0.25f);
        var engine = NewEngine(input, varibles);
        engine.bikeCommonSetting.EngineLoadOnTotalRatio = Curve.Linear((1f, 1f), (3f, 0.5f));
        engine.totalRatio = 3f;

        // Charge some boost against the clutch first (64 frames at 0.5/s = 0.5), RPM back to 0 by hand.
        Run(engine, 64);
        Assert.Equal(0.5f, engine.currentBoostPower, 5);
        engine.SetRpmAfterChangeGear(0f);
        input.Cluth = false;
        engine.EngineUpdate(Dt);

        // base 1 × 0.25; lifted halfway back to 1 by boost 0.5 → 0.625; × load 0.5 × dt.
        Assert.Equal(0.625f * 0.5f / 64f, engine.normalizeRPM, 6);
    }

    [Fact]
    public void Holding_clutch_and_throttle_charges_boost_until_95_percent_then_holds_and_drains()
    {
        var input = new BikeInputInterface { Acceleration = true, Cluth = true };
        var engine = NewEngine(input);   // free revs to 1 at 0.5/s; boost +0.5/s, held 1 s, then −0.25/s

        Run(engine, 64);              // 1 s: RPM 0.5, boost 0.5
        Assert.Equal(0.5f, engine.normalizeRPM, 5);
        Assert.Equal(0.5f, engine.currentBoostPower, 5);

        Run(engine, 57);              // RPM 0.9453 ≤ 0.95 after this frame: still charging
        Assert.True(engine.normalizeRPM <= 0.95f);
        var charged = engine.currentBoostPower;
        Assert.Equal(121 * 0.5f / 64f, charged, 4);

        Run(engine, 1);               // RPM now above 0.95 before the boost step: charging has stopped
        Assert.True(engine.normalizeRPM > 0.95f);
        Assert.Equal(charged, engine.currentBoostPower);
        var held = engine.currentBoostPower;

        Run(engine, 62);              // the hold timer runs, the charge stays
        Assert.Equal(held, engine.currentBoostPower);
        Assert.Equal(1f, engine.normalizeRPM);
        Run(engine, 64);              // the hold has passed: draining at 0.25/s
        Assert.True(engine.currentBoostPower < held);
        var before = engine.currentBoostPower;
        Run(engine, 16);
        Assert.Equal(before - 16 * 0.25f / 64f, engine.currentBoostPower, 4);
    }

    [Fact]
    public void Closing_the_throttle_with_the_clutch_pulled_holds_the_charge_for_the_hold_time()
    {
        var input = new BikeInputInterface { Acceleration = true, Cluth = true };
        var engine = NewEngine(input);
        Run(engine, 32);
        var charged = engine.currentBoostPower;
        input.Acceleration = false;
        Run(engine, 63);                                  // 63/64 s < the 1 s hold
        Assert.Equal(charged, engine.currentBoostPower);
        Run(engine, 1);                                   // timer reaches 1 s: the first draining frame
        Assert.Equal(charged - 0.25f / 64f, engine.currentBoostPower, 6);
        input.Acceleration = true;                        // charging again restarts the timer
        Run(engine, 1);
        Assert.Equal(0f, engine.BoostPowerUnloadTimes);
    }

    [Fact]
    public void Driving_spends_boost_and_lifts_torque_to_its_maximum()
    {
        var input = new BikeInputInterface { Acceleration = true, Cluth = true };
        var varibles = Varibles();
        varibles.TorqueOnRpm = Curve.Constant(0.5f);
        var adjust = Adjust();
        adjust.MaxUnloadRpm = 0.9f;                       // stays under 95 %: charges all the way
        var engine = NewEngine(input, varibles, adjust);
        Run(engine, 128);                                 // boost 1
        Assert.Equal(1f, engine.currentBoostPower);
        Assert.Equal(0f, engine.currentTorque);           // no torque against a pulled clutch

        input.Cluth = false;
        engine.EngineUpdate(Dt);
        // Torque uses the boost of the previous frame: fully lifted from 0.5 × 20 to 20.
        Assert.Equal(20f, engine.currentTorque, 5);
        Assert.Equal(1f - 0.25f / 64f, engine.currentBoostPower, 6);

        Run(engine, 256);                                 // boost spent after 4 s
        Assert.Equal(0f, engine.currentBoostPower);
        Assert.Equal(10f, engine.currentTorque, 5);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Torque_drops_to_zero_in_the_same_frame(bool throttle, bool clutch)
    {
        var input = new BikeInputInterface { Acceleration = true };
        var engine = NewEngine(input);
        Run(engine, 10);
        Assert.True(engine.currentTorque > 0f);
        input.Acceleration = throttle;
        input.Cluth = clutch;
        engine.EngineUpdate(Dt);
        Assert.Equal(0f, engine.currentTorque);
    }

    [Fact]
    public void Torque_is_scaled_by_the_load_of_the_total_ratio()
    {
        var input = new BikeInputInterface { Acceleration = true };
        var engine = NewEngine(input);
        engine.bikeCommonSetting.EngineLoadOnTotalRatio = Curve.Linear((1f, 0.2f), (5f, 1f));
        engine.totalRatio = 3f;
        engine.EngineUpdate(Dt);
        Assert.Equal(20f * 0.6f, engine.currentTorque, 4);
    }

    [Fact]
    public void Reset_clears_the_outputs_but_keeps_the_boost_timer()
    {
        var input = new BikeInputInterface { Acceleration = false, Cluth = true };
        var engine = NewEngine(input);
        Run(engine, 20);
        var timer = engine.BoostPowerUnloadTimes;
        Assert.True(timer > 0f);
        input.Acceleration = true;
        input.Cluth = false;
        Run(engine, 5);
        engine.ResetAllValue();
        Assert.Equal((0f, 0f, 0f, 0f), (engine.normalizeRPM, engine.effectRPM, engine.currentTorque, engine.currentBoostPower));
        Assert.Equal(timer, engine.BoostPowerUnloadTimes);
    }
}
