// The bike's wiring, through the real bike and its real components: each test fails when one hand-over of the bike's
// per-frame, physics-step, riding-start, fall or respawn code is cut.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Xunit;
using BikeController = Redline.Game.Bike.Bike;

namespace Redline.Tests.Bike;

/// <summary>
/// Each test mounts a bike from BikeTestBed, drives it through the TestRider's input, and compares
/// what the sound, smoke, backfire, tyre and dashboard parts show with the engine, gearbox and slip
/// values they should have been handed. Time passes only through Run and RunUntil, which step the
/// headless host, so an input set by a test has no effect until frames run after it. Ride gives a
/// bike already settled for a second, while RideWithMode hands over a chosen engine mode and runs
/// no frames. xUnit creates the class anew for each test, so no test sees another's world or bike.
/// </summary>
public sealed class BikeWiringTests : IDisposable
{
    /// <summary>
    /// Built at the default frame length of 1/60 s, which is why the tests write Run(1f / 60f) to
    /// let a single frame's update see a change.
    /// </summary>
    private readonly BikeTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    // Catalogue order: 0 a two-stroke, 1 and 2 four-strokes (all geared), 3 an automatic.
    private const int TwoStroke = 0;
    private const int FourStroke = 1;

    private void Run(float seconds) => _bed.Host.RunSeconds(seconds);

    /// <summary>Runs until the condition holds after a frame, at most <paramref name="seconds"/>.</summary>
    private bool RunUntil(Func<bool> condition, float seconds) => _bed.Host.RunUntil(condition, seconds);

    /// <summary>
    /// With each draw forced to 0, the play count of 0 after half a second of open throttle shows
    /// that opening and holding it fires nothing. The count of 1 one frame after Idle therefore
    /// belongs to the release.
    /// </summary>
    [Fact]
    public void Closing_the_throttle_after_it_was_open_fires_the_release_backfire()
    {
        var (bike, rider) = _bed.Ride(FourStroke);
        var backfire = bike.backfireVFX!;
        backfire.RandomDraw = () => 0f; // every chance comes up
        rider.FullThrottle();
        Run(0.5f);
        Assert.Equal(0, backfire.audioPlayIndex);

        rider.Idle();
        Run(1f / 60f);

        Assert.True(backfire.stopAcceleration_Particle!.IsPlaying, "no release flame");
        Assert.Equal(1, backfire.audioPlayIndex);
    }

    /// <summary>
    /// The draw is counted when the gear changes, but the flame comes later, so the test checks the
    /// draw at the shift and the flame only after waiting out the delay.
    /// </summary>
    [Fact]
    public void An_up_shift_fires_the_shift_backfire_after_its_delay()
    {
        var (bike, rider) = _bed.Ride(FourStroke);
        var backfire = bike.backfireVFX!;
        var draws = 0;
        backfire.RandomDraw = () => { draws++; return 0f; };
        rider.FullThrottle(); // held throughout: no release backfire can draw

        Assert.True(RunUntil(() => bike.transmission.currentGear == 1, 8f), "no up-shift");
        Assert.Equal(1, draws);
        // The extra 0.05 s is three frames at 1/60 s, so the check does not land on the very frame
        // where the delay runs out.
        Run(backfire.shiftNextBf_DelayTimes + 0.05f);
        Assert.True(backfire.shiftNext_Particle!.IsPlaying, "no shift flame");
        Assert.Equal(1, backfire.audioPlayIndex);
    }

    /// <summary>
    /// Walks one bike through closed throttle, opening, limiter and clutch release in that order;
    /// each check relies on the state the step before left behind.
    /// </summary>
    [Fact]
    public void A_four_strokes_smoke_puffs_at_a_throttle_opening_and_plumes_on_the_limiter()
    {
        var (bike, rider) = _bed.Ride(FourStroke);
        var smoke = bike.fourStrokeSmokeVFX!;
        rider.Idle();
        Run(0.2f);
        Assert.False(smoke.AcclerationSmokeParcicle!.IsPlaying);

        rider.FullThrottle();
        Run(1f / 60f);
        Assert.True(smoke.AcclerationSmokeParcicle.IsPlaying, "no puff at the opening");
        // Exact equality holds because the smoke is handed the engine's own number in the same
        // frame; a tolerance could hide a value that arrives a frame late.
        Assert.Equal(bike.engine.normalizeRPM, smoke.normalizeRpm);

        // Revving against the clutch holds the engine at its free-revving limit: the plume runs.
        rider.Input.Cluth = true;
        // Compares floats exactly, so it passes only if the engine is held on MaxUnloadRpm itself
        // and not just near it. RunUntil gives up after 5 s and returns false, which fails the
        // assert with its message.
        Assert.True(RunUntil(() => bike.engine.normalizeRPM == bike.engineAdjustSetting.MaxUnloadRpm, 5f), "the engine never reached its limit");
        // RunUntil stops right after the frame that reached the limit; one more frame gives the
        // smoke an update that begins with the engine already there.
        Run(1f / 60f);
        Assert.True(smoke.IdleBoostSmokeParcicle!.IsPlaying, "no plume on the limiter");
        rider.Input.Cluth = false;
        Run(1f / 60f);
        Assert.False(smoke.IdleBoostSmokeParcicle.IsEmitting);
    }

