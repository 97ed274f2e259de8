// The one broad-phase filter of the world: triggers never touch, and layers, ignored pairs and joints decide the rest.
using Jitter2.Collision;

namespace Redline.Engine;

internal sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    /// <summary>Asked every step for each pair of shapes whose boxes overlap on an awake body.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Collider;
        var cb = b.Collider;
        // Two static colliders (a moved road piece beside its neighbour) never touch: Jitter2 would drop the pair
        // after this filter anyway, as it drops every pair without a dynamic body, so it is dropped here first.
        if (ca.AttachedBody is null && cb.AttachedBody is null) return false;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return world.ShouldCollide(ca, cb);
    }
}
