// One headless main-loop frame with 200 scene objects of 2 components each.
using BenchmarkDotNet.Attributes;
using Redline.Engine;

namespace Redline.Bench;

/// <summary>
/// Setup fills one runtime with objects whose components do next to no work, so the figure leans
/// towards the loop's own cost of calling them. Frame then advances that same scene, whose state
/// carries over between calls.
/// </summary>
[MemoryDiagnoser]
public class MainLoopBench
{
    private Runtime _runtime = null!;

    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void OnFrame() { _angle += Time.DeltaTime; }
        protected override void OnPhysicsStep() { _angle -= Time.DeltaTime * 0.5f; }
    }

    private sealed class Follower : Component
    {
        /// <summary>
        /// Moves the node on every frame, so the loop also meets 200 changed positions.
        /// </summary>
        protected override void OnLateFrame() { Node.LocalPosition += new System.Numerics.Vector3(0, 0, 0.001f); }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        for (var i = 0; i < 200; i++)
        {
            var o = _runtime.CreateObject("object " + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Follower>();
        }
        // Two seconds of game time, so first-call costs such as JIT compilation fall outside the
        // measurement.
        for (var i = 0; i < 120; i++) _runtime.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Frame(1f / 60f);
}
