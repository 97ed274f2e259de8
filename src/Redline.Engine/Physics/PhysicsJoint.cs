// Base of the ragdoll joints: ties this object's body to a connected body (or the world) at an anchor.
using System.Numerics;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Redline.Engine;

/// <summary>
/// A joint sits on the object of the child body. It is made when this object's body and the connected body
/// are both in the world (at the next physics step after either joins), from the poses they have then, and
/// taken apart when the joint, or either body, is disabled or destroyed; it is made again when they return.
/// Bodies joined this way do not collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class PhysicsJoint : Component
{
    private PhysicsBody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;

    internal bool Created;
    internal bool Registered;
    internal PhysicsBody? JoinedBody;
    internal PhysicsBody? JoinedConnected;

    /// <summary>The parent body, or null to hold this body to a fixed point in the world.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Log.Warning($"{GetType().Name} on '{SceneObject?.Name}': ignored a non-finite anchor");
                return;
            }
            _anchor = value;
            Rebuild();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>True while the joint acts on its bodies.</summary>
    public bool IsJoined => Created;

    /// <summary>The anchor in world space now.</summary>
    public Vector3 WorldAnchor => Node.TransformPoint(_anchor);

    protected sealed override void OnEnabled() => SceneObject.Runtime.Physics.JointEnabled(this);
    protected sealed override void OnDisabled() => SceneObject.Runtime.Physics.JointDisabled(this);

    /// <summary>Takes the joint apart so it is made again from the current settings and poses.</summary>
    protected void Rebuild()
    {
        if (SceneObject is not null && Registered) SceneObject.Runtime.Physics.RebuildJoint(this);
    }

    /// <summary>Makes the Jitter2 constraints between body1 (the connected body or the world) and body2 (this body).</summary>
    internal abstract void CreateConstraints(JWorld world, RigidBody body1, RigidBody body2);

    internal abstract void RemoveConstraints(JWorld world);

    protected static Vector3 Direction(Node node, Vector3 localAxis)
    {
        var axis = localAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(localAxis) : Vector3.UnitY;
        return Vector3.Normalize(node.TransformDirection(axis));
    }
}
