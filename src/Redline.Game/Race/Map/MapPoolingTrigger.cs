// The recycle trigger volume: the ridden bike entering it moves the rear-most track segment to the front.
using Redline.Engine;

namespace Redline.Game.Race.Map;

/// <summary>
/// Sits beside a trigger collider that <see cref="MapPooling"/> moves from segment to segment. A collider counts
/// when it is solid and its object, or the object of the body it belongs to, carries the tag "Player" (the bike is
/// one body of several colliders on child objects, tagged on its root; a fallen bike is "Untagged" and never
/// advances the track). One physics step recycles at most once: a bike's wheels and frame entering together would
/// otherwise move two segments, the second being the one under the bike, because every report of a step still
/// describes the trigger where it stood before the first recycle moved it.
/// </summary>
public sealed class MapPoolingTrigger : Component
{
    public const string PlayerTag = "Player";

    private double _lastRecycleStep = double.NaN;
    private bool _warnedNoPooling;

    /// <summary>The recycler to drive; the scene's <see cref="MapPooling.Instance"/> when not set.</summary>
    public MapPooling? Pooling;

    /// <summary>Whether a collider is one that advances the track.</summary>
    public static bool Counts(Collider other)
    {
        if (other.IsTrigger) return false;
        if (other.SceneObject.Tag == PlayerTag) return true;
        return other.AttachedBody is { } body && body.SceneObject.Tag == PlayerTag;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other)) return;
        var step = Time.FixedTime;
        if (step == _lastRecycleStep) return;
        var pooling = Pooling is { IsDestroyed: false } own ? own : MapPooling.Instance;
        if (pooling is null)
        {
            if (!_warnedNoPooling) Log.Warning($"recycle trigger '{Name}' was entered but the scene has no MapPooling; the track stays where it is");
            _warnedNoPooling = true;
            return;
        }
        _lastRecycleStep = step;
        pooling.UpdateChildrenList_On_NextTriggerEnter();
    }
}
