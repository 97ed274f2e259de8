// One frame of a riding bike on a flat road: its per-frame update plus the physics steps of a 60 fps frame (target: under 50 µs, 0 bytes).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Game.Bike.Building;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content;
using BikeController = Redline.Game.Bike.Bike;

namespace Redline.Bench;

[MemoryDiagnoser]
public class BikeBench
{
    private const int FramesPerRun = 600;       // 10 s at 60 fps
    private const float FrameLength = 1f / 60f;
    private const int RoadSegments = 8;
    private const float SegmentLength = 1000f;

    private Runtime _runtime = null!;
    private Runtime _roadOnly = null!;
    private BikeController _bike = null!;
    private double _accumulator;
    private double _roadAccumulator;

    [Params(0, 2)]
    public int Bike { get; set; }

    /// <summary>Ticks the bike from the main loop, for the whole-frame case.</summary>
    private sealed class Rider : Component
    {
        public BikeController Bike = null!;
        protected override void OnPhysicsStep() => Bike.BikeFixedUpdate();
        protected override void OnFrame() => Bike.BikeUpdate();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var library = TuningLibrary.Load(ContentFolder.Path).Library ?? throw new InvalidOperationException("tuning data refused");
        var model = library[Bike];
        _runtime = new Runtime();
        TestRoad.Build(_runtime, RoadSegments, SegmentLength);
        BikeTemplates.Register(_runtime.Resources, library);
        var root = _runtime.Resources.Instantiate(BikeTemplates.TemplateName(model), null, Vector3.Zero)!;
        _bike = root.GetComponent<BikeController>()!;
        _bike.BikeInitialize(new Redline.Game.Data.BikeSkinInformations());
        _bike.InputInterface = new BikeInputInterface { Acceleration = true };
        _bike.SetToRiding(model.DefaultEngineMode());
        root.AddComponent<Rider>().Bike = _bike;

        // Launch, every shift, top gear; past the JIT's first slow steps.
        for (var i = 0; i < 900; i++) _runtime.Frame(FrameLength);
        for (var i = 0; i < FramesPerRun; i++) RidingFrame();

        _roadOnly = new Runtime();
        TestRoad.Build(_roadOnly, RoadSegments, SegmentLength);
        for (var i = 0; i < FramesPerRun; i++) RoadOnlyFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _roadOnly.Dispose();
    }

    /// <summary>The bike's per-frame update and the one or two physics steps a 60 fps frame takes; the figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public float Frame()
    {
        KeepOnTheRoad();
        for (var i = 0; i < FramesPerRun; i++) RidingFrame();
        return _bike.realMoveSpeed;
    }

    /// <summary>The same frames through the whole main loop (the bike's animators, sound and particles too), for comparison.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public float MainLoopFrame()
    {
        KeepOnTheRoad();
        for (var i = 0; i < FramesPerRun; i++) _runtime.Frame(FrameLength);
        return _bike.realMoveSpeed;
    }

    /// <summary>
    /// The floor under <see cref="Frame"/>: the same physics steps of a world holding only the road. Jitter2's
    /// narrow phase walks its whole pair table every step, however few bodies there are, which is why the
    /// world keeps that table small (see PairTableSizing).
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public double RoadOnlySteps()
    {
        for (var i = 0; i < FramesPerRun; i++) RoadOnlyFrame();
        return _roadAccumulator;
    }

    private void RoadOnlyFrame()
    {
        var physics = _roadOnly.Physics;
        _roadOnly.Time.BeginFrame(FrameLength);
        _roadAccumulator += FrameLength;
        while (_roadAccumulator >= GameTime.FixedDeltaTime - 1e-9)
        {
            physics.Step(GameTime.FixedDeltaTime);
            physics.DispatchReports();
            _roadAccumulator -= GameTime.FixedDeltaTime;
        }
    }

    private void RidingFrame()
    {
        var time = _runtime.Time;
        var physics = _runtime.Physics;
        time.BeginFrame(FrameLength);
        _accumulator += FrameLength;
        while (_accumulator >= GameTime.FixedDeltaTime - 1e-9)
        {
            time.InFixedStep = true;
            _bike.BikeFixedUpdate();
            physics.Step(GameTime.FixedDeltaTime);
            physics.DispatchReports();
            time.InFixedStep = false;
            _accumulator -= GameTime.FixedDeltaTime;
        }
        _bike.BikeUpdate();
    }

    /// <summary>A run covers about 2,500 units; well before the road's end the bike is put back near its start, still riding.</summary>
    private void KeepOnTheRoad()
    {
        var position = _bike.Node.Position;
        if (position.Z < (RoadSegments - 4) * SegmentLength) return;
        _bike.rig!.Position = new Vector3(position.X, position.Y, position.Z % SegmentLength);
    }
}
