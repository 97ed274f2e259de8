// The engine's small repeatable generator: cheap, allocation-free and the same on every machine.
namespace Redline.Engine;

/// <summary>Mutable value type: keep it in a field. A zero seed, which would stay zero, takes <paramref name="fallback"/>.</summary>
public struct XorShift32(uint seed, uint fallback)
{
    private uint _state = seed == 0 ? fallback : seed;

    /// <summary>A float in [0, 1), from the top 24 bits.</summary>
    public float NextUnit()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
