// One physics step with 30 awake bodies resting and colliding on a ground (target: under 0.5 ms).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;

namespace Redline.Bench;

[MemoryDiagnoser]
public class PhysicsBench
{
    private Runtime _runtime = null!;

    /// <summary>1: the default; 2: what a ragdoll scene might use.</summary>
    [Params(1, 2)]
    public int Substeps;

    /// <summary>Each body also carries a wheel trigger touching the ground, as the bikes do.</summary>
    [Params(false, true)]
    public bool WheelTriggers;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        var physics = _runtime.Physics;
        physics.SubstepCount = Substeps;
        // Sleeping bodies cost nothing; keep them awake to measure the working case.
        physics.AllowSleeping = false;

        var ground = _runtime.CreateObject("ground");
        ground.Tag = "Asphast";
        ground.Node.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 2f, 100f);

        // Two layers of fifteen crates, touching their neighbours and the ones below.
        for (var i = 0; i < 30; i++)
        {
            var o = _runtime.CreateObject("crate " + i);
            o.Node.Position = new Vector3(i % 5 * 1.02f, 0.5f + i / 15 * 1.01f, i / 5 % 3 * 1.02f);
            var body = o.AddComponent<PhysicsBody>();
            o.AddComponent<BoxCollider>();
            if (!WheelTriggers) continue;
            var wheel = _runtime.CreateObject("wheel", o);
            wheel.Node.LocalPosition = new Vector3(0f, -0.4f, 0f);
            var sphere = wheel.AddComponent<SphereCollider>();
            sphere.Radius = 0.2f;
            sphere.IsTrigger = true;
        }

        // Past the first slow steps of the JIT and the settling of the pile.
        for (var i = 0; i < 300; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Step()
    {
        _runtime.Physics.Step(GameTime.FixedDeltaTime);
        _runtime.Physics.DispatchReports();
    }
}
