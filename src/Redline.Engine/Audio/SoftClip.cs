// Gentle saturation that keeps a loud mix inside -1..1 without the harsh edge of hard clipping.
namespace Redline.Engine;

public static class SoftClip
{
    /// <summary>Below this level samples pass unchanged; above it they bend smoothly toward ±1.</summary>
    public const float Knee = 0.8f;

    public static float Apply(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        var magnitude = MathF.Abs(x);
        if (magnitude <= Knee) return x;
        // tanh has slope 1 at 0, so the curve joins the straight part without a kink.
        var bent = Knee + (1f - Knee) * MathF.Tanh((magnitude - Knee) / (1f - Knee));
        return MathF.CopySign(bent, x);
    }

    public static void Apply(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = Apply(samples[i]);
    }
}
