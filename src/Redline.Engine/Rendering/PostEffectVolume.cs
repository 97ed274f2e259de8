// A weighted set of full-screen effect strengths (the chase camera's speed blur and fringing).
namespace Redline.Engine;

/// <summary>
/// Every active volume is global. The host blends them in the order they were added: starting from no effect,
/// each volume moves the result toward its own strengths by its weight, so one volume at weight w gives w times
/// its strengths, and a later volume at weight 1 overrides the earlier ones.
/// </summary>
public sealed class PostEffectVolume : Component
{
    private float _weight = 1f;
    private float _chromatic;
    private float _motionBlur;
    private float _vignette;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Weight { get => _weight; set => _weight = Clamp01(value); }

    /// <summary>0..1: the colour fringing toward the screen edges.</summary>
    public float ChromaticAberration { get => _chromatic; set => _chromatic = Clamp01(value); }

    /// <summary>0..1: the streaking of the picture out from its centre at speed.</summary>
    public float MotionBlur { get => _motionBlur; set => _motionBlur = Clamp01(value); }

    /// <summary>0..1: the darkening of the corners.</summary>
    public float Vignette { get => _vignette; set => _vignette = Clamp01(value); }

    public PostEffectSettings Settings => new(_chromatic, _motionBlur, _vignette);

    /// <summary>The blend of every active volume of a runtime (none without volumes).</summary>
    public static PostEffectSettings Blend(Runtime runtime)
    {
        var result = PostEffectSettings.None;
        var all = runtime.AllComponents;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is PostEffectVolume v && v.IsActiveAndEnabled && v._weight > 0f)
                result = PostEffectSettings.Lerp(result, v.Settings, v._weight);
        return result;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
