// Measures the window's frame rate during an autopilot run, then in an empty scene in the same window, for comparison.
using System.Diagnostics;
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Tools;

/// <summary>
/// `redline play --autopilot --measure-fps N` puts one on a long-lived object. It counts drawn frames, which the
/// window reports in <see cref="RenderStats.Frames"/> (the game runs on fixed 1/60 s frames, several or none per
/// drawn frame); without a window each game frame counts as drawn. Each late frame that follows new drawn frames
/// reads the wall clock: the time since the last such reading over the frames drawn in it is one whole turn of the
/// window's loop, drawing included. It skips <see cref="WarmUpFrames"/> drawn frames (shader compiles, uploads,
/// the first layout), measures N gameplay frames, loads an empty scene (a camera and the sky), skips and measures
/// N frames there, and prints one line with both.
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
    private double _gameplayMean;
    private bool _inEmpty;
    private bool _done;

    /// <summary>Mean whole-frame times in milliseconds, once measured (0 before).</summary>
    public double GameplayMilliseconds => _gameplayMean;
    public double EmptyMilliseconds { get; private set; }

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
        var drawn = Runtime.RenderStats.Frames > 0 ? Runtime.RenderStats.Frames : Time.FrameCount;
        var frames = (int)Math.Min(drawn - _lastDrawn, int.MaxValue);
        if (frames <= 0) return; // another game frame of the same drawn frame
        _lastDrawn = drawn;
        var now = _watch.Elapsed.TotalMilliseconds;
        var interval = now - _last;
        _last = now;
        if (_done) return;
        _frame += frames;
        if (_frame <= WarmUpFrames) return;
        _sum += interval;
        _count += frames;
        if (_count < measuredFrames) return;

        var mean = _sum / _count;
        if (!_inEmpty)
        {
            _gameplayMean = mean;
            _inEmpty = true;
            _frame = 0;
            _sum = 0;
            _count = 0;
            Runtime.Scenes.LoadScene(EmptySceneIndex);
            return;
        }
        EmptyMilliseconds = mean;
        _done = true;
        var line = $"desktop frame: gameplay {1000.0 / _gameplayMean:0.0} fps ({_gameplayMean:0.00} ms), empty scene {1000.0 / EmptyMilliseconds:0.0} fps ({EmptyMilliseconds:0.00} ms), "
                   + $"{measuredFrames} frames each at quality {QualitySettings.Level}";
        Log.Info(line);
        if (!Log.ToConsole) Console.Out.WriteLine(line);
    }
}
