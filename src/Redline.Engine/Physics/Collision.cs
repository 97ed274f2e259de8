// What a collision report carries.
using System.Numerics;

namespace Redline.Engine;

public readonly record struct Collision(Collider Other, SceneObject OtherObject, Vector3 Point, Vector3 Normal, float Impulse);
