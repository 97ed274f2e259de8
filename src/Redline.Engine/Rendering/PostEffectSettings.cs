// The strengths of the full-screen effects for one frame, after blending the active volumes.
namespace Redline.Engine;

public readonly record struct PostEffectSettings(float ChromaticAberration, float MotionBlur, float Vignette)
{
    public static readonly PostEffectSettings None = new(0f, 0f, 0f);

    public bool IsNone => ChromaticAberration <= 0f && MotionBlur <= 0f && Vignette <= 0f;

    public static PostEffectSettings Lerp(PostEffectSettings a, PostEffectSettings b, float t) => new(
        a.ChromaticAberration + (b.ChromaticAberration - a.ChromaticAberration) * t,
        a.MotionBlur + (b.MotionBlur - a.MotionBlur) * t,
        a.Vignette + (b.Vignette - a.Vignette) * t);
}
