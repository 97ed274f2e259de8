// The engine synthesiser rendered offline: firing rate by RPM and cycle, idle floor, level, load, the far-away variant, robustness.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Xunit;

namespace Redline.Tests.Presentation.Sound;

/// <summary>
/// Renders EngineSoundSynth straight into arrays, without a host or audio device, and judges the
/// samples with AudioMeasure. Most tests set the controls, call Render for a settled stretch of
/// sound and compare pitch, level or brightness. Where two renders are compared, both synths get
/// the same seed, so their random parts match and the control under test makes the difference. The
/// last tests call Generate directly to check bad input, a full sweep and allocation.
/// </summary>
public sealed class EngineSoundSynthTests
{
    private const int Rate = 48000;

    /// <summary>Renders seconds of sound at fixed controls in frame-sized chunks, dropping a settling lead-in.</summary>
    private static float[] Render(EngineSoundSynth synth, float seconds, float settle = 0.3f, int rate = Rate)
    {
        // The lead-in goes through the same synth and is thrown away, so the kept part continues
        // from a settled state and not from start-up.
        var skip = new float[(int)(settle * rate)];
        synth.Generate(skip, rate);
        var result = new float[(int)(seconds * rate)];
        // 800 samples are a sixtieth of a second at 48 kHz; the last chunk may be shorter.
        for (var start = 0; start < result.Length; start += 800)
            synth.Generate(result.AsSpan(start, Math.Min(800, result.Length - start)), rate);
        return result;
    }

