// Measures the window's frame rate during an autopilot run, then in an empty scene in the same window, for comparison.
using System.Diagnostics;
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Tools;

/// <summary>
/// `redline play --autopilot --measure-fps N` puts one on a long-lived object. Each late frame it reads the wall
/// clock: the time between two late frames is one whole turn of the window's loop, drawing included. It skips
/// <see cref="WarmUpFrames"/> frames (shader compiles, uploads, the first layout), measures N gameplay frames,
/// loads an empty scene (a camera and the sky), skips and measures N frames there, and prints one line with both.
/// </summary>
public sealed class AutopilotFrameMeter : Component
{
    public const string ObjectName = "FRAME METER";
    public const int WarmUpFrames = 60;
    /// <summary>Out of the way of the game's scenes (0 intro, 1 menus, 2 gameplay).</summary>
    public const int EmptySceneIndex = 98;

    public int measuredFrames = 600;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    private int _frame;
    private double _sum;
    private int _count;
    private readonly List<double> _intervals = new();
    private TimeSpan _cpuStart;
    private double _gameplayCpu;
    private long _drawCalls;
    private long _triangles;
    private double _gameplayMean;
    private double _gameplayMedian;
    private double _gameplayDrawCalls;
    private double _gameplayTriangles;
    private bool _inEmpty;
    private bool _done;

    /// <summary>Mean whole-frame times in milliseconds, once measured (0 before).</summary>
    public double GameplayMilliseconds => _gameplayMean;
    public double EmptyMilliseconds { get; private set; }
    /// <summary>Median whole-frame times in milliseconds (a few stalls move the mean, not this).</summary>
    public double GameplayMedianMilliseconds => _gameplayMedian;
    public double EmptyMedianMilliseconds { get; private set; }
    /// <summary>Mean draw calls and triangles of the measured gameplay frames.</summary>
    public double GameplayDrawCalls => _gameplayDrawCalls;
    public double GameplayTriangles => _gameplayTriangles;

    /// <summary>The window's frames the whole measurement takes.</summary>
    public static int FramesNeeded(int measured) => 2 * (WarmUpFrames + measured) + 4;

    public static AutopilotFrameMeter Install(Runtime runtime, int measured)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(EmptySceneIndex, BuildEmptyScene);
        return runtime.Build(() =>
        {
            var o = runtime.CreateObject(ObjectName);
            o.SurviveSceneLoads();
            var meter = o.AddComponent<AutopilotFrameMeter>();
            meter.measuredFrames = Math.Max(1, measured);
            return meter;
        });
    }

    /// <summary>Nothing but a camera under the default sky.</summary>
    public static void BuildEmptyScene(Runtime runtime)
    {
        runtime.Environment.Reset();
        var eye = runtime.CreateObject("Empty Scene Camera");
        eye.Node.Position = new Vector3(0f, 8f, -30f);
        eye.AddComponent<Camera>();
    }

    protected override void OnLateFrame()
    {
        var now = _watch.Elapsed.TotalMilliseconds;
        var interval = now - _last;
        _last = now;
        if (_done) return;
        _frame++;
        if (_frame <= WarmUpFrames) return;
        if (_count == 0) _cpuStart = ProcessorTime();
        _sum += interval;
        _count++;
        _intervals.Add(interval);
        // The host fills these after each drawn frame: here they describe the frame just timed.
        _drawCalls += Runtime.RenderStats.DrawCalls;
        _triangles += Runtime.RenderStats.Triangles;
        if (_count < measuredFrames) return;

        var mean = _sum / _count;
        var median = Median(_intervals);
        // Processor time of every thread of the process (the software rasteriser's included), a frame: less
        // moved than the wall clock by other work on a busy machine.
        var cpu = (ProcessorTime() - _cpuStart).TotalMilliseconds / _count;
        if (!_inEmpty)
        {
            _gameplayMean = mean;
            _gameplayMedian = median;
            _gameplayCpu = cpu;
            _gameplayDrawCalls = _drawCalls / (double)_count;
            _gameplayTriangles = _triangles / (double)_count;
            _inEmpty = true;
            _frame = 0;
            _sum = 0;
            _count = 0;
            _intervals.Clear();
            Runtime.Scenes.LoadScene(EmptySceneIndex);
            return;
        }
        EmptyMilliseconds = mean;
        EmptyMedianMilliseconds = median;
        _done = true;
        var line = $"desktop frame: gameplay {1000.0 / _gameplayMean:0.0} fps ({_gameplayMean:0.00} ms, median {_gameplayMedian:0.00} ms), "
                   + $"empty scene {1000.0 / EmptyMilliseconds:0.0} fps ({EmptyMilliseconds:0.00} ms, median {EmptyMedianMilliseconds:0.00} ms), "
                   + $"ratio {_gameplayMean / EmptyMilliseconds:0.00}, {measuredFrames} frames each at quality {QualitySettings.Level}; "
                   + $"gameplay frame {_gameplayDrawCalls:0} draw calls, {_gameplayTriangles:0} triangles, processor {_gameplayCpu:0.0} ms (empty scene {cpu:0.0} ms)";
        Log.Info(line);
        if (!Log.ToConsole) Console.Out.WriteLine(line);
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2.0;
    }
}
