// The rear-grip model: the launch latch, slip by boost and seat height, recovery, and the fast-launch exception.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Xunit;
using static Redline.Tests.Simulation.SimFixture;

namespace Redline.Tests.Simulation;

/// <summary>
/// Drives RearStiffness frame by frame with set inputs and checks its slip, its stiffness and the
/// latch isGetedSlip. Make builds a wired and reset model, and Frame sets throttle and clutch and
/// steps it. A launch needs two phases: a frame with the throttle closed or the clutch pulled opens
/// the latch, then a frame driving with the clutch engaged takes slip and closes it. boostPower,
/// realSpeed and seatHeight are written straight onto the model, so they must be set before the
/// launch frame that reads them.
/// </summary>
public sealed class RearStiffnessTests
{
    /// <summary>
    /// Seat height 5 lies midway between the curve keys 4 and 6, so the slip limit is (0.4 + 0.8) /
    /// 2 = 0.6. The reset leaves the latch closed.
    /// </summary>
    private static (RearStiffness Grip, BikeInputInterface Input) Make()
    {
        var input = new BikeInputInterface();
        var r = new RearStiffness();
        r.Wire(input, new SlipSetting
        {
            MaxSlip_On_SeatHeightPosition = Curve.Linear((4f, 0.4f), (6f, 0.8f)),
            SlipOnBoostpower = Curve.Linear((0f, 0.25f), (1f, 1f)),
            SlipDecreaseSpeed = 0.5f,
        });
        r.ResetAllValue();
        r.seatHeight = 5f;                 // max slip 0.6
        return (r, input);
    }

    /// <summary>
    /// The inputs stay as set after the call, and the same pair is held for all count frames.
    /// </summary>
    private static void Frame(RearStiffness r, BikeInputInterface input, bool throttle, bool clutch, int count = 1)
    {
        input.Acceleration = throttle;
        input.Cluth = clutch;
        for (var i = 0; i < count; i++) r.RearStiffnessUpdate(Dt);
    }

    [Fact]
    public void After_a_reset_the_first_drive_is_no_launch()
    {
        var (r, input) = Make();
        r.boostPower = 1f;
        Frame(r, input, throttle: true, clutch: false);
        Assert.Equal(0f, r.currentSlip);
        Assert.Equal(1f, r.currentStiffness);
    }

    [Theory]
    // boost at launch, slip taken (before this frame's recovery): SlipOnBoostpower(boost) × MaxSlip(5) = share × 0.6
    [InlineData(0f, 0.25f * 0.6f)]
    [InlineData(0.5f, 0.625f * 0.6f)]
    [InlineData(1f, 0.6f)]
    public void A_launch_takes_slip_by_boost_and_seat_height_then_recovers_linearly(float boost, float slip)
    {
        var (r, input) = Make();
        Frame(r, input, throttle: true, clutch: true, count: 10);   // charging: the latch opens
        Assert.False(r.isGetedSlip);
        r.boostPower = boost;
        Frame(r, input, throttle: true, clutch: false);
        Assert.True(r.isGetedSlip);
        Assert.Equal(slip - 0.5f / 64f, r.currentSlip, 5);
        Assert.Equal(1f - r.currentSlip, r.currentStiffness, 6);

        // One recovery step is 0.5 / 64 = 0.0078125. For slip 0.6 that is 76.8 steps, rounded up
        // to 77 plus one spare, so the run goes past the end and shows that slip stops at 0
        // instead of turning negative.
        var frames = (int)MathF.Ceiling(slip / (0.5f / 64f)) + 1;
        Frame(r, input, throttle: true, clutch: false, count: frames);
        Assert.Equal(0f, r.currentSlip);
        Assert.Equal(1f, r.currentStiffness);
    }

    [Fact]
    public void Closing_the_throttle_also_opens_the_latch_and_a_second_launch_replaces_the_slip_left()
    {
        var (r, input) = Make();
        Frame(r, input, throttle: false, clutch: false);
        r.boostPower = 1f;
        Frame(r, input, throttle: true, clutch: false);
        // Boost is still 1 here, yet the closed latch stops a new launch: 21 recovery steps in all
        // leave about 0.436.
        Frame(r, input, throttle: true, clutch: false, count: 20);
        var left = r.currentSlip;
        Assert.True(left > 0f && left < 0.6f);

        Frame(r, input, throttle: false, clutch: false);            // recovery goes on, latch open
        Assert.Equal(left - 0.5f / 64f, r.currentSlip, 5);
        r.boostPower = 0f;
        Frame(r, input, throttle: true, clutch: false);
        Assert.Equal(0.15f - 0.5f / 64f, r.currentSlip, 5);         // not added to what was left
    }

    [Fact]
    public void A_launch_above_speed_10_takes_no_slip_and_skips_that_frames_recovery()
    {
        var (r, input) = Make();
        Frame(r, input, throttle: true, clutch: true);
        r.boostPower = 1f;
        Frame(r, input, throttle: true, clutch: false);             // a real launch: slip 0.6
        // Opens the latch again while slip is left, so the fast launch below has a value it could
        // wrongly replace or recover.
        Frame(r, input, throttle: false, clutch: true);
        var slip = r.currentSlip;
        var stiffness = r.currentStiffness;

        r.realSpeed = 10.5f;
        Frame(r, input, throttle: true, clutch: false);             // a rolling "launch": nothing changes at all
        Assert.Equal(slip, r.currentSlip);
        Assert.Equal(stiffness, r.currentStiffness);
        // The fast launch still closes the latch. If it stayed open, the next frame would be
        // skipped as well and recovery would stall.
        Assert.True(r.isGetedSlip);

        Frame(r, input, throttle: true, clutch: false);             // and from the next frame on it recovers
        Assert.Equal(slip - 0.5f / 64f, r.currentSlip, 5);
    }

    [Fact]
    public void A_launch_at_exactly_speed_10_still_counts()
    {
        var (r, input) = Make();
        Frame(r, input, throttle: false, clutch: true);
        // The limit itself belongs to the slow side: 10 takes the full 0.6, while 10.5 in the test
        // above takes none.
        r.realSpeed = 10f;
        r.boostPower = 1f;
        Frame(r, input, throttle: true, clutch: false);
        Assert.Equal(0.6f - 0.5f / 64f, r.currentSlip, 5);
    }

    [Fact]
    public void A_reset_restores_full_grip_and_closes_the_latch()
    {
        var (r, input) = Make();
        Frame(r, input, throttle: true, clutch: true);
        r.boostPower = 1f;
        Frame(r, input, throttle: true, clutch: false);
        r.ResetAllValue();
        Assert.Equal((0f, 1f, true), (r.currentSlip, r.currentStiffness, r.isGetedSlip));
    }
}
