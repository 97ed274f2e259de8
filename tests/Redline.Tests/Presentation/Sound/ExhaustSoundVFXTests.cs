// The exhaust sound driving the engine-sound player: engine-mode volume and pitch, fall-off and respawn, the two wobbles, the opponent flag.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Xunit;

namespace Redline.Tests.Presentation.Sound;

/// <summary>
/// Drives ExhaustSoundVFX in a SoundTestBed, which holds the exhaust, its input and the
/// engine-sound player. Tests that use the curves set them before ExhaustSoundVFX_Initialize,
/// because that call reads them into base volume and pitch. Each frame run by the bed then passes
/// throttle, RPM and the wobbled pitch on to the player. Some tests compare fields exactly; others
/// measure the sound the bed returns, where seeds or tolerances deal with the engine's randomness.
/// </summary>
public sealed class ExhaustSoundVFXTests : IDisposable
{
    private readonly SoundTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private ExhaustSoundVFX Exhaust => _bed.Exhaust;

    /// <summary>
    /// The wobble is multiplied by Rate, so zero in both patterns leaves the pitch at what
    /// GetCurrentPitch returns.
    /// </summary>
    private void NoWobble()
    {
        Exhaust.IdleSoundEffect.Rate = 0f;
        Exhaust.BoostIdleSoundEffect.Rate = 0f;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Another_riders_bike_is_flagged_as_the_opponents(bool isMine, bool opponent)
    {
        Exhaust.ExhaustSoundVFX_Initialize(isMine, 0.5f, 0.5f);
        Assert.Equal(opponent, _bed.Player.Opponent);
    }

    [Fact]
    public void Initialising_sets_the_engine_modes_volume_and_pitch_from_the_curves()
    {
        Exhaust.VolumeOnPistonPosition = Curve.Linear((0f, 0.4f), (1f, 0.9f));
        Exhaust.PitchOnCrankshaftPosition = Curve.Linear((0f, 1.2f), (1f, 0.8f));
        Exhaust.HighRpmPitchAdjust = 0.3f;
        // Phase and pitch get leftover values first, so the checks at the end prove that
        // initialising resets them to 0 and 1.
        Exhaust.timer = 0.7f;
        Exhaust.currentPitch = 1.4f;
        Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.25f);
        // The piston position 0.5 reads 0.65 from the volume curve, and the crankshaft position
        // 0.25 reads 1.2 - 0.4 × 0.25 = 1.1 from the pitch curve. The full-load pitch adds the
        // adjustment: 1.1 + 0.3 = 1.4.
        Assert.Equal(0.65f, Exhaust.baseVolume, 5);
        Assert.Equal(1.1f, Exhaust.basePitch, 5);
        Assert.Equal(1.1f, Exhaust.low_EngineLoad_Pitch, 5);
        Assert.Equal(1.4f, Exhaust.high_EngineLoad_Pitch, 5);
        Assert.Equal(0.65f, _bed.Player.MasterVolume, 5);
        Assert.Equal(0f, Exhaust.timer);
        Assert.Equal(1f, Exhaust.currentPitch);
    }

    [Fact]
    public void The_base_volume_follows_the_piston_size()
    {
        NoWobble();
        Exhaust.VolumeOnPistonPosition = Curve.Linear((0f, 0.3f), (1f, 0.9f));
        // Throttle open: an engine on the overrun pops at random, which would blur the comparison.
        _bed.Input.Acceleration = true;
        Exhaust.effectRpm = 0.5f;
        var levels = new List<float>();
        foreach (var piston in new[] { 0f, 0.5f, 1f })
        {
            Exhaust.ExhaustSoundVFX_Initialize(true, piston, 0.5f);
            // The same firings each time, so only the level can differ.
            _bed.Player.Seed = 7;
            // This stretch is discarded, so the change of volume and seed has settled before the
            // level is measured.
            _bed.RunSeconds(0.3f);
            levels.Add(AudioMeasure.Rms(_bed.RunSeconds(1f)));
        }
        // 0.3 : 0.6 : 0.9 in volume, so 1 : 2 : 3 in level.
        Assert.InRange(levels[1] / levels[0], 1.99f, 2.01f);
        Assert.InRange(levels[2] / levels[0], 2.985f, 3.015f);
    }

