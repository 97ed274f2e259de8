// One voice of a synthesised sound: an oscillator or noise, shaped by pitch, envelope and filters.
namespace Redline.Engine;

public sealed class ToneLayer
{
    /// <summary>Noise instead of an oscillator.</summary>
    public bool IsNoise { get; set; }
    public Waveform Waveform { get; set; } = Waveform.Sine;
    public NoiseColor NoiseColor { get; set; } = NoiseColor.White;
    public uint Seed { get; set; } = 1;
    public float StartHz { get; set; } = 440f;
    public float EndHz { get; set; } = 440f;
    /// <summary>Seconds the pitch takes to glide from StartHz to EndHz; 0 = the whole held time.</summary>
    public float SweepTime { get; set; }
    public bool ExponentialSweep { get; set; } = true;
    public float VibratoHz { get; set; }
    public float VibratoSemitones { get; set; }
    public float PulseWidth { get; set; } = 0.5f;
    /// <summary>Seconds of silence before the layer starts.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds the note is held before its release.</summary>
    public float Duration { get; set; } = 0.25f;
    public AdsrEnvelope Envelope { get; set; } = AdsrEnvelope.Gate;
    public float Gain { get; set; } = 1f;
    public List<ToneFilter> Filters { get; } = new();

    /// <summary>Seconds from the clip's start to the end of this layer's release.</summary>
    public float End => Math.Max(Delay, 0f) + Envelope.TotalLength(Duration);

    /// <summary>Adds this layer into a mono buffer that starts at the clip's time 0.</summary>
    public void RenderInto(Span<float> mix, int sampleRate)
    {
        var start = (int)MathF.Round(Math.Max(Delay, 0f) * sampleRate);
        var count = Math.Min((int)MathF.Ceiling(Envelope.TotalLength(Duration) * sampleRate), mix.Length - start);
        if (count <= 0) return;

        var sweepTime = SweepTime > 0f ? SweepTime : Duration;
        var sweep = new PitchSweep(StartHz, EndHz, sweepTime, ExponentialSweep);
        var oscillator = new Oscillator(Waveform) { PulseWidth = PulseWidth };
        var noise = new NoiseSource(NoiseColor, Seed);
        var vibrato = new Oscillator(Waveform.Sine);
        var filters = new BiquadFilter[Filters.Count];
        for (var f = 0; f < filters.Length; f++) Configure(ref filters[f], Filters[f], 0f, sampleRate);

        for (var k = 0; k < count; k++)
        {
            var t = (float)k / sampleRate;
            float sample;
            if (IsNoise) sample = noise.Next();
            else
            {
                var hz = sweep.FrequencyAt(t);
                if (VibratoHz > 0f && VibratoSemitones != 0f)
                    hz *= SynthKit.Semitones(VibratoSemitones * vibrato.Next(VibratoHz, sampleRate));
                sample = oscillator.Next(hz, sampleRate);
            }
            // Moving cutoffs are recomputed every 32 samples: smooth to the ear, cheap to compute.
            if ((k & 31) == 0 && k > 0)
                for (var f = 0; f < filters.Length; f++)
                    if (Filters[f].StartHz != Filters[f].EndHz) Configure(ref filters[f], Filters[f], t, sampleRate);
            for (var f = 0; f < filters.Length; f++) sample = filters[f].Process(sample);
            mix[start + k] += sample * Envelope.Level(t, Duration) * Gain;
        }
    }

    private void Configure(ref BiquadFilter filter, ToneFilter setting, float t, int sampleRate)
    {
        var hz = new PitchSweep(setting.StartHz, setting.EndHz, Duration).FrequencyAt(t);
        switch (setting.Kind)
        {
            case ToneFilterKind.LowPass: filter.SetLowPass(hz, setting.Q, sampleRate); break;
            case ToneFilterKind.HighPass: filter.SetHighPass(hz, setting.Q, sampleRate); break;
            default: filter.SetBandPass(hz, setting.Q, sampleRate); break;
        }
    }
}
