// The shared uniform random generator; tests seed it for repeatable runs.
namespace Redline.Engine;

/// <summary>
/// Each run has its generator: a new runtime goes on with the one in force where it is created (so runs one after
/// another draw one sequence, as a seeded test expects), and seeding gives the current run a generator of its own.
/// </summary>
public static class GameRandom
{
    private sealed class Stream(int? seed)
    {
        public readonly int? Seed = seed;
        public readonly Random Random = seed is { } s ? new Random(s) : new Random();
    }

    private static readonly RuntimeLocal<Stream> _stream = RuntimeLocal<Stream>.Inherited(() => new Stream(null));

    /// <summary>The seed last given to <see cref="Seed"/>; 0 while the generator has never been seeded.</summary>
    public static int LastSeed => _stream.Value.Seed ?? 0;

    public static void Seed(int seed) => _stream.Value = new Stream(seed);

    private static Random Random => _stream.Value.Random;

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)Random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Random.NextDouble();

    /// <summary>An int in [min, max) (max exclusive), or min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Random.Next(min, max);
}
