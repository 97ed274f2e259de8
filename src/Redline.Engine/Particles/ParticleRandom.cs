// A tiny per-emitter random generator, so emitters never disturb the game's shared random sequence.
using System.Numerics;

namespace Redline.Engine;

internal struct ParticleRandom
{
    private XorShift32 _bits;

    public ParticleRandom(uint seed) { _bits = new XorShift32(seed, 0x2545F491u); }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => _bits.NextUnit();

    public float Range(FloatRange range) => range.Lerp(Next());

    /// <summary>A unit vector within a cone of halfAngle radians around +z (uniform over the cap's area).</summary>
    public Vector3 InCone(float halfAngle)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        var z = 1f - Next() * (1f - cosMax);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var phi = 2f * MathF.PI * Next();
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>A point inside a sphere of the given radius.</summary>
    public Vector3 InSphere(float radius)
    {
        if (radius <= 0f) return Vector3.Zero;
        var direction = InCone(MathF.PI);
        return direction * radius * MathF.Cbrt(Next());
    }
}
