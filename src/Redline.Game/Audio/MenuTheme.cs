// The looping menu theme: an eight-bar A-minor groove composed here and rendered by the synthesis toolkit.
using Redline.Engine;

namespace Redline.Game.Audio;

/// <summary>
/// 112 beats a minute, chords Am–F–C–G two bars each: four-on-the-floor drums, a pulsing octave bass, a soft
/// pad, and in the second half a sixteenth-note arpeggio with a short hook on top. The loop point is
/// seamless: the tails of notes that ring past the end are folded back onto the start.
/// </summary>
public static class MenuTheme
{
    public const int SampleRate = 32000;
    public const float BeatsPerMinute = 112f;
    public const int Bars = 8;

    public static float Beat => 60f / BeatsPerMinute;
    public static float Length => Bars * 4 * Beat;

    private static readonly Lazy<Task<AudioClip>> _clip = new(() => Task.Run(() => Render(SampleRate)));

    /// <summary>
    /// The loop (about 17 s of mono audio), rendered once on a worker thread from the first call on: it takes
    /// a few hundred milliseconds, which the intro hides. The clip itself is immutable.
    /// </summary>
    public static Task<AudioClip> Prepare() => _clip.Value;

    /// <summary>The loop if it is rendered already, else null (rendering starts if it had not).</summary>
    public static AudioClip? ClipIfReady => Prepare() is { IsCompletedSuccessfully: true } t ? t.Result : null;

