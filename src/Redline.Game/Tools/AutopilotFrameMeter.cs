// Measures the window's frame rate during an autopilot run, then in an empty scene in the same window, for comparison.
using System.Diagnostics;
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Tools;

/// <summary>
/// `redline play --autopilot --measure-fps N` puts one on a long-lived object. Each late frame it reads the drawn
/// frames the window reported since (each one whole turn of the window's loop, drawing included); a host that
/// only counts its drawn frames in <see cref="RenderStats.Frames"/> has the wall clock shared among them, and
/// without a window each game frame counts as drawn. It skips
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
    private long _lastDrawn;
    private int _frame;
    private double _sum;
    private int _count;
    private readonly List<double> _intervals = new();
    private TimeSpan _cpuStart;
    private double _threadStart;
    private double _gameplayCpu;
    private double _gameplayThread;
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

    /// <summary>
    /// The window's frames to allow for the whole measurement: both phases, plus room for the frames drawn before
    /// the first game frame and while the empty scene loads, which the meter does not see as measured ones.
    /// </summary>
    public static int FramesNeeded(int measured) => 2 * (WarmUpFrames + measured) + 4 + SlackFrames(measured);

    private static int SlackFrames(int measured) => 120 + measured / 10;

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
            runtime.RenderStats.DrawnFrames ??= new List<RenderStats.DrawnFrame>();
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
        var stats = Runtime.RenderStats;
        // A window reports each drawn frame (the game runs on fixed 1/60 s frames, several or none per drawn frame).
        if (stats.DrawnFrames is { Count: > 0 } drawn)
        {
            // Frames after a completed phase count toward the next one's warm-up: none is dropped, so the
            // window's frame budget always covers both phases.
            foreach (var frame in drawn)
                if (!_done) Take(frame.Milliseconds, frame.DrawCalls, frame.Triangles);
            drawn.Clear();
            _lastDrawn = stats.Frames;
            return;
        }
        // A host that only counts its drawn frames shares the time since the last reading among them; without a
        // window each game frame counts as drawn.
        var counted = stats.Frames > 0 ? stats.Frames : Time.FrameCount;
        var frames = (int)Math.Min(counted - _lastDrawn, int.MaxValue);
        if (frames <= 0) return; // another game frame of the same drawn frame
        _lastDrawn = counted;
        for (var i = 0; i < frames && !_done; i++)
            Take(interval / frames, stats.DrawCalls, stats.Triangles);
    }

    /// <summary>A run that ends before both phases are measured says so instead of printing nothing.</summary>
    protected override void OnDestroyed()
    {
        if (_done) return;
        var phase = _inEmpty ? "the empty scene" : "gameplay";
        var line = _frame <= WarmUpFrames
            ? $"desktop frame: not measured: the run ended during the warm-up of {phase} ({_frame} of {WarmUpFrames} frames)"
            : $"desktop frame: not measured: the run ended after {_count} of {measuredFrames} frames of {phase}";
        Log.Warning(line);
        if (!Log.ToConsole) Console.Out.WriteLine(line);
    }

    /// <summary>Counts one frame; true when it completed a measurement.</summary>
    private bool Take(double milliseconds, int drawCalls, int triangles)
    {
        _frame++;
        if (_frame <= WarmUpFrames) return false;
        if (_count == 0)
        {
            _cpuStart = ProcessorTime();
            _threadStart = ThisThreadMilliseconds();
        }
        _sum += milliseconds;
        _count++;
        _intervals.Add(milliseconds);
        _drawCalls += drawCalls;
        _triangles += triangles;
        if (_count < measuredFrames) return false;

        var mean = _sum / _count;
        var median = Median(_intervals);
        // Processor time of every thread of the process (the software rasteriser's included), a frame: less
        // moved than the wall clock by other work on a busy machine.
        var cpu = (ProcessorTime() - _cpuStart).TotalMilliseconds / _count;
        // The main thread alone: it runs the game and hands every draw to the driver, which on a software
        // renderer does the vertex work there, so this is the part of a frame no other core can take.
        var thread = (ThisThreadMilliseconds() - _threadStart) / _count;
        if (!_inEmpty)
        {
            _gameplayMean = mean;
            _gameplayMedian = median;
            _gameplayCpu = cpu;
            _gameplayThread = thread;
            _gameplayDrawCalls = _drawCalls / (double)_count;
            _gameplayTriangles = _triangles / (double)_count;
            _inEmpty = true;
            _frame = 0;
            _sum = 0;
            _count = 0;
            _intervals.Clear();
            Runtime.Scenes.LoadScene(EmptySceneIndex);
            return true;
        }
        EmptyMilliseconds = mean;
        EmptyMedianMilliseconds = median;
        _done = true;
        var line = $"desktop frame: gameplay {1000.0 / _gameplayMean:0.0} fps ({_gameplayMean:0.00} ms, median {_gameplayMedian:0.00} ms), "
                   + $"empty scene {1000.0 / EmptyMilliseconds:0.0} fps ({EmptyMilliseconds:0.00} ms, median {EmptyMedianMilliseconds:0.00} ms), "
                   + $"ratio {_gameplayMean / EmptyMilliseconds:0.00}, {measuredFrames} frames each at quality {QualitySettings.Level}; "
                   + $"gameplay frame {_gameplayDrawCalls:0} draw calls, {_gameplayTriangles:0} triangles, processor {_gameplayCpu:0.0} ms (empty scene {cpu:0.0} ms), "
                   + $"main thread {_gameplayThread:0.0} ms (empty scene {thread:0.0} ms)";
        Log.Info(line);
        if (!Log.ToConsole) Console.Out.WriteLine(line);
        return true;
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Processor time of the calling thread where the system tells it (Linux), else NaN.</summary>
    private static double ThisThreadMilliseconds()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // Fields after the command name (which may hold spaces) start after its closing parenthesis.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = double.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + double.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            return ticks * 10.0; // clock ticks of 1/100 s
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2.0;
    }
}
