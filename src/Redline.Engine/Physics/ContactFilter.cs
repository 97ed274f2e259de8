// The narrow-phase filter of the world: exact sphere-against-box contacts, so wheels roll over the seams of road pieces.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine;

/// <summary>
/// The general convex test estimates a contact from the overlap it finds, and where a wheel sphere rolls from
/// one road box onto the next, flush with it, the overlap with the new box's edge points back against the
/// motion: at speed that kick throws the bike into the air. For sphere-box pairs this filter computes the
/// exact contact (the box's closest point to the sphere's centre) and, when the sphere rides over a face and
/// dips into its plane no deeper than a resting contact, takes that face's normal instead of the edge's, so
/// a seam between flush boxes is felt as the flat road it is. Other pairs go to the filter it replaced.
/// </summary>
internal sealed class ContactFilter(INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    /// <summary>Jitter2's convention: the normal points from shape A toward shape B; penetration is positive.</summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Predicted contacts of fast bodies (separated yet) are left as they are.
        if (penetration > 0f && shapeA is ColliderShape a && shapeB is ColliderShape b
            && SphereBoxContact(a, b, out var onA, out var onB, out var exactNormal, out var depth) is { } touching)
        {
            (pointA, pointB, normal, penetration) = (onA, onB, exactNormal, depth);
            return touching;
        }
        return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    /// <summary>The exact contact of a sphere and a box in Jitter2's convention; null for other pairs of shapes.</summary>
    private static bool? SphereBoxContact(ColliderShape a, ColliderShape b, out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        if (a.OriginalShape is BoxShape boxA && b.OriginalShape is SphereShape sphereB)
            return SphereAgainstBox(b, sphereB, a, boxA, out pointB, out pointA, out normal, out penetration);
        if (a.OriginalShape is SphereShape sphereA && b.OriginalShape is BoxShape boxB)
        {
            var touching = SphereAgainstBox(a, sphereA, b, boxB, out pointA, out pointB, out var fromBox, out penetration);
            normal = -fromBox;
            return touching;
        }
        (pointA, pointB, normal, penetration) = (JVector.Zero, JVector.Zero, JVector.Zero, 0f);
        return null;
    }

    /// <summary>How deep (in world units, 0.2 mm) a sphere must sink into a box to be taken as colliding without the general test.</summary>
    internal const float SureDepth = 0.001f;

    /// <summary>
    /// Called for a pair about to be tested (before the general convex test, which is the costly part of a step).
    /// A sphere sunk into a box deeper than <see cref="SureDepth"/> (a wheel on the road) collides: the general test
    /// finds it so (measured over whole rides, it missed only spheres that barely touched), and this filter then
    /// replaces what that test found with the exact contact. So the exact contact is registered here, the way
    /// Jitter2 registers a contact this filter let through, and true says the pair needs nothing more. Pairs of a
    /// body with continuous collision are left alone, since they are asked the same way while Jitter2 sweeps.
    /// </summary>
    public static bool RegisterSunkSphere(World world, ColliderShape p, ColliderShape q)
    {
        if (PhysicsWorld.SphereBoxDepth(p, q) is not > SureDepth) return false;
        // Jitter2 puts the shape with the smaller id first.
        var (a, b) = q.ShapeId < p.ShapeId ? (q, p) : (p, q);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA.EnableCcd || bodyB.EnableCcd) return false;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        // Pairs Jitter2 skips without a test: both asleep, or neither dynamic.
        if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic)) return true;
        if (SphereBoxContact(a, b, out var pointA, out var pointB, out var normal, out _) != true) return true;
        if (world.EnableAuxiliaryContactPoints)
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref manifold);
        }
        else world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        return true;
    }

    /// <summary>How far (1 cm) a sphere may dip into a face's plane and still be treated as riding on that face.</summary>
    private const float SeamDepth = 0.05f;

    private static float Get(in JVector v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void Set(ref JVector v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }

    /// <summary>The sphere's centre in the box's own frame; its centre, the box's centre and the box's rotation in the world.</summary>
    internal static JVector SphereCentreInBox(ColliderShape sphereShape, ColliderShape boxShape, out JVector centre, out JVector boxCentre, out JMatrix boxRotation)
    {
        var sphereBody = sphereShape.RigidBody!;
        var boxBody = boxShape.RigidBody!;
        centre = sphereBody.Position + JVector.Transform(sphereShape.Translation, sphereBody.Orientation);
        boxCentre = boxBody.Position + JVector.Transform(boxShape.Translation, boxBody.Orientation);
        boxRotation = JMatrix.Multiply(JMatrix.CreateFromQuaternion(boxBody.Orientation), boxShape.Transformation);
        return JVector.TransposedTransform(centre - boxCentre, boxRotation);
    }

    /// <summary>The contact of a sphere with a box: points on each, the normal from the box toward the sphere, the depth.</summary>
    private static bool SphereAgainstBox(ColliderShape sphereShape, SphereShape sphere, ColliderShape boxShape, BoxShape box,
        out JVector onSphere, out JVector onBox, out JVector normal, out float depth)
    {
        var local = SphereCentreInBox(sphereShape, boxShape, out var centre, out var boxCentre, out var boxRotation);
        var half = box.Size * 0.5f;
        var radius = sphere.Radius;

        var closest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
        JVector localNormal;
        var outside = closest - local;
        if (outside.LengthSquared() > 1e-12f)
        {
            var offset = local - closest;
            var distance = offset.Length();
            depth = radius - distance;
            localNormal = offset * (1f / distance);
            // Over a face, dipping into its plane no deeper than a resting contact does: a seam with a
            // neighbour, so the face pushes (straight out of its plane), not the edge.
            var face = -1;
            var beyond = 0f;
            for (var axis = 0; axis < 3; axis++)
            {
                var past = MathF.Abs(Get(local, axis)) - Get(half, axis);
                if (past > beyond && radius - past <= SeamDepth)
                {
                    face = axis;
                    beyond = past;
                }
            }
            if (face >= 0 && depth > 0f)
            {
                localNormal = JVector.Zero;
                Set(ref localNormal, face, Get(local, face) >= 0f ? 1f : -1f);
                depth = radius - beyond;
            }
        }
        else
        {
            // The centre is inside the box: leave through the nearest face.
            var toX = half.X - MathF.Abs(local.X);
            var toY = half.Y - MathF.Abs(local.Y);
            var toZ = half.Z - MathF.Abs(local.Z);
            if (toX <= toY && toX <= toZ)
            {
                localNormal = new JVector(local.X >= 0f ? 1f : -1f, 0f, 0f);
                closest.X = half.X * localNormal.X;
                depth = toX + radius;
            }
            else if (toY <= toZ)
            {
                localNormal = new JVector(0f, local.Y >= 0f ? 1f : -1f, 0f);
                closest.Y = half.Y * localNormal.Y;
                depth = toY + radius;
            }
            else
            {
                localNormal = new JVector(0f, 0f, local.Z >= 0f ? 1f : -1f);
                closest.Z = half.Z * localNormal.Z;
                depth = toZ + radius;
            }
        }

        normal = JVector.Transform(localNormal, boxRotation);
        onBox = boxCentre + JVector.Transform(closest, boxRotation);
        onSphere = centre - normal * radius;
        return depth > 0f;
    }
}
