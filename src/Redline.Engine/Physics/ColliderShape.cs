// The Jitter2 shape of one collider, placed in its host body's frame and knowing its collider.
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine;

internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape original, JVector translation, JMatrix rotation)
        : base(original, translation, rotation)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}
