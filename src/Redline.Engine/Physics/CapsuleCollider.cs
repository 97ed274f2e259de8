// A capsule-shaped collider along the object's local Y axis (the limbs of a ragdoll).
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Redline.Engine;

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius of the rounded ends and the cylinder, scaled by the larger of the object's x and z scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            if (!float.IsFinite(value) || value <= 0f) { Warn($"a capsule radius of {value}"); return; }
            _radius = value;
            Changed(geometry: true);
        }
    }

    /// <summary>Total length along local Y, ends included; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            if (!float.IsFinite(value) || value <= 0f) { Warn($"a capsule height of {value}"); return; }
            _height = value;
            Changed(geometry: true);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var radius = Extent(_radius * MathF.Max(scale.X, scale.Z));
        var length = MathF.Max(0f, _height * scale.Y - 2f * radius);
        return length <= MinimumExtent ? new SphereShape(radius) : new CapsuleShape(radius, length);
    }
}
