// Orientation helpers shared by the animated bike parts and the rider: aim a node, build a frame, blend two poses.
using System.Numerics;

namespace Redline.Game.Bike.Presentation.Skin;

public static class PresentationMath
{
    /// <summary>
    /// The rotation whose local +z points along <paramref name="forward"/> and whose +y leans toward
    /// <paramref name="up"/>. A forward parallel to up falls back to another up, so the result is always a rotation.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = SafeNormalize(forward, Vector3.UnitZ);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    /// <summary>
    /// The rotation whose local +y points along <paramref name="along"/> and whose +z leans toward
    /// <paramref name="front"/> (a limb's length axis and the way it faces).
    /// </summary>
    public static Quaternion AlongY(Vector3 along, Vector3 front)
    {
        var y = SafeNormalize(along, Vector3.UnitY);
        var x = Vector3.Cross(y, front);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(y, MathF.Abs(y.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX);
        x = Vector3.Normalize(x);
        var z = Vector3.Cross(x, y);
        return FromBasis(x, y, z);
    }

    /// <summary>The rotation that takes the unit axes to the given orthonormal, right-handed axes.</summary>
    public static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // Row-vector convention: each row of the matrix is the image of one axis.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Normalised linear blend of two rotations along the shorter way, the factor clamped to 0..1.</summary>
    public static Quaternion Blend(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Simulation.SimMath.Clamp01(t));

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : fallback;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