    /// <summary>
    /// A four-stroke fires once in two revolutions and a two-stroke once in each, so the rates are
    /// RPM / 120 and RPM / 60: 6000 RPM gives 50 Hz and 100 Hz.
    /// </summary>
    [Theory]
    [InlineData(EngineCycle.FourStroke, 3000f, 25f)]
    [InlineData(EngineCycle.FourStroke, 6000f, 50f)]
    [InlineData(EngineCycle.FourStroke, 9000f, 75f)]
    [InlineData(EngineCycle.TwoStroke, 3000f, 50f)]
    [InlineData(EngineCycle.TwoStroke, 6000f, 100f)]
    [InlineData(EngineCycle.TwoStroke, 9000f, 150f)]
    public void The_fundamental_is_the_firing_rate_of_the_RPM(EngineCycle cycle, float rpm, float expectedHz)
    {
        // Load may change the tone but not the firing rate, so both throttle positions must give
        // the same pitch.
        foreach (var throttle in new[] { false, true })
        {
            var synth = new EngineSoundSynth(EngineVoicing.For(cycle)) { Rpm = rpm, Throttle = throttle };
            var measured = AudioMeasure.Fundamental(Render(synth, 0.5f), Rate);
            Assert.InRange(measured, expectedHz * 0.98f, expectedHz * 1.02f);
        }
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.25f)]
    public void The_pitch_multiplier_scales_the_fundamental(float pitch)
    {
        var synth = new EngineSoundSynth(EngineVoicing.FourStroke) { Rpm = 6000f, PitchMultiplier = pitch };
        // 6000 RPM is 50 Hz in a four-stroke, so the two multipliers should give 40 Hz and 62.5
        // Hz.
        Assert.InRange(AudioMeasure.Fundamental(Render(synth, 0.5f), Rate), 50f * pitch * 0.98f, 50f * pitch * 1.02f);
    }

    [Fact]
    public void At_RPM_zero_the_engine_idles_rather_than_stopping()
    {
        var voicing = EngineVoicing.TwoStroke;
        var synth = new EngineSoundSynth(voicing) { Rpm = 0f, Throttle = true };
        var sound = Render(synth, 0.6f);
        // The level is checked before the pitch, because a pitch measured on near silence would
        // mean nothing.
        Assert.True(AudioMeasure.Rms(sound) > 0.02f);
        // The expected rate comes from the voicing's own idle RPM, so retuning the idle does not
        // break this test.
        var idleHz = voicing.FiringRate(voicing.IdleRpm);
        Assert.InRange(AudioMeasure.Fundamental(sound, Rate), idleHz * 0.97f, idleHz * 1.03f);
        Assert.Equal(idleHz, synth.TargetFiringRate, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(2f)]
    public void Level_is_proportional_to_the_master_volume(float volume)
    {
        // One seed, so both engines fire identically and only the level differs.
        var reference = new EngineSoundSynth(EngineVoicing.FourStroke, seed: 9) { Rpm = 4000f, MasterVolume = 0.4f };
        // The three cases set volumes of 0.2, 0.1 and 0.8 against the reference of 0.4.
        var scaled = new EngineSoundSynth(EngineVoicing.FourStroke, seed: 9) { Rpm = 4000f, MasterVolume = 0.4f * volume };
        var ratio = AudioMeasure.Rms(Render(scaled, 0.5f)) / AudioMeasure.Rms(Render(reference, 0.5f));
        Assert.InRange(ratio, volume * 0.999f, volume * 1.001f);
    }

    [Theory]
    [InlineData(EngineCycle.FourStroke, 2400f)]
    [InlineData(EngineCycle.FourStroke, 7000f)]
    [InlineData(EngineCycle.TwoStroke, 2400f)]
    [InlineData(EngineCycle.TwoStroke, 7000f)]
    public void An_open_throttle_is_louder_and_harder_than_a_closed_one(EngineCycle cycle, float rpm)
    {
        var open = Render(new EngineSoundSynth(EngineVoicing.For(cycle), 3) { Rpm = rpm, Throttle = true }, 0.5f);
        var shut = Render(new EngineSoundSynth(EngineVoicing.For(cycle), 3) { Rpm = rpm, Throttle = false }, 0.5f);
        Assert.True(AudioMeasure.Rms(open) > AudioMeasure.Rms(shut) * 1.5f, "an engine under load is clearly louder");
        // Brightness by the median of 20 ms windows, so the odd overrun pop of the shut engine does not count.
        Assert.True(MedianShareAbove(open, 1500f) > MedianShareAbove(shut, 1500f) * 1.3f, "and harder: more of its energy is above 1.5 kHz");
    }

    /// <summary>
    /// Splits the sound into 20 ms windows and takes the middle value of their high-frequency
    /// shares, so a few loud windows cannot move the result. Half a second gives 25 windows. A
    /// sound shorter than one window leaves the list empty and the final index throws.
    /// </summary>
    private static float MedianShareAbove(float[] x, float hz)
    {
        const int window = Rate / 50;
        var shares = new List<float>();
        for (var start = 0; start + window <= x.Length; start += window)
            shares.Add(AudioMeasure.ShareAbove(x.AsSpan(start, window), hz, Rate));
        shares.Sort();
        return shares[shares.Count / 2];
    }

    [Fact]
    public void The_opponent_variant_is_quieter_and_darker()
    {
        var own = Render(new EngineSoundSynth(EngineVoicing.FourStroke, 5) { Rpm = 7000f, Throttle = true }, 0.5f);
        var other = Render(new EngineSoundSynth(EngineVoicing.FourStroke, 5) { Rpm = 7000f, Throttle = true, Opponent = true }, 0.5f);
        Assert.True(AudioMeasure.Rms(other) < AudioMeasure.Rms(own) * 0.6f);
        Assert.True(AudioMeasure.ShareAbove(other, 1500f, Rate) < AudioMeasure.ShareAbove(own, 1500f, Rate) * 0.7f);
    }

    [Theory]
    [InlineData(EngineCycle.FourStroke)]
    [InlineData(EngineCycle.TwoStroke)]
    public void A_shut_throttle_at_high_RPM_crackles_and_an_open_one_does_not(EngineCycle cycle)
    {
        static int Pops(float[] x)
        {
            // A pop is a 10 ms stretch whose 3 kHz band peaks far above the usual level of the running engine.
            const int window = 480;
            // One filter runs through the whole signal, so its state carries over window borders
            // and does not ring afresh in each.
            var band = BiquadFilter.BandPass(3000f, 0.8f, Rate);
            var envelope = new float[x.Length / window];
            // The bound is a whole number of windows, which leaves out a partial one at the end
            // and keeps the index inside the envelope.
            for (var i = 0; i < envelope.Length * window; i++)
                envelope[i / window] = Math.Max(envelope[i / window], Math.Abs(band.Process(x[i])));
            var median = envelope.OrderBy(v => v).ElementAt(envelope.Length / 2);
            var pops = 0;
            // Only a step from below the threshold to above it counts, so a pop that fills several
            // windows in a row is counted once.
            for (var i = 1; i < envelope.Length; i++)
                if (envelope[i] > median * 4f && envelope[i - 1] <= median * 4f) pops++;
            return pops;
        }
        var overrun = Render(new EngineSoundSynth(EngineVoicing.For(cycle), 11) { Rpm = 8500f }, 2f);
        var pulling = Render(new EngineSoundSynth(EngineVoicing.For(cycle), 11) { Rpm = 8500f, Throttle = true }, 2f);
        // Pops come at random, so two seconds of overrun get a wide range; the pulling engine is
        // allowed one stray peak.
        Assert.InRange(Pops(overrun), 4, 40);
        Assert.InRange(Pops(pulling), 0, 1);
    }

    [Fact]
    public void Bad_controls_and_odd_buffers_never_break_the_sound()
    {
        var synth = new EngineSoundSynth(EngineVoicing.TwoStroke) { Rpm = 5000f, MasterVolume = 1f, PitchMultiplier = 1f };
        // A value that is not finite must leave the earlier setting in place, while a finite one
        // out of range is clamped: -300 to 0 and 50000 to MaxRpm.
        synth.Rpm = float.NaN;
        synth.MasterVolume = float.PositiveInfinity;
        synth.PitchMultiplier = float.NaN;
        Assert.Equal(5000f, synth.Rpm);
        Assert.Equal(1f, synth.MasterVolume);
        Assert.Equal(1f, synth.PitchMultiplier);
        synth.Rpm = -300f;
        Assert.Equal(0f, synth.Rpm);
        synth.Rpm = 50000f;
        Assert.Equal(EngineSoundSynth.MaxRpm, synth.Rpm);

        var buffer = new float[4096];
        synth.Generate(Span<float>.Empty, Rate);
        // A sample rate of zero must neither throw nor put sound in the buffer.
        synth.Generate(buffer, 0);
        Assert.All(buffer, v => Assert.Equal(0f, v));
        // The same synth is taken through changing rates, very short lengths and a throttle flip
        // each time, so state left from one call meets quite different conditions in the next.
        foreach (var (rate, length) in new[] { (48000, 1), (44100, 7), (22050, 4096), (96000, 333), (8000, 2048) })
        {
            synth.Throttle = !synth.Throttle;
            synth.Generate(buffer.AsSpan(0, length), rate);
            Assert.All(buffer.AsSpan(0, length).ToArray(), v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 4f));
        }
    }

    [Fact]
    public void A_sweep_stays_finite_and_inside_full_scale()
    {
        foreach (var cycle in new[] { EngineCycle.FourStroke, EngineCycle.TwoStroke })
        {
            var synth = new EngineSoundSynth(EngineVoicing.For(cycle));
            var chunk = new float[800];
            var peak = 0f;
            for (var frame = 0; frame < 360; frame++)
            {
                var t = frame / 60f;
                // The RPM climbs from zero to the maximum in three seconds and falls back in the
                // next three: at 1.5 s and at 4.5 s it is half the maximum.
                synth.Rpm = (t < 3f ? t / 3f : (6f - t) / 3f) * EngineSoundSynth.MaxRpm;
                synth.Throttle = t < 3f;
                // Switches the variant on for 29 of each 120 frames, so changes in both directions
                // happen while sound is running.
                synth.Opponent = frame % 120 > 90;
                synth.Generate(chunk, Rate);
                Assert.All(chunk, v => Assert.True(float.IsFinite(v)));
                peak = Math.Max(peak, AudioMeasure.Peak(chunk));
            }
            // The lower bound rules out a silent synth, which would otherwise pass the upper one.
            Assert.InRange(peak, 0.1f, 1f);
        }
    }

    [Fact]
    public void Generating_allocates_nothing()
    {
        var synth = new EngineSoundSynth(EngineVoicing.FourStroke) { Rpm = 3000f, Throttle = true };
        var chunk = new float[1024];
        // This call comes before the measurement, so whatever is set up on first use is not
        // counted.
        synth.Generate(chunk, Rate);
        Assert.Equal(0, Redline.Tests.Support.AllocationProbe.FewestBytes(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                synth.Rpm = 1000f + i * 40f;
                synth.Throttle = i % 30 < 20;
                synth.Generate(chunk, Rate);
            }
        }));
    }
}
