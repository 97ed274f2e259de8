// One live particle of an emitter, as the drawer and tests read it.
using System.Numerics;

namespace Redline.Engine;

public struct Particle
{
    /// <summary>In world space, or relative to the emitter's node for <see cref="ParticleSpace.Local"/>.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>0..1: where between the emitter's size ranges this particle sits (bigger stays bigger).</summary>
    public float SizeSeed;
    /// <summary>Billboard rotation in degrees, and its rate per second.</summary>
    public float Rotation;
    public float RotationSpeed;

    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
