// What a collision report carries.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// A solid contact that began in the last physics step. <see cref="Normal"/> points away from the other
/// collider, toward the object receiving the report; <see cref="Impulse"/> is the magnitude of the normal
/// impulse (mass × units/s) the contact took in that step.
/// </summary>
public readonly record struct Collision(Collider Other, SceneObject OtherObject, Vector3 Point, Vector3 Normal, float Impulse);
