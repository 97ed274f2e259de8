// Ray casts and sphere overlap queries against the colliders in the world.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine;

public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private int _rayMask;
    private RigidBody? _rayIgnore;
    private bool _rayTriggers;
    private SphereShape? _querySphere;

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within maxDistance. Colliders the ray starts inside
    /// are not hit; triggers only with hitTriggers; the ignored body's colliders never. Colliders that were
    /// enabled or moved since the last step are seen at their current place. The direction need not be unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, PhysicsBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        var length = direction.Length();
        if (!(length > 1e-12f)) return false;
        if (!PrepareQuery()) return false;

        var unit = direction / length;
        _rayMask = layerMask;
        _rayIgnore = ignore?.Rb;
        _rayTriggers = hitTriggers;
        _rayPre ??= RayPreFilter;
        _rayPost ??= RayPostFilter;
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var found = _world!.DynamicTree.RayCast(origin, unit, limit, _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(origin + unit * lambda, normal, lambda, shape.Collider);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape) return false;
        var collider = shape.Collider;
        if (collider.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore is not null && shape.RigidBody == _rayIgnore) return false;
        return InMask(collider, _rayMask);
    }

    // A hit at distance zero with no normal means the ray began inside the shape.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) =>
        !(result.Lambda == 0f && result.Normal == JVector.Zero);

    /// <summary>
    /// Fills results with the colliders overlapping a sphere (cleared first) and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!IsFinite(center) || !float.IsFinite(radius) || radius <= 0f) return 0;
        if (!PrepareQuery()) return 0;

        var sphere = _querySphere ??= new SphereShape(radius);
        sphere.Radius = radius;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _proxies.Clear();
        _world!.DynamicTree.Query(_proxies, box);
        var identity = JQuaternion.Identity;
        JVector position = center;
        foreach (var proxy in _proxies)
        {
            if (proxy is not ColliderShape shape || shape.RigidBody is not { } host) continue;
            var collider = shape.Collider;
            if (collider.IsTrigger && !hitTriggers) continue;
            if (!InMask(collider, layerMask) || results.Contains(collider)) continue;
            if (NarrowPhase.Overlap(sphere, shape, identity, host.Orientation, position, host.Position)) results.Add(collider);
        }
        _proxies.Clear();
        return results.Count;
    }

    /// <summary>Brings the world up to date for a query made between steps; false when there is nothing to hit.</summary>
    private bool PrepareQuery()
    {
        if (_disposed) return false;
        Flush();
        if (_world is null) return false;
        SyncPoses();
        return true;
    }
}