    /// <summary>
    /// The pairs cover a fall and a rise in pitch: 0 to 0.5 goes from 1.2 to 1.0, and 0.8 to 0.25
    /// goes from 0.88 to 1.1, a ratio of 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.8f, 0.25f)]
    [InlineData(0.25f, 1f)]
    public void The_base_pitch_follows_the_crankshaft_size(float crankshaftA, float crankshaftB)
    {
        NoWobble();
        Exhaust.PitchOnCrankshaftPosition = Curve.Linear((0f, 1.2f), (1f, 0.8f));
        // Without the adjustment the no-load and full-load pitches are equal, so the engine load
        // cannot disturb the comparison.
        Exhaust.HighRpmPitchAdjust = 0f;
        var measured = new List<float>();
        foreach (var crankshaft in new[] { crankshaftA, crankshaftB })
        {
            Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, crankshaft);
            Exhaust.effectRpm = 0.6f;
            _bed.RunSeconds(0.3f);
            var hz = AudioMeasure.Fundamental(_bed.RunSeconds(0.6f), SoundTestBed.Rate);
            // A four-stroke single fires every second revolution: 6000 RPM × pitch / 120.
            Assert.InRange(hz, 50f * Exhaust.basePitch * 0.98f, 50f * Exhaust.basePitch * 1.02f);
            measured.Add(hz);
        }
        var expected = Exhaust.PitchOnCrankshaftPosition.Evaluate(crankshaftB) / Exhaust.PitchOnCrankshaftPosition.Evaluate(crankshaftA);
        Assert.InRange(measured[1] / measured[0], expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void Each_frame_the_player_gets_throttle_pitch_and_RPM_on_its_0_to_10000_scale()
    {
        NoWobble();
        Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.5f);
        // The RPM share is scaled by 10000 and held within 0 to 10000: 0.42 becomes 4200, 1.3
        // stops at 10000 and -0.2 at 0.
        foreach (var (rpm, throttle, expectedRpm) in new[] { (0.42f, true, 4200f), (1.3f, false, 10000f), (-0.2f, true, 0f) })
        {
            Exhaust.effectRpm = rpm;
            _bed.Input.Acceleration = throttle;
            _bed.Run(1);
            Assert.Equal(expectedRpm, _bed.Player.RPM, 2);
            Assert.Equal(throttle, _bed.Player.Throttle);
            Assert.Equal(Exhaust.GetCurrentPitch(rpm), _bed.Player.PitchMultiplier, 5);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]   // the share is clamped, whatever the curve says
    [InlineData(-1f, 0f)]
    public void The_pitch_bends_between_no_load_and_full_load(float share, float clamped)
    {
        // A constant curve makes the share independent of the RPM passed in. A share of 0.5 gives
        // 0.9 + 0.4 × 0.5 = 1.1, and 1.5 gives the full-load 1.3.
        Exhaust.pitch_ScaleOn_EngineLoad = Curve.Constant(share);
        Exhaust.low_EngineLoad_Pitch = 0.9f;
        Exhaust.high_EngineLoad_Pitch = 1.3f;
        Assert.Equal(0.9f + 0.4f * clamped, Exhaust.GetCurrentPitch(0.7f), 5);
    }

    [Fact]
    public void A_fall_halves_the_master_volume_and_a_respawn_restores_it()
    {
        NoWobble();
        Exhaust.ExhaustSoundVFX_Initialize(true, 1f, 0.5f);
        _bed.Input.Acceleration = true;
        Exhaust.effectRpm = 0.4f;
        float Level()
        {
            // The same firings for every measurement, so only the level can differ.
            _bed.Player.Seed = 7;
            _bed.RunSeconds(0.3f);
            return AudioMeasure.Rms(_bed.RunSeconds(1f));
        }
        var riding = Level();

        Exhaust.FallOffVolumeSetting();
        // The fall takes half of the base volume and leaves baseVolume itself unchanged, which is
        // what lets the respawn restore it.
        Assert.Equal(Exhaust.baseVolume * 0.5f, _bed.Player.MasterVolume, 5);
        var fallen = Level();
        Assert.InRange(fallen / riding, 0.495f, 0.505f);

        // A phase left part-way shows that the respawn also restarts the wobble.
        Exhaust.timer = 0.6f;
        Exhaust.ResetAllValue();
        Assert.Equal(Exhaust.baseVolume, _bed.Player.MasterVolume, 5);
        Assert.Equal(0f, Exhaust.timer);
        Assert.Equal(1f, Exhaust.currentPitch);
        var respawned = Level();
        Assert.InRange(respawned / riding, 0.995f, 1.005f);
    }

    [Fact]
    public void The_wobble_follows_its_map_and_switches_pattern_the_frame_clutch_and_throttle_are_both_held()
    {
        // The idle pattern adds 0.5 × 0.1 × phase, since its map is the identity, so at phase 0.5
        // the pitch is up by 0.025. The other pattern subtracts a flat 0.2, so a switch shows at
        // once.
        Exhaust.IdleSoundEffect = new EngineSoundEffect { Effect_ScaleOn_Rpm = Curve.Constant(0.5f), Rate = 0.1f, SoundEffectMap = Curve.Linear((0f, 0f), (1f, 1f)) };
        Exhaust.BoostIdleSoundEffect = new EngineSoundEffect { Effect_ScaleOn_Rpm = Curve.Constant(1f), Rate = -0.2f, SoundEffectMap = Curve.Constant(1f) };
        Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.5f);
        Exhaust.effectRpm = 0.3f;
        var basePitch = Exhaust.GetCurrentPitch(0.3f);
        var dt = 1f / 60f;

        for (var frame = 0; frame < 90; frame++)
        {
            // Clutch alone, throttle alone, then both from frame 60.
            _bed.Input.Cluth = frame >= 30;
            _bed.Input.Acceleration = frame < 30 || frame >= 60;
            // The phase is read before the frame because the frame first uses it for the pitch and
            // then advances it.
            var timer = Exhaust.timer;
            _bed.Run(1);
            var expected = frame >= 60 ? basePitch - 0.2f : basePitch + 0.5f * 0.1f * timer;
            Assert.Equal(expected, Exhaust.currentPitch, 5);
            Assert.Equal(expected, _bed.Player.PitchMultiplier, 5);
            var next = timer + dt;
            // Switching patterns does not touch the phase, so the same rule holds through all 90
            // frames, including the wrap.
            Assert.Equal(next >= 1f ? 0f : next, Exhaust.timer, 6);
        }
    }

