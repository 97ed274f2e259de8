// One trigger or collision report waiting for the end of the physics step.
using System.Numerics;

namespace Redline.Engine;

/// <summary>Report kinds; the trigger values are the ones Runtime.DeliverTrigger takes.</summary>
internal enum PhysicsReportKind : byte { TriggerEnter = 0, TriggerStay = 1, TriggerLeave = 2, Collision = 3 }

/// <summary>
/// A report between two colliders. For collisions Normal points from B toward A. The body objects are taken
/// when the report is made, so a leave still reaches the body a collider was just taken from.
/// </summary>
internal readonly record struct PhysicsReport(
    PhysicsReportKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, float Impulse,
    SceneObject? BodyObjectA, SceneObject? BodyObjectB);
