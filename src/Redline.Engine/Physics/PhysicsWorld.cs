// The physics world of one runtime (Jitter2 inside): settings, the fixed step, and which bodies and colliders take part.
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Redline.Engine;

/// <summary>
/// Rigid bodies, colliders, triggers, ray casts and joints of one runtime. The Jitter2 world behind it is
/// created only when the first body or collider joins, so a runtime without physics costs nothing.
/// Bodies and colliders that were enabled join at the next physics step or query, with the pose their Node
/// has then. Stepping is single-threaded and, by default, deterministic: the same inputs give bit-identical
/// results. Everything runs on the main-loop thread.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Real gravity, 9.81 m/s² down, in world units at 5 units a metre: (0, -49.05, 0).</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f * Node.UnitsPerMetre, 0f);

    private JWorld? _world;
    private bool _disposed;
    private Vector3 _gravity = DefaultGravity;
    private int _substeps = 1;
    private int _solverIterations = 6;
    private int _relaxationIterations = 4;
    private bool _deterministic = true;
    private bool _allowSleeping = true;

    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly Dictionary<ulong, Collider> _shapeColliders = new();
    private readonly List<Collider> _gatherScratch = new();
    private int _nextColliderId;
    private int _nextBodyId;

    internal PhysicsWorld() { }

    /// <summary>Gravity in world units per second² (default <see cref="DefaultGravity"/>).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Log.Warning("PhysicsWorld: ignored a non-finite gravity");
                return;
            }
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = value;
                WakeAll();
            }
        }
    }

    /// <summary>Substeps of each 0.01 s step (default 1); more make joints and stacks stiffer at a price.</summary>
    public int SubstepCount
    {
        get => _substeps;
        set
        {
            _substeps = Math.Clamp(value, 1, 16);
            if (_world is not null) _world.SubstepCount = _substeps;
        }
    }

    /// <summary>Constraint solver iterations per substep (default 6).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Clamp(value, 1, 64);
            if (_world is not null) _world.SolverIterations = (_solverIterations, _relaxationIterations);
        }
    }

    /// <summary>Velocity relaxation iterations per substep (default 4).</summary>
    public int RelaxationIterations
    {
        get => _relaxationIterations;
        set
        {
            _relaxationIterations = Math.Clamp(value, 0, 64);
            if (_world is not null) _world.SolverIterations = (_solverIterations, _relaxationIterations);
        }
    }

    /// <summary>Solve contacts and joints in a repeatable order (default true), so a replayed run ends bit-identical.</summary>
    public bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            if (_world is not null) _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    /// <summary>Let bodies at rest fall asleep (default true); sleeping bodies cost nothing and wake when touched or pushed.</summary>
    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            if (_world is not null) _world.AllowDeactivation = value;
        }
    }

    /// <summary>Bodies taking part in the simulation now.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Slots and pairs of the broad phase's pair table (see <see cref="PairTableSizing"/>).</summary>
    internal (int Size, int Count) PairTable => _world?.DynamicTree.HashSetInfo ?? (0, 0);

    /// <summary>True once the Jitter2 world exists (the first body or collider joined).</summary>
    public bool IsCreated => _world is not null;

    private JWorld World
    {
        get
        {
            if (_world is not null) return _world;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var world = new JWorld
            {
                Gravity = _gravity,
                SubstepCount = _substeps,
                SolverIterations = (_solverIterations, _relaxationIterations),
                SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
                AllowDeactivation = _allowSleeping,
            };
            world.DynamicTree.Filter = CollisionFilter.MayPair;
            // Jitter2 re-inserts one leaf of the tree every step to keep a big world's tree tidy. Ours hold a few dozen
            // shapes, and the moving ones are re-inserted anyway whenever they leave their margins: it only cost time.
            // The tree's shape decides the order queries list what they find, never what they find.
            world.DynamicTree.EnableAutomaticOptimization = false;
            world.BroadPhaseFilter = new CollisionFilter(this, world);
            world.NarrowPhaseFilter = new ContactFilter(world.NarrowPhaseFilter);
            world.PostSubStep += OnPostSubStep;
            PairTableSizing.Fit(world.DynamicTree);
            _world = world;
            return world;
        }
    }

    /// <summary>Advances the world by one fixed step.</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        Flush();
        if (_world is null) return;
        SyncPoses();

        var count = _bodies.Count;
        for (var i = 0; i < count; i++) _bodies[i].BeforeStep(dt);

        BeginContactStep();
        _world.Step(dt, multiThread: false);
        PairTableSizing.Fit(_world.DynamicTree);

        // Parents come before children in the list, so a child writes its world pose under its parent's new one.
        // A body below another body writes even while asleep: its parent's move must not carry it along.
        for (var i = 0; i < count; i++)
        {
            var body = _bodies[i];
            body.AfterStep();
            if (body.Rb!.IsActive || body.Nested) body.WriteBack();
        }

        UpdateTriggers();
        UpdateContacts();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Whatever is still in the world forgets it, so late calls on those components are harmless.
        foreach (var body in _bodies)
        {
            foreach (var collider in body.Colliders) Forget(collider);
            body.Colliders.Clear();
            body.Release();
            body.InWorld = false;
        }
        foreach (var collider in _staticColliders) Forget(collider);
        _world?.Dispose();
        _world = null;
        _bodies.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _staticColliders.Clear();
        _shapeColliders.Clear();
        ClearTriggerState();
        ClearContactState();
        ClearJointState();
    }

    private static void Forget(Collider collider)
    {
        collider.InWorld = false;
        collider.Shape = null;
        collider.Host = null;
        collider.OwnsHost = false;
        collider.AttachedBody = null;
    }

    // ---- joining and leaving ----

    internal void BodyEnabled(PhysicsBody body)
    {
        if (_disposed || body.InWorld || body.Pending) return;
        body.Pending = true;
        _pendingBodies.Add(body);
    }

    internal void BodyDisabled(PhysicsBody body)
    {
        if (body.Pending)
        {
            body.Pending = false;
            _pendingBodies.Remove(body);
        }
        if (body.InWorld) RemoveBody(body);
    }

    /// <summary>A destroyed body's colliders that are still on fall to the next body up, or become static.</summary>
    internal void BodyDestroyed(PhysicsBody body)
    {
        if (_disposed) return;
        foreach (var collider in body.SceneObject.GetComponentsInChildren<Collider>())
            if (collider.IsActiveAndEnabled && !collider.InWorld) QueueCollider(collider);
    }

    internal void ColliderEnabled(Collider collider)
    {
        if (_disposed || collider.InWorld) return;
        QueueCollider(collider);
    }

    internal void ColliderDisabled(Collider collider)
    {
        if (collider.Pending)
        {
            collider.Pending = false;
            _pendingColliders.Remove(collider);
        }
        if (collider.InWorld) Detach(collider, reportLeaves: true);
    }

    private void QueueCollider(Collider collider)
    {
        if (collider.Pending) return;
        collider.Pending = true;
        _pendingColliders.Add(collider);
    }

    /// <summary>Lets enabled bodies, colliders and joints join, and recomputes changed masses.</summary>
    private void Flush()
    {
        if (_pendingBodies.Count > 0)
        {
            // Bodies join parents first, so a child body finds its colliders unclaimed by the parent.
            foreach (var body in _pendingBodies) body.Depth = Depth(body.SceneObject);
            SortByDepth(_pendingBodies);
            for (var i = 0; i < _pendingBodies.Count; i++)
            {
                var body = _pendingBodies[i];
                body.Pending = false;
                if (!body.InWorld && body.IsActiveAndEnabled) AddBody(body);
            }
            _pendingBodies.Clear();
        }
        if (_pendingColliders.Count > 0)
        {
            for (var i = 0; i < _pendingColliders.Count; i++)
            {
                var collider = _pendingColliders[i];
                collider.Pending = false;
                if (!collider.InWorld && collider.IsActiveAndEnabled) Attach(collider);
            }
            _pendingColliders.Clear();
        }
        FlushJoints();
    }

    private void AddBody(PhysicsBody body)
    {
        var world = World;
        body.Id = ++_nextBodyId;
        body.Depth = Depth(body.SceneObject);
        body.Nested = body.SceneObject.Parent?.GetComponentInParent<PhysicsBody>() is not null;
        body.ShapeOrigin = body.LocalCenterOfMass;
        var rb = world.CreateRigidBody();
        body.Configure(rb);
        var rotation = Quaternion.Normalize(body.Node.Rotation);
        rb.Orientation = rotation;
        rb.Position = body.Node.Position + Vector3.Transform(body.LocalCenterOfMass, rotation);
        body.InWorld = true;

        // Keep the list ordered by depth (stable), so write-back runs parents before children.
        var index = _bodies.Count;
        while (index > 0 && _bodies[index - 1].Depth > body.Depth) index--;
        _bodies.Insert(index, body);

        GatherColliders(body);
        UpdateMass(body);
        body.RememberNodePose();
        _jointsDirty = true;
    }

    /// <summary>Claims the active colliders of the body's tree that have no nearer body of their own.</summary>
    private void GatherColliders(PhysicsBody body)
    {
        _gatherScratch.Clear();
        CollectColliders(body.SceneObject, body, _gatherScratch);
        foreach (var collider in _gatherScratch)
        {
            if (collider.InWorld)
            {
                if (collider.AttachedBody == body) continue;
                Detach(collider, reportLeaves: false);
            }
            AttachToBody(collider, body);
        }
        _gatherScratch.Clear();
    }

    private static void CollectColliders(SceneObject o, PhysicsBody body, List<Collider> into)
    {
        if (!o.ActiveInHierarchy) return;
        var own = o.GetComponent<PhysicsBody>();
        if (own is not null && own != body) return;
        foreach (var c in o.Components)
            if (c is Collider collider && collider.IsActiveAndEnabled) into.Add(collider);
        foreach (var child in o.Children) CollectColliders(child, body, into);
    }

    private void RemoveBody(PhysicsBody body)
    {
        RemoveJointsOf(body);
        // Out of the world first, so the colliders leaving one by one do not recompute its mass each time.
        body.InWorld = false;
        while (body.Colliders.Count > 0) Detach(body.Colliders[^1], reportLeaves: true);
        var rb = body.Rb!;
        body.Release();
        _bodies.Remove(body);
        if (_world is not null) _world.Remove(rb);
    }

    internal void RefreshColliders(PhysicsBody body)
    {
        // Overlaps carry on through the refresh: colliders are taken off and put back without leave reports.
        var previous = body.Colliders.ToArray();
        foreach (var collider in previous) Detach(collider, reportLeaves: false);
        GatherColliders(body);
        // Colliders that left the body's tree join another body, or become static, at the next flush.
        foreach (var collider in previous)
            if (!collider.InWorld && collider.IsActiveAndEnabled) QueueCollider(collider);
        UpdateMass(body);
    }

    /// <summary>Puts a collider into the world: on its body, or as a static collider of its own.</summary>
    private void Attach(Collider collider)
    {
        var owner = collider.SceneObject.GetComponentInParent<PhysicsBody>();
        if (owner is not null)
        {
            // Only an active body claims its colliders; a disabled one keeps them out until it returns.
            if (owner.InWorld)
            {
                AttachToBody(collider, owner);
                UpdateMass(owner);
            }
            return;
        }
        AttachStatic(collider);
    }

    private void AttachToBody(Collider collider, PhysicsBody body)
    {
        if (collider.Id == 0) collider.Id = ++_nextColliderId;
        var rb = body.Rb!;
        var shape = BuildShape(collider, body.Node, body.ShapeOrigin);
        collider.Shape = shape;
        collider.Host = rb;
        collider.OwnsHost = false;
        collider.AttachedBody = body;
        collider.InWorld = true;
        body.Colliders.Add(collider);
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeColliders[shape.ShapeId] = collider;
        if (collider.IsTrigger) AddTrigger(collider);
        rb.SetActivationState(true);
    }

    private void AttachStatic(Collider collider)
    {
        if (collider.Id == 0) collider.Id = ++_nextColliderId;
        var world = World;
        var rb = world.CreateRigidBody();
        rb.Tag = collider;
        rb.MotionType = MotionType.Static;
        rb.Friction = collider.Friction;
        rb.Restitution = collider.Restitution;
        var position = collider.Node.Position;
        var rotation = Quaternion.Normalize(collider.Node.Rotation);
        rb.Position = position;
        rb.Orientation = rotation;
        var shape = BuildShape(collider, collider.Node, Vector3.Zero);
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        collider.Shape = shape;
        collider.Host = rb;
        collider.OwnsHost = true;
        collider.AttachedBody = null;
        collider.InWorld = true;
        collider.CachedPosition = position;
        collider.CachedRotation = collider.Node.Rotation;
        _staticColliders.Add(collider);
        _shapeColliders[shape.ShapeId] = collider;
        if (collider.IsTrigger) AddTrigger(collider);
    }

    /// <summary>Takes a collider out of the world; with reportLeaves its trigger overlaps end with leave reports.</summary>
    private void Detach(Collider collider, bool reportLeaves)
    {
        if (!collider.InWorld) return;
        if (reportLeaves) EndTriggerPairs(collider);
        var shape = collider.Shape!;
        var host = collider.Host!;
        _shapeColliders.Remove(shape.ShapeId);
        if (collider.IsTrigger) RemoveTrigger(collider);
        if (collider.OwnsHost)
        {
            _staticColliders.Remove(collider);
            if (_world is not null) _world.Remove(host);
        }
        else
        {
            if (_world is not null)
            {
                host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                host.SetActivationState(true);
            }
            var body = collider.AttachedBody!;
            body.Colliders.Remove(collider);
            if (reportLeaves && body.InWorld) UpdateMass(body);
        }
        Forget(collider);
    }

    /// <summary>A collider setting changed while in the world.</summary>
    internal void ColliderChanged(Collider collider, bool geometry)
    {
        var host = collider.Host!;
        if (geometry)
        {
            var old = collider.Shape!;
            _shapeColliders.Remove(old.ShapeId);
            var body = collider.AttachedBody;
            var shape = body is not null
                ? BuildShape(collider, body.Node, body.ShapeOrigin)
                : BuildShape(collider, collider.Node, Vector3.Zero);
            host.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
            _shapeColliders[shape.ShapeId] = collider;
            CarryTouching(old.ShapeId, shape.ShapeId);
        }
        else
        {
            if (collider.IsTrigger) AddTrigger(collider); else RemoveTrigger(collider);
            // Contacts made while it was solid (or none while it was a trigger) are rebuilt next step.
            host.ClearContactCache();
        }
        if (collider.AttachedBody is { } owner) UpdateMass(owner);
        WakeTouching(host);
    }

    // ---- keeping poses in step with Nodes ----

    /// <summary>Static colliders follow their Nodes; bodies whose Node was moved by code are teleported there.</summary>
    private void SyncPoses()
    {
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var collider = _staticColliders[i];
            var node = collider.Node;
            var position = node.Position;
            var rotation = node.Rotation;
            if (position == collider.CachedPosition && rotation == collider.CachedRotation) continue;
            if (!IsFinite(position) || !IsFinite(rotation)) continue;
            collider.CachedPosition = position;
            collider.CachedRotation = rotation;
            var rb = collider.Host!;
            rb.Position = position;
            rb.Orientation = Quaternion.Normalize(rotation);
            WakeTouching(rb);
        }
        var reorder = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            // Objects can be re-parented at any time; keep the write-back order and the nesting current.
            var depth = Depth(body.SceneObject);
            if (depth != body.Depth)
            {
                body.Depth = depth;
                reorder = true;
            }
            body.Nested = depth > 0 && body.SceneObject.Parent!.GetComponentInParent<PhysicsBody>() is not null;
            body.FollowNode();
        }
        if (reorder) SortByDepth(_bodies);
    }

    /// <summary>A stable insertion sort: the list is short and nearly sorted, and equal depths keep their order.</summary>
    private static void SortByDepth(List<PhysicsBody> bodies)
    {
        for (var i = 1; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var j = i - 1;
            while (j >= 0 && bodies[j].Depth > body.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = body;
        }
    }

    /// <summary>Wakes a body and the bodies in contact with it (a moved static collider leaves no one floating).</summary>
    private static void WakeTouching(RigidBody rb)
    {
        if (!(rb.MotionType == MotionType.Static)) rb.SetActivationState(true);
        foreach (var arbiter in rb.Contacts)
        {
            var other = arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1;
            if (!(other.MotionType == MotionType.Static)) other.SetActivationState(true);
        }
    }

    private void WakeAll()
    {
        foreach (var body in _bodies) body.Rb!.SetActivationState(true);
    }

    internal Collider? ColliderOf(ulong shapeId) => _shapeColliders.GetValueOrDefault(shapeId);

    private static int Depth(SceneObject o)
    {
        var depth = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
