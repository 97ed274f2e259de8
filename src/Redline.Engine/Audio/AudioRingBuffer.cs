// A single-producer, single-consumer ring of interleaved stereo frames between the main thread and an audio thread.
namespace Redline.Engine;

/// <summary>
/// The main thread writes mixed frames, the sound device's thread reads them; neither locks nor allocates.
/// Exactly one thread may write and one other may read. An empty ring reads as silence and counts an underrun.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly float[] _samples;
    private readonly int _capacityFrames;
    private long _written;
    private long _read;
    private long _underruns;

    public AudioRingBuffer(int capacityFrames)
    {
        if (capacityFrames <= 0) throw new ArgumentOutOfRangeException(nameof(capacityFrames), capacityFrames, "capacity must be positive");
        _capacityFrames = capacityFrames;
        _samples = new float[capacityFrames * 2];
    }

    public int CapacityFrames => _capacityFrames;

    /// <summary>Frames written and not yet read.</summary>
    public int BufferedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public int FreeFrames => _capacityFrames - BufferedFrames;

    /// <summary>Reads that found fewer frames than asked for (heard as a gap).</summary>
    public long Underruns => Volatile.Read(ref _underruns);

    /// <summary>Writer side: copies as many whole frames as fit; returns how many were taken.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        var frames = Math.Min(stereo.Length / 2, FreeFrames);
        var written = Volatile.Read(ref _written);
        var start = (int)(written % _capacityFrames);
        var first = Math.Min(frames, _capacityFrames - start);
        stereo[..(first * 2)].CopyTo(_samples.AsSpan(start * 2));
        stereo.Slice(first * 2, (frames - first) * 2).CopyTo(_samples);
        // Publish the frames only after they are in place.
        Volatile.Write(ref _written, written + frames);
        return frames;
    }

    /// <summary>Reader side: fills the whole destination, with silence past what was buffered.</summary>
    public void Read(Span<float> stereo)
    {
        var wanted = stereo.Length / 2;
        var read = Volatile.Read(ref _read);
        var available = (int)(Volatile.Read(ref _written) - read);
        var frames = Math.Min(wanted, available);
        var start = (int)(read % _capacityFrames);
        var first = Math.Min(frames, _capacityFrames - start);
        _samples.AsSpan(start * 2, first * 2).CopyTo(stereo);
        _samples.AsSpan(0, (frames - first) * 2).CopyTo(stereo[(first * 2)..]);
        stereo[(frames * 2)..].Clear();
        if (frames < wanted) Interlocked.Increment(ref _underruns);
        Volatile.Write(ref _read, read + frames);
    }

    /// <summary>Forgets buffered frames; only while no reader runs (the stream is stopped).</summary>
    public void Reset()
    {
        Volatile.Write(ref _read, Volatile.Read(ref _written));
    }
}
