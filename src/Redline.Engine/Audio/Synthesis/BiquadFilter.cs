// A two-pole (biquad) filter after the audio-EQ cookbook: band-pass, low-pass and high-pass.
namespace Redline.Engine;

/// <summary>
/// Mutable value type; keep it in a field and call <see cref="Process"/> per sample (transposed direct
/// form II). The Set methods change the response and keep the filter's memory, so sweeps stay smooth.
/// </summary>
public struct BiquadFilter
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _z1, _z2;

    /// <summary>Passes a band around centreHz at unity gain; a higher q is a narrower band.</summary>
    public static BiquadFilter BandPass(float centreHz, float q, int sampleRate)
    {
        var f = new BiquadFilter();
        f.SetBandPass(centreHz, q, sampleRate);
        return f;
    }

    public static BiquadFilter LowPass(float cutoffHz, float q, int sampleRate)
    {
        var f = new BiquadFilter();
        f.SetLowPass(cutoffHz, q, sampleRate);
        return f;
    }

    public static BiquadFilter HighPass(float cutoffHz, float q, int sampleRate)
    {
        var f = new BiquadFilter();
        f.SetHighPass(cutoffHz, q, sampleRate);
        return f;
    }

    public void SetBandPass(float centreHz, float q, int sampleRate)
    {
        Prepare(centreHz, q, sampleRate, out var cos, out var alpha);
        SetCoefficients(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetLowPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out var cos, out var alpha);
        var b = (1f - cos) / 2f;
        SetCoefficients(b, 1f - cos, b, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out var cos, out var alpha);
        var b = (1f + cos) / 2f;
        SetCoefficients(b, -(1f + cos), b, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        // A blown-up state would poison every later sample; start over instead.
        if (!float.IsFinite(y)) { _z1 = _z2 = 0f; return 0f; }
        return y;
    }

    public void Reset() => _z1 = _z2 = 0f;

    private static void Prepare(float hz, float q, int sampleRate, out float cos, out float alpha)
    {
        var f = Math.Clamp(hz, 1f, sampleRate * 0.49f);
        var w = 2f * MathF.PI * f / sampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * Math.Max(q, 0.05f));
    }

    private void SetCoefficients(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }
}
