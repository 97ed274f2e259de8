// What an animator state plays: a fixed pose, a blend tree of motions, or a keyframed clip.
namespace Redline.Engine;

public abstract class AnimationMotion
{
    /// <summary>Seconds one pass takes (0 for a still pose).</summary>
    public abstract float Length { get; }

    /// <summary>Adds this motion at the state's time, scaled by weight, into the buffer.</summary>
    internal abstract void Accumulate(Animator animator, AnimatorPoseBuffer buffer, float time, float weight);

    /// <summary>Every pose this motion can produce (for binding its targets once).</summary>
    internal abstract void CollectPoses(List<AnimationPose> into);
}
