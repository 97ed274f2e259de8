// One state of an animator layer: a motion (pose, blend tree or clip) played at some speed.
namespace Redline.Engine;

public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, AnimationMotion motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public AnimationMotion Motion { get; set; }
    /// <summary>Multiplies the rate at which the state's time runs (clips, exit times).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Transitions leaving this state, tried in order after the any-state transitions.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    public override string ToString() => Name;
}
