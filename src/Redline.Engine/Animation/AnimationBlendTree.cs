// A 1D blend tree: motions placed along a float parameter, mixed by where the parameter sits between them.
namespace Redline.Engine;

public sealed class AnimationBlendTree : AnimationMotion
{
    private readonly List<BlendTreeChild> _children = new();

    public AnimationBlendTree(string parameter) { Parameter = parameter; }

    /// <summary>The float parameter that places the blend.</summary>
    public string Parameter { get; }
    /// <summary>Children sorted by threshold.</summary>
    public IReadOnlyList<BlendTreeChild> Children => _children;

    public override float Length
    {
        get
        {
            var length = 0f;
            foreach (var c in _children) length = Math.Max(length, c.Motion.Length);
            return length;
        }
    }

    /// <summary>Places a motion at a threshold of the parameter.</summary>
    public AnimationBlendTree Add(float threshold, AnimationMotion motion)
    {
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "thresholds must be finite");
        var i = 0;
        while (i < _children.Count && _children[i].Threshold <= threshold) i++;
        _children.Insert(i, new BlendTreeChild(threshold, motion));
        return this;
    }

    /// <summary>
    /// The weight of each child for a parameter value: the two neighbours share it linearly, values past
    /// either end give that end all of it. weights must hold one entry per child.
    /// </summary>
    public void ComputeWeights(float value, Span<float> weights)
    {
        var n = _children.Count;
        if (weights.Length < n) throw new ArgumentException($"{n} weights needed", nameof(weights));
        weights[..n].Clear();
        if (n == 0) return;
        if (!float.IsFinite(value)) value = _children[0].Threshold;
        if (value <= _children[0].Threshold) { weights[0] = 1f; return; }
        if (value >= _children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
        for (var i = 0; i < n - 1; i++)
        {
            var a = _children[i].Threshold;
            var b = _children[i + 1].Threshold;
            if (value < a || value > b) continue;
            var span = b - a;
            var u = span <= 0f ? 1f : (value - a) / span;
            weights[i] = 1f - u;
            weights[i + 1] = u;
            return;
        }
    }

    internal override void Accumulate(Animator animator, AnimatorPoseBuffer buffer, float time, float weight)
    {
        var n = _children.Count;
        if (n == 0 || weight <= 0f) return;
        Span<float> weights = n <= 64 ? stackalloc float[n] : new float[n];
        ComputeWeights(animator.GetFloat(Parameter), weights);
        for (var i = 0; i < n; i++)
            if (weights[i] > 0f) _children[i].Motion.Accumulate(animator, buffer, time, weight * weights[i]);
    }

    internal override void CollectPoses(List<AnimationPose> into)
    {
        foreach (var c in _children) c.Motion.CollectPoses(into);
    }
}

/// <summary>A motion of a blend tree and the parameter value where it has full weight.</summary>
public readonly record struct BlendTreeChild(float Threshold, AnimationMotion Motion);
