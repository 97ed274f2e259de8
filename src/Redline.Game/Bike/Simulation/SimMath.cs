// The two helpers every drivetrain model uses: Approach and Clamp01, in 32-bit floats.
using System.Runtime.CompilerServices;

namespace Redline.Game.Bike.Simulation;

public static class SimMath
{
    /// <summary>x moved toward t by at most d: t itself when |t − x| ≤ d, else x + d when t − x ≥ 0, else x − d.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Approach(float x, float t, float d)
    {
        var diff = t - x;
        if (MathF.Abs(diff) <= d) return t;
        return diff >= 0f ? x + d : x - d;
    }

    /// <summary>t limited to 0..1 (NaN reads 0, so a broken input never spreads).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float t)
    {
        if (t >= 1f) return 1f;
        return t > 0f ? t : 0f;
    }
}
