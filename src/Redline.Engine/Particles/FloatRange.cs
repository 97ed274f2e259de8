// A closed range of floats from which a value is drawn per particle; a single float converts to a fixed range.
namespace Redline.Engine;

public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    /// <summary>The value at u in 0..1 (0 = Min, 1 = Max).</summary>
    public float Lerp(float u) => Min + (Max - Min) * u;

    public bool IsFinite => float.IsFinite(Min) && float.IsFinite(Max);
}
