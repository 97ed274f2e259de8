// Where one layer of one animator is: its current state and time, and the blend it may be in.
namespace Redline.Engine;

internal sealed class AnimatorLayerPlayback
{
    public AnimatorLayerPlayback(AnimatorLayer layer, BoundPose snapshot)
    {
        Layer = layer;
        Weight = layer.Weight;
        Snapshot = snapshot;
    }

    public readonly AnimatorLayer Layer;
    public float Weight;
    public AnimatorState? Current;
    /// <summary>Seconds of state time (already scaled by the state's speed).</summary>
    public float CurrentTime;
    /// <summary>State time up to which clip events have been raised; negative on entering so events at 0 fire.</summary>
    public float EventCursor = -1f;

    public bool InTransition;
    public AnimatorState? Previous;
    public float PreviousTime;
    /// <summary>Blending out of a frozen pose (a transition that interrupted another) instead of a state.</summary>
    public bool FromSnapshot;
    public readonly BoundPose Snapshot;
    public float Elapsed;
    public float Duration;

    /// <summary>The new state's share of the blend: smoothstep of the elapsed share, 1 outside a transition.</summary>
    public float BlendWeight
    {
        get
        {
            if (!InTransition || Duration <= 0f) return 1f;
            var t = Math.Clamp(Elapsed / Duration, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }
}
