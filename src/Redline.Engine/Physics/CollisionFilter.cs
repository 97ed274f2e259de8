// The one broad-phase filter of the world: triggers never touch, and layers, ignored pairs and joints decide the rest.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Redline.Engine;

internal sealed class CollisionFilter(PhysicsWorld world, World jitter) : IBroadPhaseFilter
{
    /// <summary>
    /// The tree's own filter, which decides what enters the table of potential pairs: Jitter2's rule (two shapes
    /// of one body never pair), and two static bodies never pair either. They never touch, yet a road piece the
    /// track moves would pair with its neighbours and be looked at every step until the pair is pruned. A body's
    /// motion type is fixed while its shapes are in the tree (static hosts stay static), so a pair is let in and
    /// taken out under the same answer.
    /// </summary>
    public static bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var hostA = a.RigidBody;
        var hostB = b.RigidBody;
        return hostA != hostB && !(hostA.MotionType == MotionType.Static && hostB.MotionType == MotionType.Static);
    }

    /// <summary>
    /// Asked every step for each pair of shapes whose boxes overlap on an awake body, before the narrow phase tests
    /// it; false: no contact is made. A wheel sunk into the road gets its exact contact here (see
    /// <see cref="ContactFilter.RegisterSunkSphere"/>), and nothing more is done with the pair.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return world.ShouldCollide(ca, cb) && !ContactFilter.RegisterSunkSphere(jitter, a, b);
    }
}