    // Roots of the four chords (MIDI notes, bass octave) and their triads.
    private static readonly int[] Roots = [33, 29, 36, 31];
    private static readonly int[][] Triads = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];

    // The hook of bars 5 to 8: (beat from the start of bar 5, MIDI note, beats held).
    private static readonly (float Beat, int Note, float Length)[] Hook =
    [
        (0f, 76, 1.5f), (1.5f, 74, 0.5f), (2f, 72, 1f), (3f, 71, 1f),
        (4f, 72, 3f),
        (8f, 76, 1.5f), (9.5f, 79, 0.5f), (10f, 77, 1f), (11f, 76, 1f),
        (12f, 74, 2f), (14f, 71, 1f), (15f, 72, 1f),
    ];

    /// <summary>Renders the loop at a sample rate (the game uses <see cref="SampleRate"/>; tests may use a lower one).</summary>
    public static AudioClip Render(int sampleRate)
    {
        var layers = Compose();
        var loopFrames = (int)MathF.Round(Length * sampleRate);
        var end = 0f;
        foreach (var l in layers) end = MathF.Max(end, l.End);
        var mix = new float[Math.Max(loopFrames, (int)MathF.Ceiling(end * sampleRate)) + 1];
        foreach (var l in layers) l.RenderInto(mix, sampleRate);

        // Whatever rings past the loop point sounds again at its start, so the seam is inaudible.
        for (var i = loopFrames; i < mix.Length; i++) mix[i - loopFrames] += mix[i];
        var loop = mix.AsSpan(0, loopFrames);

        var peak = 0f;
        foreach (var s in loop) peak = MathF.Max(peak, MathF.Abs(s));
        var gain = peak > 0f ? 0.7f / peak : 1f;
        for (var i = 0; i < loop.Length; i++) loop[i] *= gain;
        SoftClip.Apply(loop);
        return new AudioClip("menu-theme", loop, sampleRate);
    }

    /// <summary>Every note and drum hit of the loop as a layer with its start time.</summary>
    public static List<ToneLayer> Compose()
    {
        var layers = new List<ToneLayer>(320);
        var beat = Beat;
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = bar / 2 % 4;
            var barStart = bar * 4 * beat;
            var second = bar >= 4;

            for (var b = 0; b < 4; b++)
            {
                var t = barStart + b * beat;
                layers.Add(Kick(t));
                if (b % 2 == 1) layers.Add(Snare(t));
                if (b % 2 == 1) layers.Add(SnareBody(t));
                layers.Add(Hat(t + beat * 0.5f, open: b == 3, seed: (uint)(bar * 8 + b * 2 + 1)));
                if (second) layers.Add(Hat(t, open: false, seed: (uint)(bar * 8 + b * 2 + 2)));
            }
            // A pickup kick into the next phrase.
            if (bar % 2 == 1) layers.Add(Kick(barStart + 3.5f * beat, 0.6f));

            for (var e = 0; e < 8; e++)
            {
                var note = Roots[chord] + (e % 2 == 1 ? 12 : 0);
                layers.Add(Bass(barStart + e * beat * 0.5f, note, beat * 0.38f));
            }

            if (bar % 2 == 0)
                foreach (var n in Triads[chord])
                {
                    layers.Add(Pad(barStart, n, 8f * beat, -0.07f));
                    layers.Add(Pad(barStart, n, 8f * beat, 0.07f));
                }

            if (second)
            {
                var triad = Triads[chord];
                for (var s = 0; s < 16; s++)
                {
                    var step = s % 4;
                    var note = (step == 3 ? triad[1] + 12 : triad[step]) + 12;
                    layers.Add(Arp(barStart + s * beat * 0.25f, note, s % 4 == 0 ? 1f : 0.7f));
                }
            }
        }
        var hookStart = 4 * 4 * beat;
        foreach (var (at, note, held) in Hook)
        {
            layers.Add(Lead(hookStart + at * beat, note, held * beat * 0.9f));
            layers.Add(LeadShine(hookStart + at * beat, note + 12, held * beat * 0.9f));
        }
        return layers;
    }

    private static float Hz(float midi) => SynthKit.NoteToHz(midi);

    private static ToneLayer Kick(float at, float gain = 1f) => Layer(new ToneLayer
    {
        Waveform = Waveform.Sine, StartHz = 150f, EndHz = 44f, SweepTime = 0.09f, Delay = at, Duration = 0.16f,
        Envelope = new AdsrEnvelope(0.001f, 0.14f, 0.3f, 0.12f), Gain = 0.9f * gain,
    });

    private static ToneLayer Snare(float at) => Layer(new ToneLayer
    {
        IsNoise = true, NoiseColor = NoiseColor.White, Seed = (uint)(at * 1000f) + 7, Delay = at, Duration = 0.05f,
        Envelope = new AdsrEnvelope(0.001f, 0.05f, 0.25f, 0.12f), Gain = 0.32f,
    }, new ToneFilter(ToneFilterKind.BandPass, 2200f, 1600f, 0.9f));

    private static ToneLayer SnareBody(float at) => Layer(new ToneLayer
    {
        Waveform = Waveform.Triangle, StartHz = 220f, EndHz = 180f, Delay = at, Duration = 0.04f,
        Envelope = new AdsrEnvelope(0.001f, 0.04f, 0f, 0.06f), Gain = 0.3f,
    });

    private static ToneLayer Hat(float at, bool open, uint seed) => Layer(new ToneLayer
    {
        IsNoise = true, NoiseColor = NoiseColor.White, Seed = seed * 31 + 3, Delay = at, Duration = open ? 0.12f : 0.015f,
        Envelope = new AdsrEnvelope(0.001f, open ? 0.1f : 0.015f, open ? 0.3f : 0f, open ? 0.1f : 0.02f), Gain = open ? 0.09f : 0.11f,
    }, new ToneFilter(ToneFilterKind.HighPass, 7500f, 7500f, 0.8f));

    private static ToneLayer Bass(float at, int note, float held) => Layer(new ToneLayer
    {
        Waveform = Waveform.Saw, StartHz = Hz(note), EndHz = Hz(note), Delay = at, Duration = held,
        Envelope = new AdsrEnvelope(0.004f, 0.12f, 0.55f, 0.05f), Gain = 0.34f,
    }, new ToneFilter(ToneFilterKind.LowPass, 900f, 380f, 1.1f));

    private static ToneLayer Pad(float at, int note, float held, float detune) => Layer(new ToneLayer
    {
        Waveform = Waveform.Saw, StartHz = Hz(note + detune), EndHz = Hz(note + detune), Delay = at, Duration = held,
        Envelope = new AdsrEnvelope(0.45f, 0.6f, 0.7f, 0.8f), Gain = 0.05f, VibratoHz = 0.4f, VibratoSemitones = 0.03f,
    }, new ToneFilter(ToneFilterKind.LowPass, 1300f, 2100f, 0.7f));

    private static ToneLayer Arp(float at, int note, float accent) => Layer(new ToneLayer
    {
        Waveform = Waveform.Square, PulseWidth = 0.25f, StartHz = Hz(note), EndHz = Hz(note), Delay = at, Duration = 0.04f,
        Envelope = new AdsrEnvelope(0.002f, 0.06f, 0.2f, 0.09f), Gain = 0.07f * accent,
    }, new ToneFilter(ToneFilterKind.LowPass, 3400f, 3400f, 0.9f));

    private static ToneLayer Lead(float at, int note, float held) => Layer(new ToneLayer
    {
        Waveform = Waveform.Saw, StartHz = Hz(note), EndHz = Hz(note), Delay = at, Duration = held,
        Envelope = new AdsrEnvelope(0.01f, 0.2f, 0.6f, 0.25f), Gain = 0.1f, VibratoHz = 5.5f, VibratoSemitones = 0.12f,
    }, new ToneFilter(ToneFilterKind.LowPass, 2600f, 1800f, 1f));

    private static ToneLayer LeadShine(float at, int note, float held) => Layer(new ToneLayer
    {
        Waveform = Waveform.Triangle, StartHz = Hz(note), EndHz = Hz(note), Delay = at, Duration = held,
        Envelope = new AdsrEnvelope(0.01f, 0.15f, 0.4f, 0.25f), Gain = 0.04f,
    });

    private static ToneLayer Layer(ToneLayer layer, params ToneFilter[] filters)
    {
        layer.Filters.AddRange(filters);
        return layer;
    }
}
