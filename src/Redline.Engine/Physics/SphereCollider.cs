// A sphere-shaped collider of Radius around Center (the wheel triggers and wheel colliders of a bike).
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Redline.Engine;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units, scaled by the largest axis of the object's scale; must be positive.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            if (!float.IsFinite(value) || value <= 0f) { Warn($"a sphere radius of {value}"); return; }
            _radius = value;
            Changed(geometry: true);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Extent(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
