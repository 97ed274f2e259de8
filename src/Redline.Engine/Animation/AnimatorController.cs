// An animation state machine authored in code: parameters, layers of states, and transitions between them.
namespace Redline.Engine;

/// <summary>
/// Shared, read-only once in use: several <see cref="Animator"/>s may play one controller, each with its
/// own parameter values and states. The first layer exists from the start; the state and transition
/// methods here act on it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    /// <summary>
    /// Maps each name to its position in _parameters. Positions stay valid because parameters are
    /// only appended, and ordinal comparison makes names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name)
    {
        Name = name;
        // BaseLayer reads index 0 without a check, so this layer must be added before anything
        // else.
        _layers.Add(new AnimatorLayer("Base Layer", 1f));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    /// <summary>
    /// Bools are stored as 1 or 0, the form AnimatorCondition.Holds tests against zero.
    /// </summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name, weight);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorState AddState(string name, AnimationMotion motion) => BaseLayer.AddState(name, motion);
    /// <summary>
    /// Goes through the layer owning the from state, so states of added layers work too; that layer
    /// throws if the two states do not share it.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, float duration) => from.Layer.AddTransition(from, to, duration);
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration) => to.Layer.AddAnyStateTransition(to, duration);

    public AnimatorState? DefaultState
    {
        get => BaseLayer.DefaultState;
        // Setting null brings back the fallback to the first state added; a state of another layer
        // throws.
        set => BaseLayer.DefaultState = value;
    }

    public int IndexOfParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Authoring mistakes that an animator would otherwise trip over silently, one line each.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        foreach (var layer in _layers)
        {
            if (layer.States.Count == 0) problems.Add($"layer '{layer.Name}' has no states");
            foreach (var t in layer.AnyStateTransitions)
            {
                CheckTransition(t, problems);
                // An exit time alone counts as a gate, so only a transition lacking both is
                // reported.
                if (t.Conditions.Count == 0 && t.ExitTime is null) problems.Add($"transition {t} has no conditions, so it fires from every state at once");
            }
            foreach (var state in layer.States)
            {
                foreach (var t in state.Transitions) CheckTransition(t, problems);
                // Starts at the state's own motion; CheckMotion then descends through nested blend
                // trees.
                CheckMotion(state, state.Motion, problems);
            }
        }
        return problems;
    }

    private void CheckTransition(AnimatorTransition t, List<string> problems)
    {
        foreach (var c in t.Conditions)
        {
            var i = IndexOfParameter(c.Parameter);
            // An unknown name gives -1, which would throw as an index below, so the loop moves on
            // to the next condition.
            if (i < 0) { problems.Add($"transition {t} tests unknown parameter '{c.Parameter}'"); continue; }
            var wantsBool = c.Mode is AnimatorConditionMode.IsTrue or AnimatorConditionMode.IsFalse;
            // Reports a mismatch in either direction: Greater on a bool parameter compares false
            // with true and is listed, while IsTrue on the same parameter compares true with true
            // and passes.
            if (wantsBool != (_parameters[i].Type == AnimatorParameterType.Bool))
                problems.Add($"transition {t} tests {_parameters[i].Type.ToString().ToLowerInvariant()} parameter '{c.Parameter}' with {c.Mode}");
        }
    }

    private void CheckMotion(AnimatorState state, AnimationMotion motion, List<string> problems)
    {
        if (motion is AnimationBlendTree tree)
        {
            var i = IndexOfParameter(tree.Parameter);
            // The i < 0 test must come first, since it keeps -1 from being used as an index.
            if (i < 0 || _parameters[i].Type != AnimatorParameterType.Float)
                problems.Add($"blend tree of state '{state.Name}' reads '{tree.Parameter}', which is not a float parameter");
            if (tree.Children.Count == 0) problems.Add($"blend tree of state '{state.Name}' has no motions");
            // Recursion ends at motions that are not blend trees; problems in nested trees carry
            // the name of the same owning state.
            foreach (var child in tree.Children) CheckMotion(state, child.Motion, problems);
        }
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'");
        // Count is read before the append, so it equals the new parameter's position: the third
        // parameter gets 2. Swapping these two lines would shift every index by one.
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public override string ToString() => Name;
}
