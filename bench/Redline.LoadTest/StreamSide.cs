// One streaming player's counts: what it sent in the measured window and what of its peer's it received.

namespace Redline.Relay.LoadTest;

/// <summary>
/// Every frame carries its sender's sequence number and send time. The sender numbers the frames it hands to its
/// connection; the receiver, on the thread that reads the socket, counts each number it sees once and times it
/// there, so nothing the generator does later (draining, dispatching) adds to a latency. A frame is lost only when
/// its number never arrives and the generator did not withhold it itself.
/// </summary>
internal sealed class StreamSide
{
    public const double TickMs = 1000.0 / 30.0;

    public StreamSide? Peer;
    public double NextDue;

    // Sender side (driver thread).
    public long SentSeq;
    /// <summary>First and last numbers sent in the window (0 while none).</summary>
    public long WindowFrom, WindowTo;
    /// <summary>Numbered frames the generator itself never sent (its client's queue replaced them with newer ones).</summary>
    public long Withheld;
    /// <summary>Ticks the generator let pass unsent (the socket's last send was still pending): never numbered.</summary>
    public long Skipped;
    public volatile bool Measuring;

    // Receiver side (the socket's thread).
    private long _lastSeen;
    public long Received;
    public readonly List<double> Latencies = new(4096);

    /// <summary>The driver's tick: the next number, and whether it falls in the window.</summary>
    public long NextSeq()
    {
        var seq = ++SentSeq;
        if (Measuring)
        {
            if (WindowFrom == 0) WindowFrom = seq;
            WindowTo = seq;
        }
        return seq;
    }

    /// <summary>A frame of the peer's off the socket.</summary>
    public void Arrived(long seq, double sentMs, double nowMs)
    {
        if (seq <= _lastSeen) return;
        _lastSeen = seq;
        var peer = Peer!;
        var from = Volatile.Read(ref peer.WindowFrom);
        if (from == 0 || seq < from) return;
        var to = Volatile.Read(ref peer.WindowTo);
        if (!peer.Measuring && seq > to) return;
        Received++;
        var latency = (nowMs - sentMs) % LoadRun.ClockWrap;
        if (latency < 0) latency += LoadRun.ClockWrap;
        Latencies.Add(latency);
    }

    /// <summary>Of the peer's window: frames that never arrived, not counting those the peer withheld.</summary>
    public long LostOfPeer()
    {
        var peer = Peer!;
        if (peer.WindowFrom == 0) return 0;
        return Math.Max(0, peer.WindowTo - peer.WindowFrom + 1 - peer.Withheld - Received);
    }
}
