// Exhaust smoke: the four-stroke's puff per throttle opening and plume on the limiter, the two-stroke's idle haze and throttle stream.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Redline.Game.Bike.Simulation;
using Xunit;

namespace Redline.Tests.Presentation.Effects;

/// <summary>
/// Covers the exhaust smoke of both engine families, one test class for each, with a bed built for
/// the matching engine type. SmokeVFX_Initialize moves the emitters onto the exhaust and must run
/// before the steps are judged. The bed then passes on engine speed and runs the two smoke steps
/// once a frame, except in the remote-bike tests, which turn that off and call SmokeVFX_Update
/// themselves. Stopping is judged by IsEmitting, because smoke already in the air may outlive the
/// emission.
/// </summary>
public sealed class FourStrokeSmokeVFXTests : IDisposable
{
    private readonly EffectsTestBed _bed = new(EngineType.FourValve);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The non-null claim holds only because the bed above is built with a four-stroke engine type.
    /// </summary>
    private FourStrokeSmokeVFX Smoke => _bed.Effects.FourStrokeSmoke!;

    [Fact]
    public void A_four_stroke_bike_gets_four_stroke_smoke_only()
    {
        Assert.NotNull(_bed.Effects.FourStrokeSmoke);
        Assert.Null(_bed.Effects.TwoStrokeSmoke);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void The_smoke_rate_comes_from_the_max_RPM_position_and_sets_the_puffs_speed(float maxRpmPosition)
    {
        Smoke.SmokeVFX_Initialize(_bed.Exhaust, maxRpmPosition);
        var rate = Smoke.RateOnMaxRpmPosition.Evaluate(maxRpmPosition);
        Assert.Equal(rate, Smoke.SmokeRate);
        // Frame 0 has the throttle shut, which arms the puff, and frame 1 opens it, which plays
        // the puff and sets its speed.
        _bed.Run(2, f => _bed.Input.Acceleration = f == 1);
        var speed = Smoke.AcclerationSmoke_SpeedOnRate.Evaluate(rate);
        // Both ends of the range are equal, so each particle leaves at the same speed, the curve's
        // value at the smoke rate.
        Assert.Equal(new FloatRange(speed, speed), Smoke.AcclerationSmokeParcicle!.StartSpeed);
        Assert.Same(_bed.Exhaust, Smoke.SmokeParticleModuleObject!.Node.Parent);
    }

    [Fact]
    public void One_puff_per_throttle_opening_and_none_for_the_first_opening_after_initialisation()
    {
        Smoke.SmokeVFX_Initialize(_bed.Exhaust, 0.5f);
        var puff = Smoke.AcclerationSmokeParcicle!;
        var plays = 0;
        var wasEmitting = false;
        // Counts the change from not emitting to emitting, so a puff that spans several frames
        // counts once. It has to be called after every single frame, or a short puff could be
        // missed.
        void Count()
        {
            if (puff.IsEmitting && !wasEmitting) plays++;
            wasEmitting = puff.IsEmitting;
        }

        // Throttle open from the first frame: not armed, no puff however long it is held.
        _bed.Input.Acceleration = true;
        // Sixty separate one-frame runs let Count look at the emitter after each of them.
        for (var f = 0; f < 60; f++) { _bed.Run(1); Count(); }
        Assert.Equal(0, plays);

        // Three openings of a second each, with a shut throttle between: three puffs.
        for (var opening = 0; opening < 3; opening++)
        {
            _bed.Input.Acceleration = false;
            // The shut frames arm the next puff and give the last one time to end; if it were
            // still emitting, Count would see no new start.
            for (var f = 0; f < 20; f++) { _bed.Run(1); Count(); }
            _bed.Input.Acceleration = true;
            for (var f = 0; f < 60; f++) { _bed.Run(1); Count(); }
        }
        Assert.Equal(3, plays);
        // The last opening used up the arming, and holding the throttle open does not restore it.
        Assert.False(Smoke.canPlay_AccelerationSmoke);
    }

    [Fact]
    public void The_plume_starts_only_at_the_free_revving_limit_and_stops_the_frame_clutch_or_throttle_is_let_go()
    {
        Smoke.SmokeVFX_Initialize(_bed.Exhaust, 0.5f);
        var plume = Smoke.IdleBoostSmokeParcicle!;
        _bed.Input.Acceleration = true;
        _bed.Input.Cluth = true;

        // Climbing toward the limit: nothing yet, not even a hair below it.
        foreach (var rpm in new[] { 0.3f, 0.8f, 0.8999f })
        {
            _bed.NormalizeRpm = rpm;
            _bed.Run(1);
            Assert.False(plume.IsPlaying);
        }
        // The limit itself counts: 0.9 starts the plume although 0.8999 did not.
        _bed.NormalizeRpm = _bed.Bench.MaxUnloadRpm;
        _bed.Run(1);
        Assert.True(plume.IsEmitting);
        _bed.RunSeconds(0.5f);
        Assert.True(plume.AliveCount > 5);

        // Clutch and throttle are released in separate steps, with a restart between them, so each
        // is shown to stop the plume alone.
        _bed.Input.Cluth = false;
        _bed.Run(1);
        Assert.False(plume.IsEmitting);

        _bed.Input.Cluth = true;
        _bed.Run(1);
        Assert.True(plume.IsEmitting);
        _bed.Input.Acceleration = false;
        _bed.Run(1);
        Assert.False(plume.IsEmitting);
    }

    [Fact]
    public void Without_the_engine_bench_the_plume_never_starts()
    {
        // The limit is read from the bench, so without one there is nothing to reach. Clutch,
        // throttle and speed are otherwise the values that start the plume.
        Smoke.engineAdjustSetting = null;
        Smoke.SmokeVFX_Initialize(_bed.Exhaust, 0.5f);
        _bed.Input.Acceleration = true;
        _bed.Input.Cluth = true;
        _bed.NormalizeRpm = 0.9f;
        _bed.Run(10);
        Assert.False(Smoke.IdleBoostSmokeParcicle!.IsPlaying);
    }

    [Fact]
    public void The_remote_bikes_update_runs_both_steps()
    {
        Smoke.SmokeVFX_Initialize(_bed.Exhaust, 0.5f);
        _bed.Updating = false;
        _bed.Input.Acceleration = false;
        // This call with the throttle shut only arms the puff; the second call, with it open,
        // plays it.
        Smoke.SmokeVFX_Update();
        _bed.Input.Acceleration = true;
        _bed.Input.Cluth = true;
        // With the bed's updates off nobody hands over the engine speed, so it is set on the
        // effect directly.
        Smoke.normalizeRpm = 0.9f;
        Smoke.SmokeVFX_Update();
        Assert.True(Smoke.AcclerationSmokeParcicle!.IsEmitting);
        Assert.True(Smoke.IdleBoostSmokeParcicle!.IsEmitting);
    }
}

/// <summary>
/// Tests the two-stroke's idle haze, which depends on engine speed, and its throttle stream, which
/// depends on the throttle alone. Neither needs arming, so a single frame in the right state starts
/// them.
/// </summary>
public sealed class TwoStrokeSmokeVFXTests : IDisposable
{
    private readonly EffectsTestBed _bed = new(EngineType.TwoStroke);

