// The gameplay scene headless: a frame waiting on the line, a frame racing, and a whole 400 m autopilot run.
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Game.Race;
using Redline.Game.Tools;

namespace Redline.Bench;

/// <summary>
/// Targets: a whole gameplay frame (simulation, physics, pooling, rules, UI model) under 0.3 ms with 0 bytes
/// allocated in steady state, and a 400 m autopilot run at least 200 times faster than real time (its game time
/// is printed by the setup). The frames run the real scene of `redline play`: the map, the bike, the rider, the
/// controls and both mode screens, with the autopilot on the controls.
/// Both frames are steady states: the rider on the line revving against the clutch, and the rider racing on with
/// the clock, the readouts and the distance boards changing every frame and the track leapfrogging.
/// </summary>
[MemoryDiagnoser]
public class GameplayBench
{
    private const int Frames = 600;

    private string _folder = "";
    private HeadlessHost? _host;
    private float _runGameSeconds;

    [GlobalSetup(Targets = [nameof(WaitingFrame)])]
    public void SetupWaiting()
    {
        // The autopilot keeps revving against the clutch and never presses start.
        Start(400f, pilot => pilot.chargeSeconds = float.MaxValue);
    }

    [GlobalSetup(Targets = [nameof(RacingFrame)])]
    public void SetupRacing()
    {
        Start(800f);
        var rule = (Redline.Game.Race.TimeAttack.TimeAttackRule)GameController.Instance!.currentRule!;
        if (!_host!.RunUntil(() => rule.isGreenLightTurnedOn, 30f)) throw new InvalidOperationException("the race never started");
        // No finish: the bike races on at top speed, the clock runs and the track keeps leapfrogging.
        GameController.Instance.SetTrackLength(0f);
        _host.RunFrames(Frames);
    }

    [GlobalSetup(Targets = [nameof(AutopilotRun400m)])]
    public void SetupRun()
    {
        Log.ToConsole = false;
        var result = AutopilotRun400m();
        _runGameSeconds = result.GameSeconds;
        Console.WriteLine($"// 400 m autopilot run: {result.Line}, {result.Frames} frames, {result.GameSeconds:0.00} s of game time");
    }

    private void Start(float track, Action<Autopilot>? tune = null)
    {
        Log.ToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "redline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        StorageFolder.Use(_folder);
        _host = new HeadlessHost(1f / 60f);
        PlayCommand.Configure(_host.Runtime, new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = track, Seed = 1 });
        tune?.Invoke(_host.Runtime.FindComponent<Autopilot>() ?? throw new InvalidOperationException("no autopilot"));
        _host.RunFrames(Frames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
        if (_folder.Length > 0)
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        if (_runGameSeconds > 0f) Console.WriteLine($"// a run is {_runGameSeconds:0.00} s of game time: divide by the mean for the speed-up over real time");
    }

    /// <summary>On the line, revving against the clutch, boost charged: the steady state. The figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public long WaitingFrame()
    {
        _host!.RunFrames(Frames);
        return _host.Runtime.Time.FrameCount;
    }

    /// <summary>At top speed with the clock running and the track recycling. The figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public long RacingFrame()
    {
        _host!.RunFrames(Frames);
        return _host.Runtime.Time.FrameCount;
    }

    /// <summary>A whole `redline play --headless --autopilot` 400 m run: set-up, scene, race and result.</summary>
    [Benchmark]
    public PlayCommand.Result AutopilotRun400m() =>
        PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 400f, Seed = 1 }, TextWriter.Null)
        ?? throw new InvalidOperationException("the run did not start");
}
