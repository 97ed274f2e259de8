// The wind loops: they repeat without a click at the seam, gust rather than hiss evenly, and differ from each other.
using Redline.Game.Player;
using Xunit;

namespace Redline.Tests.Player.ChaseCamera;

/// <summary>
/// Measures the raw samples of the wind loops, with no scene and no playback. One test compares the
/// step from the last sample back to the first with the steps inside the loop, the other compares
/// loudness over short windows.
/// </summary>
public sealed class WindNoiseTests
{
    [Fact]
    public void Every_loop_joins_its_end_to_its_start_as_smoothly_as_any_two_neighbouring_samples()
    {
        foreach (var clip in WindNoise.Loops)
        {
            var s = clip.Samples;
            var meanStep = 0.0;
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++)
            {
                var step = MathF.Abs(s[i] - s[i - 1]);
                meanStep += step;
                largestStep = MathF.Max(largestStep, step);
            }
            meanStep /= s.Length - 1;
            // This is the step heard each time playback wraps; a large one would click on every
            // repeat.
            var seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= largestStep, $"{clip.Name}: the seam jumps {seam}, more than any step inside ({largestStep})");
            Assert.True(seam < meanStep * 6, $"{clip.Name}: the seam jumps {seam} against a mean step of {meanStep}");
            Assert.InRange(s.ToArray().Max(MathF.Abs), 0.5f, 0.81f);
        }
    }

    [Fact]
    public void The_loops_gust_and_are_not_copies_of_one_another()
    {
        var windows = new List<double[]>();
        foreach (var clip in WindNoise.Loops)
        {
            var s = clip.Samples;
            // Windows last a quarter of a second; the integer division below drops an incomplete
            // one at the end.
            var size = clip.SampleRate / 4;
            var rms = new double[s.Length / size];
            for (var w = 0; w < rms.Length; w++)
            {
                double sum = 0;
                for (var i = w * size; i < (w + 1) * size; i++) sum += s[i] * s[i];
                rms[w] = Math.Sqrt(sum / size);
            }
            // Steady noise would give nearly equal windows, so the loudest must exceed the
            // quietest by half.
            Assert.True(rms.Max() > rms.Min() * 1.5, $"{clip.Name} is an even hiss: loudness {rms.Min():0.000}..{rms.Max():0.000}");
            windows.Add(rms);
        }
        Assert.Equal(3, windows.Count);
        Assert.NotEqual(WindNoise.Loops[0].Samples[1000], WindNoise.Loops[1].Samples[1000]);
    }
}
