// A rigid body on its object: velocity, mass, forces, freezes, move-position; the physics world moves its Node.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine;

/// <summary>
/// A rigid body simulated by the physics world. Its shapes are the colliders on its object and on children
/// without a body of their own. It takes its pose from its Node when it joins the world (at the next physics
/// step or query after it is enabled) and writes its pose back to the Node after every step, so game code
/// reads Node.Position and Node.Rotation; moving the Node from code teleports the body at the next step.
/// Disabled or destroyed, it leaves the world. All vectors are in world space unless a name says otherwise.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.5f;
    private float _restitution;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuousCollision;
    private PhysicsConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _automaticCenterOfMass = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Pushes gathered between steps, applied when the next step begins.
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3 _impulse;
    private Vector3 _angularImpulse;
    private Vector3 _velocityChange;
    private Vector3 _angularVelocityChange;
    private bool _hasPush;

    private Vector3 _moveTarget;
    private Quaternion _rotationTarget;
    private bool _hasMoveTarget;
    private bool _hasRotationTarget;

    // The drive of this step's move-position and move-rotation, taken out again after the step.
    private Vector3 _driveVelocity;
    private Vector3 _driveAngularVelocity;
    private bool _driving;
    private bool _stepMoves;
    private bool _stepTurns;
    private Vector3 _lastDriveDirection;

    private bool _warned;
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;

    internal int Id;
    internal int Depth;
    internal bool Nested;
    internal bool InWorld;
    internal bool Pending;
    internal RigidBody? Rb;
    internal readonly List<Collider> Colliders = new();
    /// <summary>The centre of mass the shapes and the Jitter2 body position are laid out around.</summary>
    internal Vector3 ShapeOrigin;

    /// <summary>Mass in game mass units (default 1); inertia follows from the solid colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Warn($"a mass of {value}"); return; }
            if (_mass == value) return;
            _mass = value;
            if (InWorld) World.UpdateMass(this);
        }
    }

    /// <summary>Linear drag per second: the velocity loses Drag × step length of itself each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn($"a drag of {value}"); return; }
            _drag = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second (default 0.05), as <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn($"an angular drag of {value}"); return; }
            _angularDrag = value;
            ApplyDamping();
        }
    }

    /// <summary>Friction of this body's contacts (default 0.5); a contact uses the larger friction of its two sides.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Warn($"a friction of {value}"); return; }
            _friction = value;
            if (Rb is not null) Rb.Friction = value;
        }
    }

    /// <summary>Bounciness 0..1 of this body's contacts (default 0); a contact uses the larger of its two sides.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f) { Warn($"a restitution of {value}"); return; }
            _restitution = value;
            if (Rb is not null) Rb.Restitution = value;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rb is not null) { Rb.AffectedByGravity = value; Rb.SetActivationState(true); }
        }
    }

    /// <summary>Sweeps fast motion against other shapes so a fast body does not pass through thin ones (costs a little).</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Rb is not null) Rb.EnableCcd = value;
        }
    }

    /// <summary>A kinematic body is moved only by code (MovePosition, MoveRotation, velocity, teleports); it pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Rb is not null)
            {
                Rb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value) World.UpdateMass(this);
                Rb.SetActivationState(true);
            }
        }
    }

    /// <summary>Freezes of motion along and about the world axes; frozen velocity parts are cleared at once.</summary>
    public PhysicsConstraints Constraints
    {
        get => _constraints;
        set
        {
            if ((value & ~PhysicsConstraints.FreezeAll) != 0) { Warn($"constraint bits {(int)value}"); value &= PhysicsConstraints.FreezeAll; }
            _constraints = value;
            if (Rb is not null) Rb.AllowedMotion = ToAllowedMotion(value);
        }
    }

    /// <summary>
    /// The centre of mass in the object's local frame (unscaled). It is the volume-weighted centre of the
    /// solid colliders until set; setting it keeps it where it was put (<see cref="ResetCenterOfMass"/> undoes that).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!IsFinite(value)) { Warn("a non-finite centre of mass"); return; }
            _automaticCenterOfMass = false;
            _centerOfMass = value;
            if (InWorld) World.UpdateMass(this);
        }
    }

    public bool AutomaticCenterOfMass => _automaticCenterOfMass;

    public void ResetCenterOfMass()
    {
        _automaticCenterOfMass = true;
        if (InWorld) World.UpdateMass(this);
    }

    public Vector3 WorldCenterOfMass => Rb is not null ? (Vector3)Rb.Position : Node.TransformPoint(Vector3.Zero) + Vector3.Transform(_centerOfMass, Node.Rotation);

    public Vector3 Velocity
    {
        get => Rb is not null ? Rb.Velocity : _velocity;
        set
        {
            if (!IsFinite(value)) { Warn("a non-finite velocity"); return; }
            _velocity = value;
            if (Rb is not null) { Rb.Velocity = value; Rb.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in world axes, radians a second.</summary>
    public Vector3 AngularVelocity
    {
        get => Rb is not null ? Rb.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value)) { Warn("a non-finite angular velocity"); return; }
            _angularVelocity = value;
            if (Rb is not null) { Rb.AngularVelocity = value; Rb.SetActivationState(true); }
        }
    }

    /// <summary>World position of the object's origin; setting it teleports the body (no sweep, contacts rebuilt).</summary>
    public Vector3 Position
    {
        get => Rb is not null ? (Vector3)Rb.Position - Vector3.Transform(ShapeOrigin, (Quaternion)Rb.Orientation) : Node.Position;
        set
        {
            if (!IsFinite(value)) { Warn("a non-finite position"); return; }
            Node.Position = value;
            if (Rb is not null) Teleport(value, Rb.Orientation);
        }
    }

    /// <summary>World rotation; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Rb is not null ? Rb.Orientation : Node.Rotation;
        set
        {
            if (!IsFinite(value)) { Warn("a non-finite rotation"); return; }
            value = Quaternion.Normalize(value);
            var position = Position;
            Node.Rotation = value;
            if (Rb is not null) Teleport(position, value);
        }
    }

    /// <summary>True while the body rests and the world does not integrate it.</summary>
    public bool IsSleeping => Rb is not null && !Rb.IsActive;

    /// <summary>The colliders that are this body's shapes right now.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    public void WakeUp() => Rb?.SetActivationState(true);

    public void Sleep() => Rb?.SetActivationState(false);

    /// <summary>
    /// Moves the body so that it reaches the target at the end of the next physics step: for that step its
    /// velocity carries the displacement, then what is left of the carried part is taken out again per world
    /// axis, so gravity, contacts and the body's own velocity keep acting (a blocked body stops at what blocks
    /// it instead of sinking into it; fast bodies against thin walls want <see cref="ContinuousCollision"/>).
    /// A kinematic body is placed on the target exactly. The last call before a step wins.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { Warn("a non-finite move target"); return; }
        _moveTarget = position;
        _hasMoveTarget = true;
    }

    /// <summary>Turns the body to the rotation by the end of the next physics step, in the manner of <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { Warn("an invalid move rotation"); return; }
        _rotationTarget = Quaternion.Normalize(rotation);
        _hasRotationTarget = true;
    }

    /// <summary>Adds a force at the centre of mass; every mode takes effect in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Warn("a non-finite force"); return; }
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _velocityChange += force * GameTime.FixedDeltaTime; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
        }
        _hasPush = true;
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about world axes (right-handed: positive about +x lowers the nose).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Warn("a non-finite torque"); return; }
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.Acceleration: _angularVelocityChange += torque * GameTime.FixedDeltaTime; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
        }
        _hasPush = true;
    }

    /// <summary>Adds a torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force at a world point: the force, and the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) { Warn("a non-finite force or point"); return; }
        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        var torque = Vector3.Cross(arm, force);
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) torque *= _mass;
        AddTorque(torque, mode is ForceMode.Force or ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse);
    }

    /// <summary>The velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Takes the colliders again from the object tree and their current offsets (after re-parenting or moving child colliders).</summary>
    public void RefreshColliders()
    {
        if (InWorld) World.RefreshColliders(this);
    }

    protected override void OnEnabled() => SceneObject.Runtime.Physics.BodyEnabled(this);
    protected override void OnDisabled() => SceneObject.Runtime.Physics.BodyDisabled(this);
    protected override void OnDestroyed() => SceneObject.Runtime.Physics.BodyDestroyed(this);

    private PhysicsWorld World => SceneObject.Runtime.Physics;

    // ---- used by the physics world ----

    /// <summary>Pushes the component's settings into a freshly created Jitter2 body.</summary>
    internal void Configure(RigidBody rb)
    {
        Rb = rb;
        rb.Tag = this;
        rb.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.AffectedByGravity = _useGravity;
        rb.Friction = _friction;
        rb.Restitution = _restitution;
        rb.AllowedMotion = ToAllowedMotion(_constraints);
        rb.EnableCcd = _continuousCollision;
        ApplyDamping();
        rb.Velocity = _velocity;
        rb.AngularVelocity = _angularVelocity;
    }

    /// <summary>Keeps the last velocities so a body that leaves and rejoins the world carries on.</summary>
    internal void Release()
    {
        if (Rb is not null)
        {
            _velocity = Rb.Velocity;
            _angularVelocity = Rb.AngularVelocity;
        }
        Rb = null;
        _driving = false;
    }

    internal void SetCenterOfMass(Vector3 local) => _centerOfMass = local;

    internal Vector3 LocalCenterOfMass => _centerOfMass;

    /// <summary>Whether the Node was moved by code since the body last wrote it; if so the body follows it.</summary>
    internal void FollowNode()
    {
        // Bit-exact comparison: reading back an unchanged Node gives the same bits, so any difference is a move.
        var position = Node.Position;
        var rotation = Node.Rotation;
        if (position == _writtenPosition && rotation == _writtenRotation) return;
        if (!IsFinite(position) || !IsFinite(rotation)) return;
        Teleport(position, Quaternion.Normalize(rotation));
    }

    /// <summary>Places the Jitter2 body so that the object's origin is at the position.</summary>
    internal void Teleport(Vector3 position, Quaternion rotation)
    {
        var rb = Rb!;
        rb.Orientation = rotation;
        rb.Position = position + Vector3.Transform(ShapeOrigin, rotation);
        rb.SetActivationState(true);
        RememberNodePose();
    }

    internal void RememberNodePose()
    {
        _writtenPosition = Node.Position;
        _writtenRotation = Node.Rotation;
    }

    /// <summary>Applies gathered pushes and sets up this step's move drive.</summary>
    internal void BeforeStep(float dt)
    {
        var rb = Rb!;
        if (!_hasPush && !_hasMoveTarget && !_hasRotationTarget) return;
        if (_hasPush)
        {
            _hasPush = false;
            var linear = _impulse + _force * dt;
            var angular = _angularImpulse + _torque * dt;
            var velocityChange = _velocityChange;
            var angularChange = _angularVelocityChange;
            _force = _torque = _impulse = _angularImpulse = _velocityChange = _angularVelocityChange = Vector3.Zero;
            if (!_isKinematic)
            {
                rb.SetActivationState(true);
                // Impulses go through the inverse mass and inertia, which already carry the frozen axes;
                // the velocity setters clear frozen parts of the direct changes.
                if (linear != Vector3.Zero) rb.ApplyImpulse(linear);
                if (angular != Vector3.Zero) angularChange += JVector.Transform(angular, rb.Data.InverseInertiaWorld);
                if (velocityChange != Vector3.Zero) rb.Velocity = (Vector3)rb.Velocity + velocityChange;
                if (angularChange != Vector3.Zero) rb.AngularVelocity = (Vector3)rb.AngularVelocity + angularChange;
            }
        }

        _driveVelocity = _driveAngularVelocity = Vector3.Zero;
        _stepMoves = _hasMoveTarget;
        _stepTurns = _hasRotationTarget;
        _hasMoveTarget = _hasRotationTarget = false;
        if (_stepMoves) _driveVelocity = (_moveTarget - Position) / dt;
        if (_stepTurns) _driveAngularVelocity = AngularVelocityToward(rb.Orientation, _rotationTarget, dt);
        _driving = _stepMoves || _stepTurns;
        if (_stepMoves) RefreshContactsForNewDirection(rb);
        if (_driving)
        {
            rb.SetActivationState(true);
            rb.Velocity = (Vector3)rb.Velocity + _driveVelocity;
            rb.AngularVelocity = (Vector3)rb.AngularVelocity + _driveAngularVelocity;
        }
    }

    /// <summary>
    /// Contacts made while the body stood still keep friction directions picked at random, and a body then
    /// slid along another direction drifts sideways. When a move starts, or turns by more than a few degrees,
    /// the contacts are made afresh, which lines their friction up with the motion.
    /// </summary>
    private void RefreshContactsForNewDirection(RigidBody rb)
    {
        var length = _driveVelocity.Length();
        if (length < 1e-4f)
        {
            _lastDriveDirection = Vector3.Zero;
            return;
        }
        var direction = _driveVelocity / length;
        if (Vector3.Dot(direction, _lastDriveDirection) < 0.995f) rb.ClearContactCache();
        _lastDriveDirection = direction;
    }

    /// <summary>Takes this step's drive out of the velocities again; a kinematic body lands exactly on its targets.</summary>
    internal void AfterStep()
    {
        if (!_driving) return;
        _driving = false;
        var rb = Rb!;
        if (_isKinematic)
        {
            rb.Velocity = (Vector3)rb.Velocity - _driveVelocity;
            rb.AngularVelocity = (Vector3)rb.AngularVelocity - _driveAngularVelocity;
            var rotation = _stepTurns ? _rotationTarget : (Quaternion)rb.Orientation;
            if (_stepTurns) rb.Orientation = rotation;
            if (_stepMoves) rb.Position = _moveTarget + Vector3.Transform(ShapeOrigin, rotation);
            return;
        }
        rb.Velocity = RemoveCarried(rb.Velocity, _driveVelocity);
        rb.AngularVelocity = RemoveCarried(rb.AngularVelocity, _driveAngularVelocity);
    }

    /// <summary>Writes the simulated pose to the Node; a body that blew up is put back where it last was.</summary>
    internal void WriteBack()
    {
        var rb = Rb!;
        Vector3 position = rb.Position;
        Quaternion rotation = rb.Orientation;
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            Log.Error($"PhysicsBody on '{Name}': the simulation produced an invalid pose; the body was put back and stopped");
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            Teleport(_writtenPosition, _writtenRotation);
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        Node.Rotation = rotation;
        Node.Position = position - Vector3.Transform(ShapeOrigin, rotation);
        RememberNodePose();
    }

    private static Vector3 RemoveCarried(Vector3 velocity, Vector3 carried) =>
        new(RemoveCarried(velocity.X, carried.X), RemoveCarried(velocity.Y, carried.Y), RemoveCarried(velocity.Z, carried.Z));

    /// <summary>
    /// Takes out only what is left of the carried motion on each world axis: where a contact stopped it the
    /// body is left at rest on that axis, never sent back, and an axis held by the ground gains nothing.
    /// </summary>
    private static float RemoveCarried(float velocity, float carried) =>
        carried >= 0f ? velocity - Math.Clamp(velocity, 0f, carried) : velocity - Math.Clamp(velocity, carried, 0f);

    private static Vector3 AngularVelocityToward(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * PortableMath.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private void ApplyDamping()
    {
        if (Rb is null) return;
        var dt = GameTime.FixedDeltaTime;
        Rb.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    internal static MotionAxes ToAllowedMotion(PhysicsConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & PhysicsConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & PhysicsConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & PhysicsConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & PhysicsConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & PhysicsConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & PhysicsConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private void Warn(string what)
    {
        // Once per body: a script feeding bad numbers every step must not flood the log.
        if (_warned) return;
        _warned = true;
        var owner = SceneObject is null ? "(no object)" : $"'{SceneObject.Name}'";
        Log.Warning($"PhysicsBody on {owner}: ignored {what} (further ignored values are not logged)");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
