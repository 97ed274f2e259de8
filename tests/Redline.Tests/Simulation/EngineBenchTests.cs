// The engine-bench arithmetic: capacity, capacity and range positions, maximum RPM and torque of an engine mode.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Xunit;

namespace Redline.Tests.Simulation;

/// <summary>
/// Checks the arithmetic that turns an engine mode into the figures a bike runs on. Piston and
/// crankshaft sizes give a capacity, CapacityPosition places it between the smallest and the
/// largest engine, and the RPM and torque curves are read at that position and scaled to their
/// ranges. ApplyEngineVarible goes through all of this and stores the results with the final ratio.
/// Most tests start from SimFixture.Adjust and change only the fields they are about.
/// </summary>
public sealed class EngineBenchTests
{
    /// <summary>
    /// In the fourth row the crankshaft size of -58.7 also cancels the constant added to it, so
    /// both factors are zero and the capacity must still come out as plain 0.
    /// </summary>
    [Theory]
    [InlineData(66.4f, 13.3f, 249.19f)]
    [InlineData(50f, 0f, 115.2f)]          // 50 × 50 × 58.7 × 3.14 × 0.25 ÷ 1000
    [InlineData(0f, 13.3f, 0f)]            // no piston, no engine
    [InlineData(0f, -58.7f, 0f)]
    [InlineData(96f, 3.3f, 448.5f)]
    public void Capacity_follows_the_bore_and_stroke_formula(float piston, float crankshaft, float expected)
    {
        Assert.Equal(expected, BikeEngineInformations.Capacity(piston, crankshaft), 1);
        Assert.Equal(expected, new BikeEngineInformations { pistonSize = piston, crankshaftSize = crankshaft }.EngineCapacity(), 1);
    }

    [Fact]
    public void Capacity_is_evaluated_in_the_stated_order_of_32_bit_operations()
    {
        float p = 66.4f, c = 13.3f;
        // Kept as a left-to-right chain of float operations. Merging 3.14 × 0.25 into one constant
        // could change the last bit, and the next assertion compares without a tolerance.
        var expected = p * p * (c + 58.7f) * 3.14f * 0.25f / 1000f;
        Assert.Equal(expected, BikeEngineInformations.Capacity(p, c));
        Assert.Equal(249.19f, expected, 2);
    }

    [Theory]
    // value, min, max, expected
    [InlineData(55f, 50f, 60f, 0.5f)]
    [InlineData(50f, 50f, 60f, 0f)]
    [InlineData(45f, 50f, 60f, 0f)]      // below the minimum reads 0, not negative
    [InlineData(65f, 50f, 60f, 1.5f)]    // no upper clamp
    [InlineData(55f, 50f, 50f, 0f)]      // empty range
    [InlineData(55f, 60f, 50f, 0f)]      // inverted range
    [InlineData(float.NaN, 50f, 60f, 0f)]
    public void Range_positions_share_one_rule(float value, float min, float max, float expected)
    {
        // All four ranges get the same limits, so one expected value serves the four methods. For
        // 65 in 50 to 60 that is 15 / 10 = 1.5.
        var a = new EngineAdjustSetting
        {
            MinPistonSize = min, MaxPistonSize = max,
            MinCrankshaftSize = min, MaxCrankshaftSize = max,
            MinAdjustRpm = min, MaxAdjustRpm = max,
            MinAdjustTorque = min, MaxAdjustTorque = max,
        };
        Assert.Equal(expected, a.PistonPosition(value), 5);
        Assert.Equal(expected, a.CrankshaftPosition(value), 5);
        Assert.Equal(expected, a.MaxRpmPosition(value), 5);
        Assert.Equal(expected, a.TorquePostion(value), 5);
    }

    [Fact]
    public void Capacity_position_runs_from_the_smallest_to_the_largest_engine_unclamped()
    {
        var a = SimFixture.Adjust();
        Assert.Equal(0f, a.CapacityPosition(a.MinCapacity()), 5);
        Assert.Equal(1f, a.CapacityPosition(a.MaxCapacity()), 5);
        Assert.True(a.CapacityPosition(a.MaxCapacity() * 2f) > 1f);
        // Unlike the piston, crankshaft, RPM and torque positions, this one is not floored at 0
        // and goes negative below the smallest engine.
        Assert.True(a.CapacityPosition(1f) < 0f);
        Assert.True(a.CapacityPosition(0f) < 0f, "a capacity of 0 below a non-zero range is simply below it");
    }

