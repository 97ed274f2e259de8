// Base of the box, sphere and capsule colliders; solid or trigger, switchable on and off.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Redline.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="PhysicsBody"/> on its object or a
/// parent (its offset and rotation from that body are taken when it joins the body, and again on
/// <see cref="PhysicsBody.RefreshColliders"/>); without one it is static and follows its Node: moving the
/// object (a track segment leapfrogging ahead, a start line placed by code) moves the collider at the next
/// physics step or query. Colliders below a disabled body stay out of the world with it.
/// Turning the component off (or its object) takes it out of the world; overlapping triggers then report a leave.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.5f;
    private float _restitution;

    // World bookkeeping, owned by PhysicsWorld.
    internal int Id;
    internal bool InWorld;
    internal bool Pending;
    internal ColliderShape? Shape;
    internal RigidBody? Host;
    internal bool OwnsHost;
    internal Vector3 CachedPosition;
    internal Quaternion CachedRotation;

    /// <summary>A trigger reports overlaps (enter, stay, leave) and never pushes; it adds no mass to its body.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed(geometry: false);
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            if (!IsFinite(value)) { Warn("a non-finite Center"); return; }
            _center = value;
            Changed(geometry: true);
        }
    }

    /// <summary>Friction of a static collider (a body's colliders use the body's friction).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn($"a friction of {value}"); return; }
            _friction = value;
            if (OwnsHost && Host is not null) Host.Friction = value;
        }
    }

    /// <summary>Bounciness 0..1 of a static collider (a body's colliders use the body's restitution).</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f) { Warn($"a restitution of {value}"); return; }
            _restitution = value;
            if (OwnsHost && Host is not null) Host.Restitution = value;
        }
    }

    /// <summary>The body this collider moves with, or null while it is static or out of the world.</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsInWorld => InWorld;

    /// <summary>The collision layer (0..31) of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Builds the Jitter2 shape around its own centre for the object's absolute world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected sealed override void OnEnabled() => SceneObject.Runtime.Physics.ColliderEnabled(this);
    protected sealed override void OnDisabled() => SceneObject.Runtime.Physics.ColliderDisabled(this);

    /// <summary>Applies a changed setting to the world: geometry rebuilds the shape, otherwise trigger state and mass.</summary>
    protected void Changed(bool geometry)
    {
        if (SceneObject is null || !InWorld) return;
        SceneObject.Runtime.Physics.ColliderChanged(this, geometry);
    }

    protected void Warn(string what)
    {
        var owner = SceneObject is null ? "(no object)" : $"'{SceneObject.Name}'";
        Log.Warning($"{GetType().Name} on {owner}: ignored {what}");
    }

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Smallest size a shape is built with, so a zero scale cannot make a degenerate shape.</summary>
    internal const float MinimumExtent = 1e-4f;

    internal static float Extent(float value) => MathF.Max(MathF.Abs(value), MinimumExtent);
}
