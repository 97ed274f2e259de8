// Trigger overlaps: an overlap query per trigger each step, turned into enter, stay and leave reports.
using Jitter2.Collision;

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
                if (!NarrowPhase.Overlap(shape, otherShape, host.Orientation, otherHost.Orientation, host.Position, otherHost.Position)) continue;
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
