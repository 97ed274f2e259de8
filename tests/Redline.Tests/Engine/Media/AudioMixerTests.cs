// The audio mixer: pitch and resampling, volume, distance and panning, clip ends, generators, clipping, allocation.
using System.Numerics;
using Redline.Engine;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Engine.Media;

/// <summary>
/// Renders sources through the runtime's audio mixer into plain buffers and measures the samples.
/// Source makes an object with an audio source, Render asks the mixer for interleaved stereo, and
/// Channel, Peak and Frequency reduce that to numbers. Signals are simple sines or constants, so
/// expected levels can be worked out by hand. There is no sound device: playback moves on when a
/// test renders, or on game time when it runs the host. The static log is cleared before each test.
/// </summary>
public sealed class AudioMixerTests : IDisposable
{
    private const int Rate = 48000;
    private readonly HeadlessHost _host = new();

    public AudioMixerTests() => Log.ClearRecent();
    public void Dispose() => _host.Dispose();

    private AudioMixer Mixer => _host.Runtime.Audio;

    private static AudioClip Sine(float hz, float seconds, int rate = Rate, float amplitude = 0.5f)
    {
        // The length follows the clip's own rate, so 0.05 s at 48000 is 2400 samples, and the same
        // duration at 22050 is fewer.
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip($"sine {hz}", samples, rate);
    }