    [Fact]
    public void The_phase_restarts_at_zero_when_it_reaches_one_and_drops_the_remainder()
    {
        Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.5f);
        // 0.99 + 1/60 is about 1.007; the phase must go to 0 and not to 0.007, and the next frame
        // then counts up from zero.
        Exhaust.timer = 0.99f;
        _bed.Run(1);
        Assert.Equal(0f, Exhaust.timer);
        _bed.Run(1);
        Assert.Equal(1f / 60f, Exhaust.timer, 6);
    }

    [Fact]
    public void The_limiter_stutter_is_heard_as_a_wobbling_pitch_and_the_idle_lilt_barely()
    {
        // Both patterns as authored, at the free-revving limit: one clearly wavers, the other hardly.
        Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.5f);
        Exhaust.effectRpm = 0.95f;
        float Spread(bool clutch)
        {
            // With the throttle open in both runs, the clutch alone selects the pattern.
            _bed.Input.Cluth = clutch;
            _bed.Input.Acceleration = true;
            _bed.RunSeconds(0.3f);
            var sound = _bed.RunSeconds(1.2f);
            var window = SoundTestBed.Rate / 10;
            var pitches = new List<float>();
            // Windows of a tenth of a second overlap by half. The 40 Hz floor is needed:
            // Fundamental wants more than twice its longest period, 0.05 s here, while its default
            // floor of 15 Hz would need over 0.13 s and throw.
            for (var start = 0; start + window <= sound.Length; start += window / 2)
                pitches.Add(AudioMeasure.Fundamental(sound.AsSpan(start, window), SoundTestBed.Rate, 40f, 200f));
            var mean = pitches.Average();
            // The spread is the standard deviation divided by the mean, so it reads as a fraction
            // of the pitch: 0.012 is 1.2 %.
            return (float)Math.Sqrt(pitches.Sum(p => (p - mean) * (p - mean)) / pitches.Count) / mean;
        }
        var idle = Spread(clutch: false);
        var limiter = Spread(clutch: true);
        // Over sixteen engine seeds the stutter spread 1.51 % to 1.68 % and the lilt 0.16 % to 0.25 %: the bar sits
        // clear of the first, far above the second.
        Assert.True(limiter > 0.012f, $"limiter stutter spread {limiter:P2}");
        Assert.True(idle < limiter / 3f, $"idle lilt spread {idle:P2} against {limiter:P2}");
    }

    [Fact]
    public void Without_a_player_the_exhaust_sound_logs_once_and_does_nothing()
    {
        Exhaust.engineSoundPlayer = null;
        Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.5f);
        Exhaust.effectRpm = 0.5f;
        _bed.Run(3);
        Exhaust.FallOffVolumeSetting();
        Exhaust.ResetAllValue();
        // Initialising, three frames, a fall and a respawn all run without a player, and together
        // they may leave just one line.
        Assert.Single(Log.Recent, l => l.Contains("no engine-sound player"));
    }
}
