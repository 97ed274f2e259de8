// Repeatable value noise for scenery colours and placement, wrapping along z so recycled segments join seamlessly.
namespace Redline.Game.Content.Track;

/// <summary>
/// Pure functions of their arguments: the same segment seed always gives the same look. Noise that must match at
/// a segment's two ends is sampled with a z period equal to the segment length.
/// </summary>
public static class TrackNoise
{
    /// <summary>A hash of integer lattice coordinates to [0, 1).</summary>
    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>
    /// Smooth value noise in [0, 1) on a lattice of <paramref name="cell"/> world units, repeating every
    /// <paramref name="periodZ"/> along z (a whole number of cells).
    /// </summary>
    public static float Value(float x, float z, float cell, float periodZ, int seed)
    {
        var cellsZ = Math.Max(1, (int)MathF.Round(periodZ / cell));
        var fx = x / cell;
        var fz = z / cell;
        var ix = (int)MathF.Floor(fx);
        var iz = (int)MathF.Floor(fz);
        var tx = Smooth(fx - ix);
        var tz = Smooth(fz - iz);
        float At(int a, int b) => Hash(a, Wrap(b, cellsZ), seed);
        var a0 = At(ix, iz) + (At(ix + 1, iz) - At(ix, iz)) * tx;
        var a1 = At(ix, iz + 1) + (At(ix + 1, iz + 1) - At(ix, iz + 1)) * tx;
        return a0 + (a1 - a0) * tz;
    }

    /// <summary>A deterministic sequence of numbers in [0, 1) for placing props.</summary>
    public sealed class Sequence(int seed)
    {
        private uint _state = Math.Max(1u, unchecked((uint)seed * 0x9E3779B9u + 0x7F4A7C15u));

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / 16777216f;
        }

        public float Range(float min, float max) => min + (max - min) * Next();

        public int Range(int min, int max) => max <= min ? min : min + (int)(Next() * (max - min));
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
