// Wall-clock frame intervals of a run, for the stats and the closing log line.
using System.Diagnostics;

namespace Redline.Desktop.Hosting;

internal sealed class FrameClock
{
    /// <summary>The first frames include shader compiles, uploads and JIT; leave them out of the mean.</summary>
    private const int WarmUpFrames = 10;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    private double _sum;
    private int _counted;

    public double LastMilliseconds { get; private set; }
    public double MaxMilliseconds { get; private set; }
    public long Frames { get; private set; }
    public double MeanMilliseconds => _counted == 0 ? LastMilliseconds : _sum / _counted;

    public void Tick()
    {
        var now = _watch.Elapsed.TotalMilliseconds;
        LastMilliseconds = now - _last;
        _last = now;
        Frames++;
        if (Frames <= WarmUpFrames) return;
        _sum += LastMilliseconds;
        _counted++;
        if (LastMilliseconds > MaxMilliseconds) MaxMilliseconds = LastMilliseconds;
    }
}