    /// <summary>
    /// The two emitters are checked as a pair in both states, so a test bike that ran both at once,
    /// or neither, would fail.
    /// </summary>
    [Fact]
    public void A_two_strokes_smoke_hazes_at_idle_and_streams_with_the_throttle_open()
    {
        var (bike, rider) = _bed.Ride(TwoStroke);
        var smoke = bike.twoStrokeSmokeVFX!;
        rider.Idle();
        Run(0.2f);
        Assert.True(smoke.IdleSmokeParcicle!.IsEmitting, "no idle haze");
        Assert.False(smoke.AccelerationSmokeParcicle!.IsEmitting);

        rider.FullThrottle();
        // Waits until the RPM is 0.1 clear of the idle threshold, so the checks below do not
        // depend on which side of the boundary the engine happens to be.
        Assert.True(RunUntil(() => bike.engine.normalizeRPM > TwoStrokeSmokeVFXIdle + 0.1f, 3f));
        Assert.Equal(bike.engine.normalizeRPM, smoke.normalizeRpm);
        Assert.True(smoke.AccelerationSmokeParcicle.IsEmitting, "no stream with the throttle open");
        Assert.False(smoke.IdleSmokeParcicle.IsEmitting, "the idle haze runs above idle");
    }

    /// <summary>
    /// Read from the effect class itself, so the test keeps step if the idle threshold is retuned.
    /// </summary>
    private const float TwoStrokeSmokeVFXIdle = Redline.Game.Bike.Presentation.Effects.TwoStrokeSmokeVFX.IdleRpm;

    /// <summary>
    /// Holding the clutch with the throttle open for 2 s charges the engine, and letting go sends
    /// that charge to the rear wheel. The hooks are attached after Ride has settled the bike, so
    /// they sample only the charge and the launch.
    /// </summary>
    [Fact]
    public void A_charged_launch_slips_the_rear_tyre_which_screeches_smokes_and_covers_less_road()
    {
        var (bike, rider) = _bed.Ride(FourStroke);
        var slip = bike.slipVFX!;
        var slipping = 0;
        var loudest = 0f;
        var thickest = 0f;
        rider.AfterFrame = r =>
        {
            Assert.Equal(r.Bike.rearStiffness.currentStiffness, slip.rearStiffness);
            // Peaks are kept because the slip may be over by the time the run ends, when a single
            // reading could find silence and no smoke.
            loudest = MathF.Max(loudest, slip.SlipAudioSource!.Volume);
            thickest = MathF.Max(thickest, slip.SlipParticleSystem!.EmissionPerDistance);
        };
        rider.AfterStep = r =>
        {
            var b = r.Bike;
            // Steps with little or no slip are left out, as the curve need not lower the speed
            // there. On the others the road speed must be the gearbox speed times the curve's
            // scale, to four decimals.
            if (b.rearStiffness.currentSlip <= 0.05f) return;
            slipping++;
            var scale = b.slipSetting.SpeedScaleOnSlip.Evaluate(b.rearStiffness.currentSlip);
            Assert.True(scale < 1f);
            Assert.Equal(b.transmission.currentSpeed * scale, b.realMoveSpeed, 4);
        };
        rider.Input.Cluth = true;
        rider.Input.Acceleration = true;
        Run(2f);
        rider.Input.Cluth = false;
        Run(2f);

        // Also proves that the speed checks in the step hook ran; without slipping steps they
        // would pass by never being reached.
        Assert.True(slipping > 10, $"the launch slipped for {slipping} steps");
        Assert.True(loudest > 0.05f, $"the screech peaked at {loudest}");
        Assert.True(thickest > 0f, "no tyre smoke");
    }

    [Fact]
    public void The_dashboard_shows_the_engines_rpm_its_boost_its_gear_and_the_real_speed()
    {
        var (bike, rider) = _bed.Ride(FourStroke);
        rider.Input.Cluth = true;
        rider.Input.Acceleration = true;
        Run(1.5f); // boost charges while the engine revs: the two differ
        rider.Input.Cluth = false;
        Run(1f);

        var o = bike.OutputInterface;
        // Guards the two asserts below: if boost and RPM were equal, a dashboard with the two
        // swapped would still pass.
        Assert.NotEqual(bike.engine.currentBoostPower, bike.engine.effectRPM);
        Assert.Equal(bike.engine.effectRPM, o.RPM);
        Assert.Equal(bike.engine.currentBoostPower, o.BoostPower);
        Assert.Equal(bike.transmission.currentGear, o.Gear);
        Assert.Equal(bike.realMoveSpeed, o.Speed);
    }

