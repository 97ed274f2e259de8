// A layer of an animator controller: its own states and transitions, blended over the layers below it.
namespace Redline.Engine;

public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private AnimatorState? _defaultState;

    internal AnimatorLayer(string name, float weight)
    {
        Name = name;
        Weight = weight;
    }

    public string Name { get; }
    /// <summary>How strongly this layer overrides the layers below for the targets its poses name (the first layer is always 1).</summary>
    public float Weight { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>Transitions that may fire from whichever state is current; tried first.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state the layer starts in: the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value is not null && value.Layer != this) throw new ArgumentException($"state '{value.Name}' belongs to another layer");
            _defaultState = value;
        }
    }

    public AnimatorState AddState(string name, AnimationMotion motion)
    {
        if (FindState(name) is not null) throw new ArgumentException($"layer '{Name}' already has a state '{name}'");
        var state = new AnimatorState(this, name, motion);
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, float duration)
    {
        if (from.Layer != this || to.Layer != this) throw new ArgumentException("both states of a transition must be in its layer");
        var t = new AnimatorTransition(from, to, duration);
        from.Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration)
    {
        if (to.Layer != this) throw new ArgumentException("the target state must be in this layer");
        var t = new AnimatorTransition(null, to, duration);
        AnyStateTransitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
