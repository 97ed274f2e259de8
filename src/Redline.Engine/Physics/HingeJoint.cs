// A hinge joint turning about one axis between two angles (knees and elbows of the ragdoll).
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Redline.Engine;

/// <summary>
/// Holds the anchor of this body on the connected body and lets it turn only about <see cref="Axis"/>,
/// between <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees from the pose when joined (right-handed
/// about the axis). The limits are soft: a few degrees of overshoot under load.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits = true;
    private float _minAngle = -90f;
    private float _maxAngle = 90f;
    private JHinge? _hinge;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Rebuild(); } }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; Rebuild(); } }
    public float MinAngle { get => _minAngle; set { _minAngle = Math.Clamp(value, -180f, 180f); Rebuild(); } }
    public float MaxAngle { get => _maxAngle; set { _maxAngle = Math.Clamp(value, -180f, 180f); Rebuild(); } }

    /// <summary>Current angle in degrees about the axis (0 while not joined).</summary>
    public float Angle => _hinge is not null ? (float)_hinge.HingeAngle.Angle.Degree : 0f;

    internal override void CreateConstraints(JWorld world, RigidBody body1, RigidBody body2)
    {
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle))
            : AngularLimit.Full;
        _hinge = new JHinge(world, body1, body2, WorldAnchor, Direction(Node, _axis), limit, JointDrive.None);
    }

    internal override void RemoveConstraints(JWorld world)
    {
        _hinge?.Remove();
        _hinge = null;
    }
}