    /// <summary>
    /// Four seconds of throttle build up speed, then one second closed lets the engine settle. The
    /// matched RPM must stay above 0.2, or following the road could not be told from dropping to
    /// idle.
    /// </summary>
    [Fact]
    public void With_the_throttle_closed_at_speed_the_engine_follows_the_road_speed_not_idle()
    {
        var (bike, rider) = _bed.Ride(FourStroke);
        rider.FullThrottle();
        Run(4f);
        rider.Idle();
        Run(1f);

        var matched = bike.transmission.normalizeRpmOnSpeed;
        Assert.True(matched > 0.2f, $"speed-matched RPM {matched}");
        Assert.Equal(matched, bike.engine.normalizeRPM, 0.05f);
    }

    /// <summary>Rides bike <paramref name="index"/> with an engine mode at its largest (or smallest) piston and smallest crankshaft.</summary>
    private BikeController RideWithMode(int index, out BikeEngineInformations mode, bool largestPiston = true)
    {
        _bed.Road();
        var bike = _bed.Build(index);
        var rider = bike.SceneObject.AddComponent<TestRider>();
        bike.InputInterface = rider.Input;
        var limits = bike.engineAdjustSetting;
        // The sizes come from the built bike's own limits, so the bike must exist before the mode
        // can be made.
        mode = new BikeEngineInformations { pistonSize = largestPiston ? limits.MaxPistonSize : limits.MinPistonSize, crankshaftSize = limits.MinCrankshaftSize, finalRatio = limits.BaseFinalRatio };
        bike.SetToRiding(mode);
        return bike;
    }

    /// <summary>
    /// The largest piston sits at position 1 and the smallest crankshaft at 0. Each expected value
    /// is read from the sound's own curve at that position, so retuned curves do not break the
    /// test.
    /// </summary>
    [Fact]
    public void The_engine_sound_takes_its_volume_from_the_piston_and_its_pitch_from_the_crankshaft()
    {
        var bike = RideWithMode(FourStroke, out var mode);
        var limits = bike.engineAdjustSetting;
        var sound = bike.exhaustSoundVFX!;
        var piston = limits.PistonPosition(mode.pistonSize);
        var crank = limits.CrankshaftPosition(mode.crankshaftSize);
        Assert.Equal((1f, 0f), (piston, crank)); // far apart, so a swap shows

        Assert.Equal(sound.VolumeOnPistonPosition.Evaluate(piston), sound.baseVolume);
        Assert.Equal(sound.PitchOnCrankshaftPosition.Evaluate(crank), sound.basePitch);
        Assert.Equal(sound.baseVolume, sound.engineSoundPlayer!.MasterVolume);
    }

    [Fact]
    public void The_backfire_rate_comes_from_the_torque_position_of_the_engine_mode()
    {
        // The smallest engine revs highest and pulls least: its two positions are far apart.
        var bike = RideWithMode(FourStroke, out _, largestPiston: false);
        var limits = bike.engineAdjustSetting;
        var backfire = bike.backfireVFX!;
        var torque = limits.TorquePostion(bike.engineVaribles!.MaxTorque);
        var rpm = limits.MaxRpmPosition(bike.engineVaribles.MaxEngineRPM);
        // Keeps the test meaningful: were the two positions close, a rate read at the RPM position
        // would look the same as one read at the torque position.
        Assert.True(MathF.Abs(torque - rpm) > 0.2f, $"torque position {torque}, RPM position {rpm}: too close to tell apart");

        Assert.Equal(backfire.RateOnTorquePosition.Evaluate(torque), backfire.BackfireRate);
    }

    [Fact]
    public void A_fall_halves_the_engine_sound_and_a_respawn_restores_it()
    {
        var (bike, rider) = _bed.Ride(FourStroke);
        var sound = bike.exhaustSoundVFX!;
        var player = sound.engineSoundPlayer!;
        rider.FullThrottle();
        Run(1f);
        Assert.Equal(sound.baseVolume, player.MasterVolume);

        bike.SetToFallOff();
        Assert.Equal(sound.baseVolume * 0.5f, player.MasterVolume, 5);
        // Half a second of frames shows that the per-frame sound update does not bring the volume
        // back while the bike is down.
        Run(0.5f);
        Assert.Equal(sound.baseVolume * 0.5f, player.MasterVolume, 5);

        // Set by hand to a value other than 0, so the reset by the respawn is visible below.
        sound.timer = 0.5f;
        bike.AfterFallOffRespawn();
        Assert.Equal(sound.baseVolume, player.MasterVolume);
        Assert.Equal((0f, 1f), (sound.timer, sound.currentPitch));
    }
}
