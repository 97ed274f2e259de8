// Trigger overlaps: an overlap query per trigger each step, turned into enter, stay and leave reports.
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine;

public sealed partial class PhysicsWorld
{
    private readonly struct TriggerPair(Collider a, Collider b, long key)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly long Key = key;
    }

    private readonly List<Collider> _triggers = new();
    private List<TriggerPair> _triggerPairs = new();
    private List<TriggerPair> _nextTriggerPairs = new();
    private HashSet<long> _triggerKeys = new();
    private HashSet<long> _nextTriggerKeys = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();

    private void AddTrigger(Collider collider)
    {
        if (!_triggers.Contains(collider)) _triggers.Add(collider);
    }

    private void RemoveTrigger(Collider collider) => _triggers.Remove(collider);

    /// <summary>
    /// Finds every overlap of a trigger with another collider (solid or trigger, static or on a body, but not
    /// on the trigger's own body, and not two static colliders), from the shapes' poses: sleeping bodies keep
    /// their overlaps. Reports enter (new pairs) and stay (all pairs) in the order found, then leave.
    /// </summary>
    private void UpdateTriggers()
    {
        if (_triggers.Count == 0 && _triggerPairs.Count == 0) return;
        var tree = _world!.DynamicTree;
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var shape = trigger.Shape!;
            var host = shape.RigidBody!;
            var box = shape.WorldBoundingBox;
            // A static trigger meets only colliders on bodies. The query keeps a shape when its box touches this
            // box; when no body's shape does, the query would find nothing that counts, so it is not made.
            if (trigger.AttachedBody is null && !TouchesBodyShape(box)) continue;
            _proxies.Clear();
            tree.Query(_proxies, box);
            for (var i = 0; i < _proxies.Count; i++)
            {
                if (_proxies[i] is not ColliderShape otherShape) continue;
                var other = otherShape.Collider;
                var otherHost = otherShape.RigidBody;
                if (other == trigger || otherHost is null || otherHost == host) continue;
                if (trigger.AttachedBody is null && other.AttachedBody is null) continue;
                // Two triggers meet once: from the one with the smaller id.
                if (other.IsTrigger && other.Id < trigger.Id) continue;
                if (!ShouldCollide(trigger, other)) continue;
                if (!Overlaps(shape, otherShape)) continue;
                var key = PairKey(trigger.Id, other.Id);
                if (!_nextTriggerKeys.Add(key)) continue;
                _nextTriggerPairs.Add(new TriggerPair(trigger, other, key));
            }
        }

        foreach (var pair in _nextTriggerPairs)
        {
            if (!_triggerKeys.Contains(pair.Key)) Queue(PhysicsReportKind.TriggerEnter, pair.A, pair.B);
            Queue(PhysicsReportKind.TriggerStay, pair.A, pair.B);
        }
        foreach (var pair in _triggerPairs)
            if (!_nextTriggerKeys.Contains(pair.Key)) Queue(PhysicsReportKind.TriggerLeave, pair.A, pair.B);

        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
        (_triggerKeys, _nextTriggerKeys) = (_nextTriggerKeys, _triggerKeys);
        _nextTriggerPairs.Clear();
        _nextTriggerKeys.Clear();
        _proxies.Clear();
    }

    /// <summary>Whether the box touches the box of any shape on a body (the test the tree's query makes of each shape).</summary>
    private bool TouchesBodyShape(in JBoundingBox box)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var colliders = _bodies[i].Colliders;
            for (var j = 0; j < colliders.Count; j++)
                if (!JBoundingBox.Disjoint(colliders[j].Shape!.WorldBoundingBox, box)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether two shapes overlap, as the general convex test answers. A sphere sunk into a box (a wheel's sensor in
    /// the road) by more than <see cref="SureOverlap"/> is answered by the exact test alone: a convex test cannot
    /// find a direction that separates shapes overlapping by far more than its rounding, so it says yes too.
    /// </summary>
    private static bool Overlaps(ColliderShape a, ColliderShape b) => SphereBoxDepth(a, b) > SureOverlap || ConvexOverlap(a, b);

    /// <summary>How deep (in world units, 2 mm) a sphere must sink into a box before the exact test answers alone.</summary>
    internal const float SureOverlap = 0.01f;

    private static bool ConvexOverlap(ColliderShape a, ColliderShape b)
    {
        var hostA = a.RigidBody!;
        var hostB = b.RigidBody!;
        return NarrowPhase.Overlap(a, b, hostA.Orientation, hostB.Orientation, hostA.Position, hostB.Position);
    }

    /// <summary>The general convex test of two colliders in the world, as triggers made it before the exact shortcut.</summary>
    internal static bool ConvexOverlap(Collider a, Collider b) => ConvexOverlap(a.Shape!, b.Shape!);

    /// <summary>How far a sphere reaches into a box (negative: the gap between them); null for other pairs of shapes.</summary>
    internal static float? SphereBoxDepth(Collider a, Collider b) => SphereBoxDepth(a.Shape!, b.Shape!);

    internal static float? SphereBoxDepth(ColliderShape a, ColliderShape b)
    {
        var (sphereShape, boxShape) = a.OriginalShape is BoxShape ? (b, a) : (a, b);
        if (sphereShape.OriginalShape is not SphereShape sphere || boxShape.OriginalShape is not BoxShape box) return null;
        var local = ContactFilter.SphereCentreInBox(sphereShape, boxShape, out _, out _, out _);
        var half = box.Size * 0.5f;
        var outside = new JVector(MathF.Max(MathF.Abs(local.X) - half.X, 0f), MathF.Max(MathF.Abs(local.Y) - half.Y, 0f), MathF.Max(MathF.Abs(local.Z) - half.Z, 0f));
        if (outside.LengthSquared() > 0f) return sphere.Radius - outside.Length();
        // The centre is inside: the sphere reaches its radius past the nearest face.
        return sphere.Radius + MathF.Min(half.X - MathF.Abs(local.X), MathF.Min(half.Y - MathF.Abs(local.Y), half.Z - MathF.Abs(local.Z)));
    }

    /// <summary>A collider that leaves the world ends its overlaps now, with a leave report to both sides.</summary>
    private void EndTriggerPairs(Collider collider)
    {
        if (_triggerPairs.Count == 0) return;
        var kept = 0;
        for (var i = 0; i < _triggerPairs.Count; i++)
        {
            var pair = _triggerPairs[i];
            if (pair.A != collider && pair.B != collider)
            {
                _triggerPairs[kept++] = pair;
                continue;
            }
            _triggerKeys.Remove(pair.Key);
            Queue(PhysicsReportKind.TriggerLeave, pair.A, pair.B);
        }
        _triggerPairs.RemoveRange(kept, _triggerPairs.Count - kept);
    }

    private void ClearTriggerState()
    {
        _triggers.Clear();
        _triggerPairs.Clear();
        _nextTriggerPairs.Clear();
        _triggerKeys.Clear();
        _nextTriggerKeys.Clear();
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Colliders overlapping a trigger now (for tests and tools).</summary>
    public int TriggerOverlapCount => _triggerPairs.Count;
}
