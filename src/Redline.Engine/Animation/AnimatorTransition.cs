// A move from one state (or from any state) to another when its conditions hold, blended over some seconds.
namespace Redline.Engine;

public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float duration)
    {
        From = from;
        To = to;
        Duration = Math.Max(duration, 0f);
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Seconds over which the old pose blends into the new one (smoothstep); 0 switches at once.</summary>
    public float Duration { get; set; }
    /// <summary>When set, the transition also waits until the state has played this many seconds.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Lets an any-state transition restart the state it leads to (off: it would restart every frame).</summary>
    public bool CanTransitionToSelf { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Adds a bool condition: the parameter must equal value.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        Conditions.Add(AnimatorCondition.Is(parameter, value));
        return this;
    }

    public AnimatorTransition WhenGreater(string parameter, float threshold)
    {
        Conditions.Add(AnimatorCondition.Greater(parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenLess(string parameter, float threshold)
    {
        Conditions.Add(AnimatorCondition.Less(parameter, threshold));
        return this;
    }

    /// <summary>Waits until the state has played for the given seconds.</summary>
    public AnimatorTransition After(float seconds)
    {
        ExitTime = Math.Max(seconds, 0f);
        return this;
    }

    /// <summary>Waits until the state's clip has played once through.</summary>
    public AnimatorTransition WhenFinished()
    {
        if (From is null) throw new InvalidOperationException("a transition from any state has no clip to finish");
        ExitTime = From.Motion.Length / Math.Max(From.Speed, 1e-6f);
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any state"} -> {To.Name}";
}
