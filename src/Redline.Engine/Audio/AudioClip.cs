// A named, immutable piece of mono float PCM at its own sample rate (synthesised by code).
namespace Redline.Engine;

public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Wraps samples (copied, so later changes to the array cannot reach the mixer mid-render).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
        // A NaN or infinity in a clip would poison the whole mix; silence such samples instead.
        for (var i = 0; i < _samples.Length; i++)
            if (!float.IsFinite(_samples[i])) _samples[i] = 0f;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Frames => _samples.Length;
    public float Length => (float)_samples.Length / SampleRate;
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";
}
