// Collision begins read from the solver's contacts, and the delivery of all reports to both objects' components.
using System.Numerics;
using Jitter2.Dynamics;

namespace Redline.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsReport> _reports = new();
    private HashSet<ArbiterKey> _touching = new();
    private HashSet<ArbiterKey> _nextTouching = new();
    private readonly Dictionary<ArbiterKey, float> _impactImpulse = new();

    private void BeginContactStep() => _impactImpulse.Clear();

    /// <summary>
    /// With several substeps an impact is absorbed in the first ones while the last holds only the resting
    /// push, so the impulse of pairs that were not touching yet is summed over all substeps.
    /// </summary>
    private void OnPostSubStep(Jitter2.TimeStep step)
    {
        if (_substeps == 1) return;
        foreach (ref var contact in _world!.RawData.ActiveContacts)
        {
            if (_touching.Contains(contact.Key)) continue;
            var impulse = NormalImpulse(ref contact);
            if (impulse <= 0f) continue;
            _impactImpulse[contact.Key] = _impactImpulse.GetValueOrDefault(contact.Key) + impulse;
        }
    }

    /// <summary>
    /// A pair of solid colliders starts touching when its contact first pushes (speculative contacts that have
    /// not pushed yet do not count); it stays touching while the contact keeps points, so a resting contact
    /// whose push flickers to zero for a step does not begin again.
    /// </summary>
    private void UpdateContacts()
    {
        foreach (ref var contact in _world!.RawData.Contacts)
        {
            if (Slots(contact.UsageMask) == 0) continue;
            var key = contact.Key;
            if (_touching.Contains(key))
            {
                _nextTouching.Add(key);
                continue;
            }
            var impulse = NormalImpulse(ref contact);
            if (impulse <= 0f) continue;
            _nextTouching.Add(key);
            var a = ColliderOf(key.Key1);
            var b = ColliderOf(key.Key2);
            if (a is null || b is null) continue;
            if (_impactImpulse.TryGetValue(key, out var summed)) impulse = summed;
            var point = ContactPoint(ref contact, out var normal);
            // The solver's normal points from the first body toward the second; reports point toward the receiver.
            _reports.Add(new PhysicsReport(PhysicsReportKind.Collision, a, b, point, -normal, impulse,
                BodyObject(a), BodyObject(b)));
        }
        (_touching, _nextTouching) = (_nextTouching, _touching);
        _nextTouching.Clear();
    }

    /// <summary>
    /// Contact slots that are valid, or were solved in the last step: a fast-sliding contact drifts past its
    /// break distance after the solve and is made again next step, but it was touching all along.
    /// </summary>
    private static uint Slots(uint usage) => (usage | (usage >> 4)) & 0xFu;

    /// <summary>A rebuilt shape keeps touching what its old shape touched, so a resized wheel does not land again.</summary>
    private void CarryTouching(ulong oldShape, ulong newShape)
    {
        _carried.Clear();
        foreach (var key in _touching)
        {
            if (key.Key1 == oldShape) _carried.Add(key.Key2);
            else if (key.Key2 == oldShape) _carried.Add(key.Key1);
        }
        // The solver orders a pair's shapes its own way; both orders are kept until the next step sorts it out.
        foreach (var other in _carried)
        {
            _touching.Add(new ArbiterKey(newShape, other));
            _touching.Add(new ArbiterKey(other, newShape));
        }
        _carried.Clear();
    }

    private readonly List<ulong> _carried = new();

    private static float NormalImpulse(ref ContactData c)
    {
        var mask = Slots(c.UsageMask);
        var sum = 0f;
        if ((mask & 1u) != 0) sum += c.Contact0.Impulse;
        if ((mask & 2u) != 0) sum += c.Contact1.Impulse;
        if ((mask & 4u) != 0) sum += c.Contact2.Impulse;
        if ((mask & 8u) != 0) sum += c.Contact3.Impulse;
        return sum;
    }

    /// <summary>The push-weighted middle of the contact points, and the normal of the strongest one.</summary>
    private static Vector3 ContactPoint(ref ContactData c, out Vector3 normal)
    {
        Vector3 body1 = c.Body1.Data.Position;
        Vector3 body2 = c.Body2.Data.Position;
        var mask = Slots(c.UsageMask);
        var weighted = Vector3.Zero;
        var total = 0f;
        var strongest = -1f;
        normal = Vector3.UnitY;
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            var p = i switch { 0 => c.Contact0, 1 => c.Contact1, 2 => c.Contact2, _ => c.Contact3 };
            var middle = (body1 + (Vector3)p.RelativePosition1 + body2 + (Vector3)p.RelativePosition2) * 0.5f;
            var push = MathF.Max(p.Impulse, 0f);
            weighted += middle * push;
            total += push;
            if (p.Impulse > strongest)
            {
                strongest = p.Impulse;
                normal = p.Normal;
            }
        }
        return total > 0f ? weighted / total : (body1 + body2) * 0.5f;
    }

    private void ClearContactState()
    {
        _reports.Clear();
        _touching.Clear();
        _nextTouching.Clear();
        _impactImpulse.Clear();
    }

    private void Queue(PhysicsReportKind kind, Collider a, Collider b) =>
        _reports.Add(new PhysicsReport(kind, a, b, Vector3.Zero, Vector3.Zero, 0f, BodyObject(a), BodyObject(b)));

    private static SceneObject? BodyObject(Collider c)
    {
        var body = c.AttachedBody?.SceneObject;
        return body == c.SceneObject ? null : body;
    }

    /// <summary>
    /// Hands out the reports of the last step: each goes to the components of both colliders' objects (and of
    /// their bodies' objects, when those differ). Enter, stay and collision reports of a collider that left the
    /// world since are dropped; leave reports always go out. Reports raised by handlers go out in this pass.
    /// </summary>
    internal void DispatchReports()
    {
        if (_reports.Count == 0) return;
        for (var i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            if (r.Kind != PhysicsReportKind.TriggerLeave && (!r.A.InWorld || !r.B.InWorld)) continue;
            if (r.Kind == PhysicsReportKind.Collision)
            {
                var toA = new Collision(r.B, r.B.SceneObject, r.Point, r.Normal, r.Impulse);
                var toB = new Collision(r.A, r.A.SceneObject, r.Point, -r.Normal, r.Impulse);
                Deliver(r.A.SceneObject, r.BodyObjectA, toA);
                Deliver(r.B.SceneObject, r.BodyObjectB, toB);
            }
            else
            {
                var kind = (int)r.Kind;
                Deliver(r.A.SceneObject, r.BodyObjectA, r.B, kind);
                Deliver(r.B.SceneObject, r.BodyObjectB, r.A, kind);
            }
        }
        _reports.Clear();
    }

    private static void Deliver(SceneObject target, SceneObject? bodyObject, Collider other, int kind)
    {
        var runtime = target.Runtime;
        runtime.DeliverTrigger(target, other, kind);
        if (bodyObject is not null) runtime.DeliverTrigger(bodyObject, other, kind);
    }

    private static void Deliver(SceneObject target, SceneObject? bodyObject, in Collision collision)
    {
        var runtime = target.Runtime;
        runtime.DeliverCollision(target, collision);
        if (bodyObject is not null) runtime.DeliverCollision(bodyObject, collision);
    }
}
