// A phase-accumulating oscillator: sine, band-limited saw and square, and triangle.
namespace Redline.Engine;

/// <summary>
/// Mutable value type: keep it in a field and call <see cref="Next"/> once per sample. Saw and square use
/// PolyBLEP corrections at their jumps so high notes do not alias into harsh whistles.
/// </summary>
public struct Oscillator
{
    public Oscillator(Waveform waveform, float phase = 0f)
    {
        Waveform = waveform;
        Phase = phase - MathF.Floor(phase);
        PulseWidth = 0.5f;
    }

    public Waveform Waveform;
    /// <summary>Position in the cycle, 0..1.</summary>
    public float Phase;
    /// <summary>Share of the cycle a square spends high (0.5 = square, smaller = thinner pulse).</summary>
    public float PulseWidth;

    /// <summary>The next sample (-1..1) at this frequency, advancing the phase by one sample.</summary>
    public float Next(float frequency, int sampleRate)
    {
        var increment = Math.Clamp(frequency / sampleRate, 0f, 0.5f);
        var t = Phase;
        float value;
        switch (Waveform)
        {
            case Waveform.Sine:
                value = MathF.Sin(2f * MathF.PI * t);
                break;
            case Waveform.Saw:
                value = 2f * t - 1f - PolyBlep(t, increment);
                break;
            case Waveform.Square:
            {
                var width = Math.Clamp(PulseWidth, 0.01f, 0.99f);
                value = t < width ? 1f : -1f;
                value += PolyBlep(t, increment);
                var fall = t - width;
                if (fall < 0f) fall += 1f;
                value -= PolyBlep(fall, increment);
                break;
            }
            default:
                value = t < 0.5f ? 4f * t - 1f : 3f - 4f * t;
                break;
        }
        Phase = t + increment;
        if (Phase >= 1f) Phase -= 1f;
        return value;
    }

    /// <summary>The polynomial correction of a unit step at phase 0, spread over one sample either side.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
