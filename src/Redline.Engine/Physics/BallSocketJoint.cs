// A ball-and-socket joint with a swing cone and twist limits (shoulders, hips, neck of the ragdoll).
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;

namespace Redline.Engine;

/// <summary>
/// Holds the anchor of this body on the connected body and lets it turn about it, within a cone around the
/// twist axis (<see cref="SwingLimit"/>, degrees from the axis) and a twist range about that axis. The limits
/// are soft: a few degrees of overshoot under load.
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>The twist axis in this object's local space (the limb's length).</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Rebuild(); } }

    /// <summary>Largest angle in degrees between the twist axis and where it pointed when joined; 180 or more means free.</summary>
    public float SwingLimit { get => _swingLimit; set { _swingLimit = Math.Clamp(value, 0f, 180f); Rebuild(); } }

    /// <summary>Twist range in degrees about the axis, from the pose when joined; -180..180 means free.</summary>
    public float TwistMin { get => _twistMin; set { _twistMin = Math.Clamp(value, -180f, 180f); Rebuild(); } }
    public float TwistMax { get => _twistMax; set { _twistMax = Math.Clamp(value, -180f, 180f); Rebuild(); } }

    /// <summary>Current swing in degrees (0 while not joined).</summary>
    public float SwingAngle => _cone is not null ? (float)_cone.Angle.Degree : 0f;

    /// <summary>Current twist in degrees (0 while not joined).</summary>
    public float TwistAngleDegrees => _twist is not null ? (float)_twist.Angle.Degree : 0f;

    internal override void CreateConstraints(JWorld world, RigidBody body1, RigidBody body2)
    {
        var anchor = WorldAnchor;
        var axis = Direction(Node, _axis);
        _socket = world.CreateConstraint<BallSocket>(body1, body2);
        _socket.Initialize(anchor);
        if (_swingLimit < 180f)
        {
            _cone = world.CreateConstraint<ConeLimit>(body1, body2);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        }
        var min = MathF.Min(_twistMin, _twistMax);
        var max = MathF.Max(_twistMin, _twistMax);
        if (min > -180f || max < 180f)
        {
            _twist = world.CreateConstraint<TwistAngle>(body1, body2);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(min, max));
        }
    }

    internal override void RemoveConstraints(JWorld world)
    {
        if (_twist is not null) world.Remove(_twist);
        if (_cone is not null) world.Remove(_cone);
        if (_socket is not null) world.Remove(_socket);
        _twist = null;
        _cone = null;
        _socket = null;
    }
}
