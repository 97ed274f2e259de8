// Synthesised wind loops for the chase camera: filtered noise with gusts, a low buffet and a thin whistle.
using Redline.Engine;

namespace Redline.Game.Player;

/// <summary>
/// Each loop is a few seconds of noise whose gusts are sums of sines that fit the loop a whole number of times, and
/// whose last half second is blended into its first, so it repeats without a seam or a click. Built once and shared.
/// </summary>
public static class WindNoise
{
    public const int SampleRate = 48000;
    public const float LoopSeconds = 6f;
    private const float Crossfade = 0.5f;

    private static IReadOnlyList<AudioClip>? _loops;
    private static readonly IReadOnlyList<AudioClip> Unheard = new[] { HeardClip.Unheard, HeardClip.Unheard, HeardClip.Unheard };

    /// <summary>Three different loops (built on first use, main thread); silent stand-ins for a run nobody hears.</summary>
    public static IReadOnlyList<AudioClip> Loops => HeardClip.Unwatched ? Unheard
        : _loops ??= new[] { Build("wind a", 11u, 1f), Build("wind b", 23u, 1.25f), Build("wind c", 37u, 0.85f) };

    /// <summary>One loop; <paramref name="tone"/> shifts the gusts' pitch (1 is a mid howl).</summary>
    public static AudioClip Build(string name, uint seed, float tone)
    {
        var length = (int)(LoopSeconds * SampleRate);
        var fade = (int)(Crossfade * SampleRate);
        var buffer = new float[length + fade];
        var rush = new NoiseSource(NoiseColor.Pink, seed);
        var buffet = new NoiseSource(NoiseColor.Brown, seed * 7u + 3u);
        var hiss = new NoiseSource(NoiseColor.White, seed * 13u + 5u);
        var band = BiquadFilter.BandPass(600f * tone, 0.8f, SampleRate);
        var low = BiquadFilter.LowPass(180f, 0.7f, SampleRate);
        var whistle = BiquadFilter.BandPass(2400f * tone, 6f, SampleRate);
        var phase = seed % 7 * 0.9f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / SampleRate;
            var w = 2f * MathF.PI * t / LoopSeconds;
            var gust = 0.62f + 0.22f * MathF.Sin(w + phase) + 0.11f * MathF.Sin(2f * w + phase * 1.7f) + 0.05f * MathF.Sin(5f * w + phase * 0.3f);
            if ((i & 63) == 0)
            {
                band.SetBandPass((420f + 520f * gust) * tone, 0.8f, SampleRate);
                whistle.SetBandPass((1900f + 1200f * gust) * tone, 6f, SampleRate);
            }
            var sample = band.Process(rush.Next()) * 1.1f * gust
                + low.Process(buffet.Next()) * 0.9f * (0.5f + gust * 0.5f)
                + whistle.Process(hiss.Next()) * 0.12f * gust * gust;
            buffer[i] = sample;
        }
        for (var i = 0; i < fade; i++)
        {
            // Equal-power weights keep the loudness steady through the seam of uncorrelated noise.
            var a = (float)i / fade;
            buffer[i] = buffer[i] * MathF.Sqrt(a) + buffer[length + i] * MathF.Sqrt(1f - a);
        }
        var peak = 1e-6f;
        for (var i = 0; i < length; i++) peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        var gain = 0.8f / peak;
        var samples = new float[length];
        for (var i = 0; i < length; i++) samples[i] = buffer[i] * gain;
        return new AudioClip(name, samples, SampleRate);
    }
}
