// The synthesis toolkit: oscillators, noise, envelope, filters, sweeps, tone building and WAV writing.
using System.Buffers.Binary;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Media;

/// <summary>
/// Checks sound synthesis by measuring generated samples instead of comparing them with stored
/// ones. Upward zero crossings give the pitch, RMS gives the level, and the correlation of
/// neighbouring samples tells the noise colours apart. Filter tests feed in a sine and compare
/// levels after the filter has settled. The later tests build whole clips from layers and read a
/// written WAV file back byte by byte.
/// </summary>
public sealed class SynthesisTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle, and scales by the length. Over
    /// one second the result is exact to about 1 Hz; over 4,800 samples each crossing is worth 10
    /// Hz.
    /// </summary>
    private static float UpwardCrossingsPerSecond(float[] x)
    {
        var n = 0;
        for (var i = 1; i < x.Length; i++)
            if (x[i - 1] < 0f && x[i] >= 0f) n++;
        return n * (float)Rate / x.Length;
    }

    /// <summary>
    /// A full-scale sine gives about 0.707, the figure behind the level limits below.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return (float)Math.Sqrt(sum / x.Length);
    }

    private static float[] SineWave(float hz, int frames)
    {
        var osc = new Oscillator(Waveform.Sine);
        var x = new float[frames];
        for (var i = 0; i < frames; i++) x[i] = osc.Next(hz, Rate);
        return x;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void Every_waveform_runs_at_its_frequency_within_plus_minus_one(Waveform waveform)
    {
        var osc = new Oscillator(waveform, 0.1f);
        var x = new float[Rate];
        for (var i = 0; i < x.Length; i++) x[i] = osc.Next(1000f, Rate);
        Assert.InRange(UpwardCrossingsPerSecond(x), 998f, 1002f);
        Assert.All(x, v => Assert.InRange(v, -1.1f, 1.1f));
        // An average near zero shows that the wave has no constant offset.
        Assert.InRange(x.Average(), -0.01f, 0.01f);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_centred_and_pink_is_darker_than_white()
    {
        float[] Run(NoiseColor c, uint seed)
        {
            var n = new NoiseSource(c, seed);
            var x = new float[Rate];
            for (var i = 0; i < x.Length; i++) x[i] = n.Next();
            return x;
        }
        // Correlation of each sample with the one before: near 0 when samples are independent,
        // nearer 1 the more slowly the signal moves. Darker noise therefore scores higher.
        static float Lag1(float[] x)
        {
            double num = 0, den = 0;
            for (var i = 1; i < x.Length; i++) { num += x[i] * x[i - 1]; den += x[i] * x[i]; }
            return (float)(num / den);
        }

        var white = Run(NoiseColor.White, 5);
        Assert.Equal(white, Run(NoiseColor.White, 5));
        // A different seed must matter, or the repeatability check above would also pass for a
        // source that ignores its seed.
        Assert.NotEqual(white, Run(NoiseColor.White, 6));
        Assert.All(white, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(white.Average(), -0.02f, 0.02f);
        Assert.InRange(Lag1(white), -0.05f, 0.05f);

        var pink = Run(NoiseColor.Pink, 5);
        var brown = Run(NoiseColor.Brown, 5);
        Assert.True(Lag1(pink) > 0.3f && Lag1(brown) > Lag1(pink));
        Assert.InRange(Rms(pink), 0.05f, 0.5f);
        Assert.InRange(Rms(brown), 0.05f, 0.8f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.7f)]    // half way down the decay to 0.4
    [InlineData(0.5f, 0.4f)]    // sustain
    [InlineData(1.1f, 0.2f)]    // half way through the release
    [InlineData(1.3f, 0f)]
    [InlineData(-1f, 0f)]
    public void The_envelope_rises_decays_holds_and_releases(float t, float level)
    {
        // With the gate at 1 s the phases end at 0.1, 0.3, 1.0 and 1.2 s; times before the start
        // or after the end give silence.
        var env = new AdsrEnvelope(0.1f, 0.2f, 0.4f, 0.2f);
        Assert.Equal(level, env.Level(t, 1f), 3);
    }

    [Fact]
    public void A_release_during_the_attack_falls_from_where_the_note_got_to()
    {
        var env = new AdsrEnvelope(0.1f, 0f, 1f, 0.1f);
        // Falling from the sustain level of 1 instead of the level reached would give 0.5 here.
        Assert.Equal(0.25f, env.Level(0.1f, 0.05f), 3); // gate at 0.05 (level 0.5), half way through the release
        Assert.Equal(0.15f, env.TotalLength(0.05f), 4);
    }

    [Theory]
    [InlineData(1000f, 0.9f, 1.1f)]
    [InlineData(100f, 0f, 0.15f)]
    [InlineData(10000f, 0f, 0.15f)]
    public void A_band_pass_keeps_its_centre_and_cuts_far_frequencies(float hz, float min, float max)
    {
        var filter = BiquadFilter.BandPass(1000f, 2f, Rate);
        var x = SineWave(hz, Rate);
        // The filter carries state from sample to sample, so ToArray runs the lazy query just once
        // and in order; enumerating it again would filter from a used state.
        var y = x.Select(filter.Process).ToArray();
        // Only the second half second is measured, which leaves out the filter's start-up
        // transient.
        var gain = Rms(y.AsSpan(Rate / 2)) / Rms(x.AsSpan(Rate / 2));
        Assert.InRange(gain, min, max);
    }

    [Theory]
    [InlineData(false, 100f, 0.9f, 1.01f)]
    [InlineData(false, 10000f, 0f, 0.2f)]
    [InlineData(true, 100f, 0f, 0.2f)]
    [InlineData(true, 10000f, 0.9f, 1.01f)]
    public void One_pole_filters_pass_one_side_of_their_cutoff(bool highPass, float hz, float min, float max)
    {
        var filter = new OnePoleFilter(highPass, 1000f, Rate);
        var x = SineWave(hz, Rate);
        var y = x.Select(filter.Process).ToArray();
        // A first-order filter a decade past its cutoff lets through about 0.1, so the limit of
        // 0.2 leaves room; a decade inside it passes about 0.995.
        var gain = Rms(y.AsSpan(Rate / 2)) / Rms(x.AsSpan(Rate / 2));
        Assert.InRange(gain, min, max);
    }

    [Fact]
    public void Lowpass_and_highpass_biquads_split_the_spectrum()
    {
        var low = BiquadFilter.LowPass(1000f, 0.7071f, Rate);
        var high = BiquadFilter.HighPass(1000f, 0.7071f, Rate);
        var bass = SineWave(100f, Rate);
        var treble = SineWave(8000f, Rate);
        Assert.True(Rms(bass.Select(low.Process).ToArray().AsSpan(Rate / 2)) > 0.65f);
        Assert.True(Rms(treble.Select(high.Process).ToArray().AsSpan(Rate / 2)) > 0.65f);
        // A fresh filter is used because the first low-pass still holds state from the bass
        // signal.
        var low2 = BiquadFilter.LowPass(1000f, 0.7071f, Rate);
        // Three octaves above the cutoff a second-order low-pass leaves about 1/64 of the level,
        // so 0.707 falls to about 0.011.
        Assert.True(Rms(treble.Select(low2.Process).ToArray().AsSpan(Rate / 2)) < 0.02f);
    }

    /// <summary>
    /// The exponential middle is √(200 × 800) = 400, the straight one (200 + 800) / 2 = 500. Times
    /// outside the sweep hold the nearer end.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 400f)]   // geometric middle of 200 and 800
    [InlineData(false, 0.5f, 500f)]
    [InlineData(true, 2f, 800f)]
    [InlineData(true, -1f, 200f)]
    public void A_pitch_sweep_glides_exponentially_or_straight(bool exponential, float t, float hz)
    {
        Assert.Equal(hz, new PitchSweep(200f, 800f, 1f, exponential).FrequencyAt(t), 2);
    }

    [Fact]
    public void A_built_tone_lasts_delay_plus_hold_plus_release_and_stays_in_range()
    {
        // Tone and Noise each start a layer, and the calls after them shape that layer until the
        // next one starts. The tone layer ends at 0.04 s, before the noise.
        var clip = new ToneBuilder("click")
            .Tone(Waveform.Square, 1800, 900).Duration(0.03f).Envelope(0.001f, 0.03f, 0f, 0.01f).LowPass(5000).Gain(2f)
            .Noise(NoiseColor.White, 3).Delay(0.01f).Duration(0.05f).Envelope(0.001f, 0f, 1f, 0.02f).BandPass(3000, 2f).Gain(0.2f)
            .Build(Rate);
        Assert.Equal("click", clip.Name);
        Assert.Equal(0.08f, clip.Length, 3); // the noise layer ends last: 0.01 + 0.05 + 0.02
        // The gain of 2 would take a full-scale square past 1, so this shows that the mix is kept
        // in range.
        Assert.All(clip.Samples.ToArray(), v => Assert.InRange(v, -1f, 1f));
        Assert.True(Rms(clip.Samples) > 0.05f);
        // A clip that ends near zero stops without a click.
        Assert.Equal(0f, clip.Samples[^1], 2);
    }

    [Fact]
    public void A_tone_sweep_is_heard_falling_from_start_to_end()
    {
        var clip = new ToneBuilder("pew").Tone(Waveform.Sine, 2000).Sweep(500).Duration(1f).Build(Rate);
        var samples = clip.Samples.ToArray();
        // An exponential glide from 2000 to 500 Hz over one second averages about 1,867 Hz in its
        // first tenth and 536 Hz in its last.
        Assert.InRange(UpwardCrossingsPerSecond(samples[..4800]), 1800f, 2100f);
        Assert.InRange(UpwardCrossingsPerSecond(samples[^4800..]), 480f, 560f);
    }

    [Fact]
    public void A_loop_crossfade_shortens_the_clip_and_leaves_no_jump_at_the_seam()
    {
        // Without attack or release the envelope does not fade the ends, so only the crossfade can
        // make them meet. It uses up 0.5 s of the 2 s.
        var clip = new ToneBuilder("wind").Noise(NoiseColor.Pink, 9).Duration(2f).Envelope(0f, 0f, 1f, 0f).LowPass(600).LoopCrossfade(0.5f).Build(Rate);
        Assert.Equal(1.5f, clip.Length, 2);
        var s = clip.Samples;
        var seam = MathF.Abs(s[0] - s[^1]);
        var typicalStep = 0f;
        // Keeps the largest step between neighbours, despite the name; the jump from the last
        // sample back to the first may not exceed it.
        for (var i = 1; i < s.Length; i++) typicalStep = Math.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typicalStep, $"seam {seam} vs largest step {typicalStep}");
    }

    [Fact]
    public void Shaping_before_any_layer_is_a_clear_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new ToneBuilder("x").Gain(1f));
        Assert.Contains("start a layer", e.Message);
    }

    [Fact]
    public void A_wav_file_has_a_pcm_header_and_clamped_16_bit_samples()
    {
        // The directory is new and does not exist yet, so the write has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"redline-wav-{Guid.NewGuid():N}", "out.wav");
        try
        {
            WavFile.Write(path, new[] { 0f, 1f, -1f, 2f, 0.5f, float.NaN }, 44100, 2);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // Six samples of two bytes make 12 data bytes, and the RIFF size adds the 36 header
            // bytes that follow its own field.
            Assert.Equal(36 + 12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            // Bytes per second: 44,100 frames of two channels with two bytes each.
            Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
            var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
            // Full scale is 32767 both ways, so -1 gives -32767. The 2 is clamped, 0.5 rounds from
            // 16383.5 to 16384, and NaN becomes silence.
            Assert.Equal(new short[] { 0, 32767, -32767, 32767, 16384, 0 }, samples);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void A_wav_write_refuses_samples_that_do_not_fill_whole_frames()
    {
        // Three samples make one and a half stereo frames. The next call has one whole frame, so
        // only its zero rate can be refused.
        Assert.Throws<ArgumentException>(() => WavFile.Write("unused.wav", new float[3], Rate, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Write("unused.wav", new float[2], 0, 2));
        // Both refusals must come before a file is created.
        Assert.False(File.Exists("unused.wav"));
    }
}