    /// <summary>
    /// The clip may be null, for sources fed by a generator and for the test of playing with
    /// nothing set.
    /// </summary>
    private AudioSource Source(AudioClip? clip, string name = "source", Vector3 position = default)
    {
        var o = _host.Runtime.CreateObject(name);
        o.Node.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    private float[] Render(int frames)
    {
        // Two floats per frame, left then right. Each call returns a new array, so an earlier
        // result can still be examined after later renders.
        var buffer = new float[frames * 2];
        Mixer.Render(buffer, frames, Rate);
        return buffer;
    }

    private static float[] Channel(float[] stereo, int channel) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i + channel]).ToArray();

    private static float Peak(float[] samples) => samples.Max(MathF.Abs);

    /// <summary>Frequency from upward zero crossings over the whole buffer.</summary>
    private static float Frequency(float[] mono, int rate)
    {
        // A sine crosses zero upwards once per cycle. Over one second the count is the frequency
        // itself, and a cycle cut at either end costs about one, which the ±2 in the caller
        // absorbs.
        var crossings = 0;
        for (var i = 1; i < mono.Length; i++)
            if (mono[i - 1] < 0f && mono[i] >= 0f) crossings++;
        return crossings * (float)rate / mono.Length;
    }

    [Theory]
    [InlineData(48000, 1f, 440f)]
    [InlineData(48000, 2f, 880f)]
    [InlineData(48000, 0.5f, 220f)]
    [InlineData(22050, 1f, 440f)]  // resampled from the clip's own rate
    [InlineData(44100, 1.5f, 660f)]
    public void A_clip_comes_out_at_its_frequency_times_the_pitch(int clipRate, float pitch, float expected)
    {
        // Three seconds of clip are enough for one second of output even at pitch 2, which uses up
        // two.
        var source = Source(Sine(440, 3f, clipRate));
        source.Pitch = pitch;
        source.Play();
        var left = Channel(Render(Rate), 0);
        Assert.InRange(Frequency(left, Rate), expected - 2, expected + 2);
    }

    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 0.5f, false, 0.25f)]
    [InlineData(1f, 1f, true, 0f)]
    public void Volume_master_volume_and_mute_scale_the_output(float volume, float master, bool mute, float peak)
    {
        // The sine peaks at 0.5, so each factor of 0.5 gives 0.25. Without spatial blend both
        // channels must match.
        var source = Source(Sine(440, 1f));
        source.Volume = volume;
        source.Mute = mute;
        Mixer.MasterVolume = master;
        source.Play();
        var stereo = Render(4800);
        Assert.Equal(peak, Peak(Channel(stereo, 0)), 2);
        Assert.Equal(peak, Peak(Channel(stereo, 1)), 2);
    }

    /// <summary>
    /// With the distances set below, linear at 60 gives (110 - 60) / (110 - 10) = 0.5, and inverse
    /// at 40 gives 10 / 40 = 0.25. Nearer than the minimum the gain stays 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 5f, 1f)]
    [InlineData(AudioRolloff.Linear, 60f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 200f, 0f)]
    [InlineData(AudioRolloff.Inverse, 10f, 1f)]
    [InlineData(AudioRolloff.Inverse, 40f, 0.25f)]
    [InlineData(AudioRolloff.Inverse, 500f, 0.0909f)] // held at its value at the maximum distance (10/110)
    public void A_spatial_source_fades_with_distance_by_its_rolloff(AudioRolloff rolloff, float distance, float gain)
    {
        var ear = _host.Runtime.CreateObject("ear").AddComponent<AudioListener>();
        var source = Source(Sine(440, 1f, amplitude: 1f), position: new Vector3(0, 0, distance)); // straight ahead: no pan
        source.SpatialBlend = 1f;
        source.Rolloff = rolloff;
        source.MinDistance = 10f;
        source.MaxDistance = 110f;
        // Half volume keeps the peak at 0.5, in the range that soft clipping leaves unchanged, so
        // the measured peak is the gain alone.
        source.Volume = 0.5f;
        source.Play();
        Assert.Same(ear, Mixer.Listener);
        Assert.Equal(0.5f * gain, Peak(Channel(Render(4800), 0)), 2);
    }

    [Fact]
    public void Spatial_blend_mixes_between_flat_and_placed_sound()
    {
        _host.Runtime.CreateObject("ear").AddComponent<AudioListener>();
        var source = Source(Sine(440, 1f, amplitude: 1f), position: new Vector3(0, 0, 60f));
        source.Volume = 0.5f;
        source.Rolloff = AudioRolloff.Linear;
        source.MinDistance = 10f;
        source.MaxDistance = 110f;
        source.SpatialBlend = 0.5f;
        source.Play();
        // At 60 the placed gain is 0.5 and the flat gain is 1; an even blend gives 0.75, times the
        // volume of 0.5.
        Assert.Equal(0.5f * 0.75f, Peak(Channel(Render(4800), 0)), 2);
    }

    [Fact]
    public void A_source_to_the_ears_right_is_louder_on_the_right_and_follows_the_ears_turning()
    {
        var ear = _host.Runtime.CreateObject("ear");
        ear.AddComponent<AudioListener>();
        // +x is the listener's left (Node's axes), so -x is its right.
        var source = Source(Sine(440, 2f), position: new Vector3(-20, 0, 0));
        source.SpatialBlend = 1f;
        // The source is 20 away, inside the minimum distance, so rolloff takes nothing and the
        // difference between the ears is panning.
        source.MinDistance = 50f;
        source.Play();
        var stereo = Render(4800);
        Assert.True(Peak(Channel(stereo, 1)) > 2f * Peak(Channel(stereo, 0)));

        ear.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turn round
        Render(4800); // the gain ramps over one render
        stereo = Render(4800);
        Assert.True(Peak(Channel(stereo, 0)) > 2f * Peak(Channel(stereo, 1)));
    }

    [Fact]
    public void A_one_time_clip_ends_and_stops_playing_while_a_loop_goes_on()
    {
        var once = Source(Sine(440, 0.05f), "once");
        var loop = Source(Sine(440, 0.05f), "loop");
        loop.Loop = true;
        once.Play();
        loop.Play();
        var first = Render(1200); // 25 ms
        Assert.True(once.IsPlaying);
        Assert.Equal(0.025f, once.Time, 3);
        // 3600 frames have now been rendered against a clip of 2400, so the single play has ended
        // and the loop has wrapped once.
        Render(2400);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.025f, loop.Time, 3); // 75 ms into a 50 ms loop
        Assert.True(Peak(first) > 0.4f);
    }

    [Fact]
    public void Without_a_device_sources_advance_silently_on_game_time()
    {
        // The rest relies on this: with no device pulling samples, the host's frames have to move
        // the playback position.
        Assert.False(Mixer.DrivenByDevice);
        var source = Source(Sine(440, 0.5f));
        source.Play();
        _host.RunSeconds(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 1);
        // The total is now 0.55 s, past the 0.5 s clip.
        _host.RunSeconds(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_also_speeds_up_the_silent_clock()
    {
        var source = Source(Sine(440, 0.5f));
        source.Pitch = 2f;
        source.Play();
        // At pitch 2 the 0.5 s clip lasts 0.25 s of game time, so 0.3 s is enough to end it.
        _host.RunSeconds(0.3f);
        Assert.False(source.IsPlaying);
    }

    private sealed class ConstantGenerator : IAudioGenerator
    {
        public float Value = 0.25f;
        public int Requested;
        public int LastRate;
        public void Generate(Span<float> mono, int sampleRate)
        {
            mono.Fill(Value);
            // Adding up the lengths shows how many samples were requested in total, however the
            // mixer splits a render into calls.
            Requested += mono.Length;
            LastRate = sampleRate;
        }
    }

    private sealed class BrokenGenerator : IAudioGenerator
    {
        public void Generate(Span<float> mono, int sampleRate) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_generator_source_plays_its_stream_with_the_sources_volume()
    {
        var generator = new ConstantGenerator();
        var source = Source(null);
        source.Generator = generator;
        source.Volume = 0.5f;
        source.Play();
        var stereo = Render(3000); // more than one generator chunk
        // The generator is mono, so it is asked for one sample per frame, 3000 and not 6000, and
        // each sample goes to both channels.
        Assert.Equal(3000, generator.Requested);
        Assert.Equal(Rate, generator.LastRate);
        Assert.All(stereo, s => Assert.Equal(0.125f, s, 4));
        // A generator has no end of its own, so the source plays until it is stopped.
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.All(Render(100), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_failing_generator_is_stopped_and_logged_while_the_rest_plays_on()
    {
        // The expected error is announced before the render that causes it.
        LoggedErrors.Expect("failed and was stopped");
        var broken = Source(null, "broken");
        broken.Generator = new BrokenGenerator();
        broken.Play();
        var good = Source(null, "good");
        good.Generator = new ConstantGenerator();
        good.Play();
        var stereo = Render(256);
        // The broken source was started first, so the exact 0.25 shows that its failure neither
        // stopped the mix nor left noise in it.
        Assert.All(stereo, s => Assert.Equal(0.25f, s, 4));
        Assert.False(broken.IsPlaying);
        Assert.Contains(Log.Recent, l => l.Contains("audio generator on 'broken' failed"));
    }

    [Fact]
    public void A_loud_mix_is_soft_clipped_inside_plus_minus_one_and_a_quiet_one_is_untouched()
    {
        // Six full-scale sines start in phase and add up to a peak of 6, far outside the output
        // range.
        for (var i = 0; i < 6; i++)
        {
            var s = Source(Sine(440, 1f, amplitude: 1f), "loud " + i);
            s.Play();
        }
        var loud = Render(4800);
        Assert.All(loud, s => Assert.InRange(s, -1f, 1f));
        Assert.True(Peak(loud) > 0.95f);

        // Values up to 0.8 in size pass through exactly, which is why other tests can compare
        // quiet mixes with plain arithmetic. NaN becomes silence.
        Assert.Equal(0.3f, SoftClip.Apply(0.3f));
        Assert.Equal(-0.8f, SoftClip.Apply(-0.8f));
        Assert.Equal(0f, SoftClip.Apply(float.NaN));
    }

    [Fact]
    public void One_shots_layer_over_the_main_voice_and_a_ninth_replaces_the_oldest()
    {
        var source = Source(Sine(440, 1f, amplitude: 0.2f));
        source.Loop = true;
        source.Play();
        var blip = Sine(880, 0.02f, amplitude: 0.2f);
        source.PlayOneShot(blip);
        // Sines at 440 and 880 Hz with amplitude 0.2 add up to a peak of about 0.35, while the
        // loop alone gives 0.2.
        Assert.True(Peak(Render(480)) > 0.3f); // both voices sound
        // The blip is 960 samples long, so after 480 + 1000 frames it has run out.
        Render(1000);
        Assert.True(Peak(Render(480)) < 0.21f); // the one-shot has ended, the loop plays on

        for (var i = 0; i < AudioSource.MaxOneShots + 1; i++) source.PlayOneShot(Sine(440, 0.5f));
        // One call more than the limit was made, and the number of active voices stays at the
        // limit.
        Assert.Equal(AudioSource.MaxOneShots, source._oneShots.Count(v => v.Active));
        source.PlayOneShot(null);
        Assert.Contains(Log.Recent, l => l.Contains("missing one-shot clip"));
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_a_source_and_play_on_enable_starts_it_again()
    {
        var source = Source(Sine(440, 1f));
        source.PlayOnEnable = true;
        // The source was already enabled when PlayOnEnable was set, so it has to be switched off
        // and on for the flag to act.
        source.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        // Playback moves 0.1 s into the clip, so the zero checked at the end means a fresh start
        // and not a clock that never moved.
        Render(4800);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, Mixer.Sources);
        source.Play();
        Assert.Contains(Log.Recent, l => l.Contains("cannot play while inactive"));
        source.SceneObject.SetActive(true);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_volume_change_ramps_across_one_render_instead_of_clicking()
    {
        // A clip of constant ones makes each output sample equal to the gain at that moment, so
        // the ramp can be read straight from the buffer.
        var dc = new AudioClip("dc", Enumerable.Repeat(1f, Rate).ToArray(), Rate);
        var source = Source(dc);
        source.Volume = 0.6f;
        source.Play();
        // This render lets the gain settle at 0.6, so the next one begins its ramp there.
        Render(256);
        source.Volume = 0f;
        var left = Channel(Render(256), 0);
        Assert.Equal(0.6f, left[0], 1);
        // Half way through the 256 frames the gain is half way from 0.6 to 0.
        Assert.Equal(0.3f, left[127], 1);
        Assert.Equal(0f, left[^1], 3);
    }

    [Fact]
    public void Bad_values_are_refused_or_clamped_and_bad_buffers_are_rejected()
    {
        var source = Source(Sine(440, 1f));
        source.Volume = float.NaN;
        source.Pitch = -3f;
        source.SpatialBlend = 7f;
        // NaN cannot be clamped to anything meaningful, so the old volume of 1 stays; the finite
        // values are moved to the nearest limit, -3 to 0 and 7 to 1.
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, source.Pitch);
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Contains(Log.Recent, l => l.Contains("refused Volume"));
        // Six stereo frames need 12 floats and the buffer holds 10.
        Assert.Throws<ArgumentException>(() => Mixer.Render(new float[10], 6, Rate));
        Mixer.Render(Span<float>.Empty, 0, Rate); // nothing to do, no error

        var nan = new AudioClip("nan", new[] { float.NaN, 0.5f, float.PositiveInfinity }, Rate);
        // Samples that are not finite become 0 when the clip is made, so they cannot spread
        // through the mix.
        Assert.Equal(new[] { 0f, 0.5f, 0f }, nan.Samples.ToArray());
        Source(null, "empty").Play();
        Assert.Contains(Log.Recent, l => l.Contains("no clip or generator"));
    }

    [Fact]
    public void Rendering_allocates_nothing_after_warm_up()
    {
        _host.Runtime.CreateObject("ear").AddComponent<AudioListener>();
        // The four sources differ in place, blend from 0 to 1, and pitch from 0.8 to 1.1, so flat,
        // placed and resampled voices are all measured, each with a one-shot on top.
        for (var i = 0; i < 4; i++)
        {
            var s = Source(Sine(200 + 100 * i, 1f), "clip " + i, new Vector3(i * 10, 0, 5));
            s.Loop = true;
            s.SpatialBlend = i / 3f;
            s.Pitch = 0.8f + 0.1f * i;
            s.Play();
            s.PlayOneShot(Sine(1000, 0.5f), 0.5f);
        }
        var g = Source(null, "generator");
        g.Generator = new ConstantGenerator { Value = 0.01f };
        g.Play();
        var buffer = new float[4096 * 2];
        // The warm-up uses the same frame count as the measured renders, so buffers that grow to
        // fit have reached their size.
        Mixer.Render(buffer, 4096, Rate);

        Assert.Equal(0, Redline.Tests.Support.AllocationProbe.FewestBytes(() =>
        {
            for (var i = 0; i < 20; i++) Mixer.Render(buffer, 4096, Rate);
            // The silent clock used without a device is held to the same limit.
            Mixer.Advance(0.1f);
        }));
    }
}
