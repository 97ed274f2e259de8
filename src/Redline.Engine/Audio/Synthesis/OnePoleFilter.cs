// A one-pole low-pass or high-pass filter (6 dB per octave): cheap smoothing and brightening.
namespace Redline.Engine;

/// <summary>Mutable value type; keep it in a field, set the cutoff, then call <see cref="Process"/> per sample.</summary>
public struct OnePoleFilter
{
    private float _coefficient;
    private float _low;

    public OnePoleFilter(bool highPass, float cutoffHz, int sampleRate)
    {
        HighPass = highPass;
        _coefficient = 0f;
        _low = 0f;
        SetCutoff(cutoffHz, sampleRate);
    }

    public static OnePoleFilter LowPass(float cutoffHz, int sampleRate) => new(false, cutoffHz, sampleRate);
    public static OnePoleFilter HighPassFilter(float cutoffHz, int sampleRate) => new(true, cutoffHz, sampleRate);

    public bool HighPass;

    /// <summary>Changes the corner frequency; the filter's memory is kept, so a sweep stays smooth.</summary>
    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        var fc = Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f);
        _coefficient = 1f - MathF.Exp(-2f * MathF.PI * fc / sampleRate);
    }

    public float Process(float x)
    {
        _low += _coefficient * (x - _low);
        return HighPass ? x - _low : _low;
    }

    public void Reset() => _low = 0f;
}