    /// <summary>
    /// Field initialisers run before the constructor body, so the bed already exists here.
    /// Initialising takes no engine position, unlike the four-stroke's.
    /// </summary>
    public TwoStrokeSmokeVFXTests() => Smoke.SmokeVFX_Initialize(_bed.Exhaust);

    public void Dispose() => _bed.Dispose();

    private TwoStrokeSmokeVFX Smoke => _bed.Effects.TwoStrokeSmoke!;

    [Fact]
    public void A_two_stroke_bike_gets_two_stroke_smoke_on_its_exhaust()
    {
        Assert.Null(_bed.Effects.FourStrokeSmoke);
        Assert.Same(_bed.Exhaust, Smoke.SmokeParticleModuleObject!.Node.Parent);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.03f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.0501f, false)]
    [InlineData(0.6f, false)]
    public void The_idle_haze_runs_up_to_five_per_cent_of_the_engine_speed(float rpm, bool smoking)
    {
        // The limit is inclusive: 0.05 still smokes and 0.0501 does not.
        _bed.NormalizeRpm = rpm;
        _bed.Run(2);
        Assert.Equal(smoking, Smoke.IdleSmokeParcicle!.IsEmitting);
    }

    [Fact]
    public void The_haze_stops_when_the_engine_spins_up_and_starts_again_at_its_speed_when_it_drops_back()
    {
        var haze = Smoke.IdleSmokeParcicle!;
        _bed.NormalizeRpm = 0f;
        _bed.Run(1);
        Assert.True(haze.IsEmitting);
        var speed = Smoke.IdleSmoke_SpeedOnRate.Evaluate(Smoke.SmokeRate);
        // The speed is set when the haze starts, as a range with equal ends, so it does not vary
        // between particles.
        Assert.Equal(new FloatRange(speed, speed), haze.StartSpeed);
        _bed.NormalizeRpm = 0.3f;
        _bed.Run(1);
        Assert.False(haze.IsEmitting);
        _bed.NormalizeRpm = 0.02f;
        _bed.Run(1);
        Assert.True(haze.IsEmitting);
    }

    [Fact]
    public void The_throttle_stream_runs_while_the_throttle_is_open()
    {
        var stream = Smoke.AccelerationSmokeParcicle!;
        // Five frames with the throttle shut show that the stream does not start by itself.
        _bed.Run(5);
        Assert.False(stream.IsPlaying);
        _bed.Input.Acceleration = true;
        _bed.Run(1);
        Assert.True(stream.IsEmitting);
        var speed = Smoke.AcclerationSmoke_SpeedOnRate.Evaluate(Smoke.SmokeRate);
        Assert.Equal(new FloatRange(speed, speed), stream.StartSpeed);
        // Unlike the four-stroke's single puff, the stream must still be emitting after a full
        // second of open throttle.
        _bed.RunSeconds(1f);
        Assert.True(stream.IsEmitting);
        Assert.True(stream.AliveCount > 10);
        _bed.Input.Acceleration = false;
        _bed.Run(1);
        Assert.False(stream.IsEmitting);
    }

    [Fact]
    public void The_remote_bikes_update_runs_both_steps()
    {
        _bed.Updating = false;
        // Zero engine speed and an open throttle meet both conditions together, so one call must
        // start both emitters.
        Smoke.normalizeRpm = 0f;
        _bed.Input.Acceleration = true;
        Smoke.SmokeVFX_Update();
        Assert.True(Smoke.IdleSmokeParcicle!.IsEmitting);
        Assert.True(Smoke.AccelerationSmokeParcicle!.IsEmitting);
    }
}
