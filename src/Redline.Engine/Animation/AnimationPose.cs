// A still pose: local positions and rotations of child nodes by path, and named float values.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Paths are relative to the animated object ("Hip/Spine", "" for the object itself). A node that a pose
/// names but another pose of the same layer does not gets its rest pose (as it was when the animator bound)
/// from the other pose, so blends always have two ends.
/// </summary>
public sealed class AnimationPose : AnimationMotion
{
    private readonly Dictionary<string, PoseTarget> _targets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public AnimationPose(string name = "") { Name = name; }

    public string Name { get; }
    public override float Length => 0f;

    public IReadOnlyDictionary<string, PoseTarget> Targets => _targets;
    /// <summary>Plain float channels (a UI control's alpha, a light's brightness), read back with <see cref="Animator.GetValue"/>.</summary>
    public IReadOnlyDictionary<string, float> Values => _values;

    public AnimationPose Position(string path, Vector3 localPosition)
    {
        _targets.TryGetValue(path, out var t);
        _targets[path] = t with { Position = localPosition };
        return this;
    }

    public AnimationPose Rotation(string path, Quaternion localRotation)
    {
        _targets.TryGetValue(path, out var t);
        _targets[path] = t with { Rotation = Quaternion.Normalize(localRotation) };
        return this;
    }

    /// <summary>A local rotation from Euler degrees in <see cref="Node"/>'s convention.</summary>
    public AnimationPose Euler(string path, Vector3 localEulerDegrees) => Rotation(path, Node.FromEuler(localEulerDegrees));

    public AnimationPose Value(string channel, float value)
    {
        _values[channel] = value;
        return this;
    }

    internal override void Accumulate(Animator animator, AnimatorPoseBuffer buffer, float time, float weight)
    {
        if (weight <= 0f) return;
        var bound = animator.Bound(this);
        if (bound is not null) buffer.Add(bound, weight);
    }

    internal override void CollectPoses(List<AnimationPose> into)
    {
        if (!into.Contains(this)) into.Add(this);
    }

    public override string ToString() => Name.Length > 0 ? Name : $"pose of {_targets.Count} targets";
}

/// <summary>What a pose sets on one node: its local position, its local rotation, or both.</summary>
public readonly record struct PoseTarget(Vector3? Position, Quaternion? Rotation);
