// Collider shapes in their body's frame, and a body's centre of mass and inertia from its solid colliders.
using System.Numerics;
using Jitter2.LinearMath;

namespace Redline.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Builds a collider's shape in the frame of a Node (its body's, or its own when static), shifted so that
    /// <paramref name="origin"/> (the body's centre of mass in that frame) is the shape frame's origin.
    /// </summary>
    private static ColliderShape BuildShape(Collider collider, Node frame, Vector3 origin)
    {
        var node = collider.Node;
        var scale = Vector3.Abs(node.LossyScale);
        var inverse = Quaternion.Inverse(Quaternion.Normalize(frame.Rotation));
        var centre = Vector3.Transform(node.TransformPoint(collider.Center) - frame.Position, inverse) - origin;
        var rotation = Quaternion.Normalize(inverse * node.Rotation);
        return new ColliderShape(collider, collider.CreateShape(scale), centre, JMatrix.CreateFromQuaternion(rotation));
    }

    /// <summary>
    /// Sets a body's mass and inertia from its solid colliders (triggers weigh nothing) at the body's Mass,
    /// and moves its centre of mass to the colliders' volume-weighted centre unless one was set by code.
    /// A body with no solid collider spins like a solid ball of one unit radius.
    /// </summary>
    internal void UpdateMass(PhysicsBody body)
    {
        var rb = body.Rb!;
        var shapeOrigin = body.ShapeOrigin;
        var volume = 0f;
        var weighted = Vector3.Zero;
        foreach (var collider in body.Colliders)
        {
            if (collider.IsTrigger) continue;
            collider.Shape!.CalculateMassInertia(out _, out var centre, out var mass);
            volume += mass;
            weighted += ((Vector3)centre + shapeOrigin) * mass;
        }

        var target = body.AutomaticCenterOfMass
            ? volume > 0f ? weighted / volume : Vector3.Zero
            : body.LocalCenterOfMass;
        var shift = target - shapeOrigin;
        if (shift != Vector3.Zero)
        {
            foreach (var collider in body.Colliders) collider.Shape!.Translation -= shift;
            body.ShapeOrigin = target;
            // The object's origin stays where it is; the simulated point moves to the new centre.
            var rotation = (Quaternion)rb.Orientation;
            rb.Position = (Vector3)rb.Position + Vector3.Transform(shift, rotation);
        }
        body.SetCenterOfMass(target);

        var inertia = new JSymmetricMatrix(0f, 0f, 0f, 0f, 0f, 0f);
        foreach (var collider in body.Colliders)
        {
            if (collider.IsTrigger) continue;
            collider.Shape!.CalculateMassInertia(out var shapeInertia, out _, out _);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
        }
        if (volume > 0f) inertia = JSymmetricMatrix.Multiply(inertia, body.Mass / volume);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * body.Mass);

        try
        {
            rb.SetMassInertia(inertia, body.Mass);
        }
        catch (ArgumentException)
        {
            Log.Warning($"PhysicsBody on '{body.Name}': its colliders give no usable inertia; it spins like a ball instead");
            rb.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * body.Mass), body.Mass);
        }
        rb.SetActivationState(true);
    }
}
