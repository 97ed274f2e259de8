// A frequency glide from one pitch to another over a time, straight or even in musical steps.
namespace Redline.Engine;

/// <summary>Exponential sweeps move by equal musical intervals per second, which is how a falling "pew" sounds right.</summary>
public readonly record struct PitchSweep(float StartHz, float EndHz, float Duration, bool Exponential = true)
{
    public static PitchSweep Constant(float hz) => new(hz, hz, 0f);

    public float FrequencyAt(float t)
    {
        if (Duration <= 0f || t >= Duration) return EndHz;
        if (t <= 0f) return StartHz;
        var u = t / Duration;
        if (Exponential && StartHz > 0f && EndHz > 0f) return StartHz * MathF.Pow(EndHz / StartHz, u);
        return StartHz + (EndHz - StartHz) * u;
    }
}
