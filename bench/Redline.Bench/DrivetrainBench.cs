// One frame of a bike's drivetrain (engine, transmission, shift decision, wheelie, rear grip) on the shipped tuning.
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Bench;

[MemoryDiagnoser]
public class DrivetrainBench
{
    private const int FramesPerRun = 600;   // a 10 s run at 60 fps: launch, every shift, then top gear
    private Drivetrain _drivetrain = null!;
    private double _now;

    [Params(0, 1, 2, 3)]
    public int Bike { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var library = TuningLibrary.Load(ContentFolder.Path).Library ?? throw new InvalidOperationException("tuning data refused");
        var model = library[Bike];
        _drivetrain = Drivetrain.FromModel(library.bikeCommonSetting, model, model.DefaultEngineMode(), model.NominalSeatHeight);
    }

    /// <summary>A whole run from the line; the figure reported is per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerRun)]
    public float Frame()
    {
        var d = _drivetrain;
        d.Reset();
        var input = d.Input;
        input.Cluth = false;
        input.Acceleration = true;
        input.WheelieValue = 0.5f;
        var moved = 0f;
        const float dt = 1f / 60f;
        for (var i = 0; i < FramesPerRun; i++)
        {
            _now += dt;
            moved += d.PhysicsStep(0.01f);
            d.Frame(dt, _now);
        }
        return moved;
    }
}
