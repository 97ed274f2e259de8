// Describes a short sound as layers of tones and noise in a few fluent calls and renders it to a clip.
namespace Redline.Engine;

/// <summary>
/// <c>Tone</c> or <c>Noise</c> starts a layer; the calls after it shape that layer. Example, a menu click:
/// <code>new ToneBuilder("click").Tone(Waveform.Square, 1800, 900).Duration(0.03f)
///     .Envelope(0.001f, 0.03f, 0f, 0.01f).LowPass(5000).Gain(0.35f).Build()</code>
/// </summary>
public sealed class ToneBuilder
{
    private readonly List<ToneLayer> _layers = new();
    private float _loopCrossfade;

    public ToneBuilder(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<ToneLayer> Layers => _layers;

    /// <summary>Starts an oscillator layer at hz, gliding to toHz over the held time when given.</summary>
    public ToneBuilder Tone(Waveform waveform, float hz, float? toHz = null)
    {
        _layers.Add(new ToneLayer { Waveform = waveform, StartHz = hz, EndHz = toHz ?? hz });
        return this;
    }

    /// <summary>Starts a noise layer; the seed makes it repeatable.</summary>
    public ToneBuilder Noise(NoiseColor color, uint seed = 1)
    {
        _layers.Add(new ToneLayer { IsNoise = true, NoiseColor = color, Seed = seed });
        return this;
    }

    /// <summary>Adds a layer built elsewhere; the calls after this shape it.</summary>
    public ToneBuilder Layer(ToneLayer layer)
    {
        _layers.Add(layer);
        return this;
    }

    public ToneBuilder Duration(float seconds) => Set(l => l.Duration = Math.Max(seconds, 0f));
    public ToneBuilder Delay(float seconds) => Set(l => l.Delay = Math.Max(seconds, 0f));
    public ToneBuilder Envelope(AdsrEnvelope envelope) => Set(l => l.Envelope = envelope);
    public ToneBuilder Envelope(float attack, float decay, float sustain, float release) => Envelope(new AdsrEnvelope(attack, decay, sustain, release));
    public ToneBuilder Gain(float gain) => Set(l => l.Gain = gain);
    public ToneBuilder PulseWidth(float width) => Set(l => l.PulseWidth = width);

    /// <summary>Glides the pitch to toHz in the given seconds (0 = over the held time).</summary>
    public ToneBuilder Sweep(float toHz, float seconds = 0f, bool exponential = true) => Set(l =>
    {
        l.EndHz = toHz;
        l.SweepTime = seconds;
        l.ExponentialSweep = exponential;
    });

    public ToneBuilder Vibrato(float hz, float semitones) => Set(l =>
    {
        l.VibratoHz = hz;
        l.VibratoSemitones = semitones;
    });

    public ToneBuilder LowPass(float hz, float? toHz = null, float q = 0.7071f) => Filter(ToneFilterKind.LowPass, hz, toHz, q);
    public ToneBuilder HighPass(float hz, float? toHz = null, float q = 0.7071f) => Filter(ToneFilterKind.HighPass, hz, toHz, q);
    public ToneBuilder BandPass(float hz, float q, float? toHz = null) => Filter(ToneFilterKind.BandPass, hz, toHz, q);

    /// <summary>Blends the last seconds into the first so the clip loops without a click (the clip gets that much shorter).</summary>
    public ToneBuilder LoopCrossfade(float seconds)
    {
        _loopCrossfade = Math.Max(seconds, 0f);
        return this;
    }

    public AudioClip Build(int sampleRate = 48000)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        var end = 0f;
        foreach (var layer in _layers) end = Math.Max(end, layer.End);
        var mix = new float[Math.Max(1, (int)MathF.Ceiling(end * sampleRate))];
        foreach (var layer in _layers) layer.RenderInto(mix, sampleRate);

        var fade = Math.Min((int)(_loopCrossfade * sampleRate), mix.Length / 2);
        ReadOnlySpan<float> result = mix;
        if (fade > 0)
        {
            var length = mix.Length - fade;
            for (var i = 0; i < fade; i++)
            {
                // Equal-power weights keep the loudness steady through the seam of uncorrelated noise.
                var w = (float)i / fade;
                mix[i] = mix[i] * MathF.Sqrt(w) + mix[length + i] * MathF.Sqrt(1f - w);
            }
            result = mix.AsSpan(0, length);
        }
        var clipped = result.ToArray();
        SoftClip.Apply(clipped);
        return new AudioClip(Name, clipped, sampleRate);
    }

    private ToneBuilder Filter(ToneFilterKind kind, float hz, float? toHz, float q)
        => Set(l => l.Filters.Add(new ToneFilter(kind, hz, toHz ?? hz, q)));

    private ToneBuilder Set(Action<ToneLayer> change)
    {
        if (_layers.Count == 0) throw new InvalidOperationException($"tone '{Name}': start a layer with Tone or Noise first");
        change(_layers[^1]);
        return this;
    }
}