    [Fact]
    public void A_zero_capacity_with_a_zero_largest_engine_sits_at_position_0()
    {
        var a = SimFixture.Adjust();
        // A piston size of 0 is enough to make the largest capacity 0, because the formula
        // multiplies by its square; the crankshaft limits can stay as they are.
        a.MaxPistonSize = 0f;
        a.MinPistonSize = 0f;
        Assert.Equal(0f, a.MaxCapacity());
        Assert.Equal(0f, a.CapacityPosition(0f));
        // RPM and torque are then their curves' values at position 0.
        Assert.Equal(a.MinAdjustRpm, a.RpmCaculate(0f));
        Assert.Equal(a.MinAdjustTorque, a.TorqueCaculate(0f));
    }

    [Fact]
    public void Equal_smallest_and_largest_capacities_give_position_0_not_a_division_by_zero()
    {
        var a = SimFixture.Adjust();
        a.MaxPistonSize = a.MinPistonSize;
        a.MaxCrankshaftSize = a.MinCrankshaftSize;
        Assert.Equal(0f, a.CapacityPosition(a.MinCapacity()));
        // Even a capacity above the single allowed value reads as 0, since there is no width to
        // divide by.
        Assert.Equal(0f, a.CapacityPosition(a.MinCapacity() + 10f));
        Assert.True(float.IsFinite(a.RpmCaculate(200f)));
    }

    [Theory]
    // piston, crankshaft: from far below the smallest to far beyond the largest engine
    [InlineData(1f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(55f, 5f)]
    [InlineData(60f, 10f)]
    [InlineData(80f, 30f)]
    [InlineData(200f, 100f)]
    public void Rpm_and_torque_never_leave_the_bench_ranges(float piston, float crankshaft)
    {
        var a = SimFixture.Adjust();
        // Curves that run far outside 0..1 beyond the ends: the result is clamped before it is scaled.
        a.RpmOnCapacityPosition = Curve.Linear((-1f, -3f), (0f, 0f), (1f, 1f), (3f, 5f));
        // Falls where the RPM curve rises, so both ends of the clamp are reached: at position 3
        // torque reads -6 and lands on its minimum, while RPM reads 5 and lands on its maximum.
        a.TorqueOnCapacityPosion = Curve.Linear((-1f, 4f), (0f, 1f), (1f, 0f), (3f, -6f));
        var v = SimFixture.Varibles();
        v.ApplyEngineVarible(new BikeEngineInformations { pistonSize = piston, crankshaftSize = crankshaft, finalRatio = 3.2f }, a);
        Assert.InRange(v.MaxEngineRPM, a.MinAdjustRpm, a.MaxAdjustRpm);
        Assert.InRange(v.MaxTorque, a.MinAdjustTorque, a.MaxAdjustTorque);
        Assert.Equal(3.2f, v.gearBox.finalRatio);
    }

    [Fact]
    public void Applying_an_engine_mode_sets_rpm_torque_and_final_ratio_but_not_the_gears()
    {
        var a = SimFixture.Adjust();
        var v = SimFixture.Varibles(2.5f, 1.5f, 1f);
        // These sizes make the largest engine of the fixture, position 1, which is why both maxima
        // are expected.
        var mode = new BikeEngineInformations { pistonSize = 60f, crankshaftSize = 10f, finalRatio = 4.25f };
        v.ApplyEngineVarible(mode, a);
        Assert.Equal(a.MaxAdjustRpm, v.MaxEngineRPM, 2);
        Assert.Equal(a.MaxAdjustTorque, v.MaxTorque, 3);
        Assert.Equal(4.25f, v.gearBox.finalRatio);
        Assert.Equal([2.5f, 1.5f, 1f], v.gearBox.gearRatios);

        var capacity = mode.EngineCapacity();
        // Exact equality, because applying the mode and calling the method directly must follow
        // the same calculation from the same capacity.
        Assert.Equal(a.RpmCaculate(capacity), v.MaxEngineRPM);
        Assert.Equal(a.TorqueCaculate(capacity), v.MaxTorque);
    }
}
