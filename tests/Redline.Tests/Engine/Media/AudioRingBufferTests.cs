// The lock-free ring between the main thread's mix and the sound device's thread.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Media;

/// <summary>
/// Checks a ring of stereo frames for partial writes, silent padding, the underrun count and use by
/// two threads. Each frame carries its own index, so a lost, repeated or reordered frame shows up
/// as a wrong value. The first test steps over the wrap on one thread; the second lets a writer and
/// a reader race.
/// </summary>
public sealed class AudioRingBufferTests
{
    /// <summary>
    /// Interleaves i and -i, so swapped or shifted channels are noticed too.
    /// </summary>
    private static float[] Frames(int start, int count) => Enumerable.Range(start, count).SelectMany(i => new[] { (float)i, -(float)i }).ToArray();

    [Fact]
    public void Frames_come_out_in_order_across_the_wrap_and_a_short_read_is_padded_with_silence()
    {
        var ring = new AudioRingBuffer(8);
        Assert.Equal(6, ring.Write(Frames(0, 6)));
        var out4 = new float[8];
        ring.Read(out4);
        Assert.Equal(Frames(0, 4), out4);

        Assert.Equal(6, ring.Write(Frames(6, 10))); // only 6 of 10 fit
        Assert.Equal(8, ring.BufferedFrames);
        // Frames 4 to 11 are buffered, so a read of ten gets eight and two silent ones, counted as
        // one underrun.
        var out10 = new float[20];
        ring.Read(out10);
        Assert.Equal(Frames(4, 8).Concat(new float[4]), out10);
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(0, ring.BufferedFrames);
    }

    [Fact]
    public void A_reader_thread_sees_every_frame_once_and_in_order()
    {
        var ring = new AudioRingBuffer(256);
        const int total = 200_000;
        var failures = 0;
        var reader = new Thread(() =>
        {
            var expected = 0;
            var buffer = new float[2 * 37];
            while (expected < total)
            {
                var have = ring.BufferedFrames;
                // Waiting for a whole block keeps Read from padding with silence, which would
                // count as failures.
                if (have < 37) { Thread.SpinWait(20); continue; }
                ring.Read(buffer);
                for (var i = 0; i < 37 && expected < total; i++, expected++)
                    if (buffer[2 * i] != expected || buffer[2 * i + 1] != -expected) failures++;
            }
        });
        reader.Start();
        var next = 0;
        var chunk = new float[2 * 50];
        // The reader takes blocks of 37 and needs 5,406 of them, 200,022 frames, so the writer
        // must go past the total.
        while (next < total + 37)
        {
            var n = Math.Min(50, ring.FreeFrames);
            if (n == 0) { Thread.SpinWait(20); continue; }
            for (var i = 0; i < n; i++) { chunk[2 * i] = next + i; chunk[2 * i + 1] = -(next + i); }
            next += ring.Write(chunk.AsSpan(0, n * 2));
        }
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, failures);
    }
}
