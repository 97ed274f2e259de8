// The shared uniform random generator; tests seed it for repeatable runs.
namespace Redline.Engine;

public static class GameRandom
{
    private static Random _random = new();

    /// <summary>The seed last given to <see cref="Seed"/>; 0 while the generator has never been seeded.</summary>
    public static int LastSeed { get; private set; }

    public static void Seed(int seed)
    {
        _random = new Random(seed);
        LastSeed = seed;
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>An int in [min, max) (max exclusive), or min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
