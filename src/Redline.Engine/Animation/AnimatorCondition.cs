// One test a transition needs to pass: a bool parameter's value, or a float above or below a threshold.
namespace Redline.Engine;

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition Is(string parameter, bool value) => new(parameter, value ? AnimatorConditionMode.IsTrue : AnimatorConditionMode.IsFalse);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>Whether the condition holds for a parameter's current value (bools read as 0 or 1).</summary>
    public bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.IsTrue => value != 0f,
        AnimatorConditionMode.IsFalse => value == 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        _ => value < Threshold,
    };
}
