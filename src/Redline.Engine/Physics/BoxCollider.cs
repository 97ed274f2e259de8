// A box-shaped collider: full Size along the object's local axes, around Center.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Redline.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along local x, y and z (scaled with the object); each must be positive.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            if (!IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f) { Warn($"a box size of {value}"); return; }
            _size = value;
            Changed(geometry: true);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(Extent(_size.X * scale.X), Extent(_size.Y * scale.Y), Extent(_size.Z * scale.Z));
}
