// What a ray cast found: where, which way the surface faces, how far, and whose collider.
using System.Numerics;

namespace Redline.Engine;

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;
}
