// The track and the fall: building the map, one recycle with the frame that moves its colliders, and a frame of a tumbling ragdoll.
// Targets: a map build under 1 ms once its meshes exist, a recycling frame under 0.2 ms, a tumbling ragdoll frame under 0.3 ms
// (measured about 0.05, 0.04 and 0.05 ms).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Game.Content.Track;
using Redline.Game.Player;
using Redline.Game.Race.Map;

namespace Redline.Bench;

[MemoryDiagnoser]
public class TrackBench
{
    private Runtime _runtime = null!;
    private MapPooling _pooling = null!;
    private Ragdoll _ragdoll = null!;
    private Node _throwFrom = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _runtime = new Runtime();
        MapTemplates.Register(_runtime.Resources);
        RagdollTemplates.Register(_runtime.Resources);
        _pooling = MapPoolingRig.Build(_runtime);
        var map = _runtime.Resources.Instantiate(MapTemplates.DragStrip, position: Vector3.Zero)!;
        map.GetComponent<MapInformations>()!.MapInitialize();
        var ragdoll = _runtime.Resources.Instantiate(RagdollTemplates.RagDollObject)!;
        ragdoll.SetActive(false);
        _ragdoll = ragdoll.GetComponent<Ragdoll>()!;
        _throwFrom = _runtime.CreateObject("ragdoll transform").Node;
        _throwFrom.Position = new Vector3(TrackLayout.LaneX, 7f, 300f);
        _throwFrom.Rotation = Node.FromEuler(new Vector3(-85f, 0f, 0f));
        for (var i = 0; i < 200; i++) _runtime.Frame(GameTime.FixedDeltaTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>Instantiating the whole map template (its meshes are shared after the first build), then destroying it.</summary>
    [Benchmark]
    public void BuildMap()
    {
        var map = _runtime.Resources.Instantiate(MapTemplates.DragStrip, position: new Vector3(9000f, 0f, 0f))!;
        _runtime.DestroyImmediate(map);
    }

    /// <summary>The rear segment leapfrogs to the front, and the next frame's physics step moves its colliders.</summary>
    [Benchmark]
    public void RecycleFrame()
    {
        _pooling.UpdateChildrenList_On_NextTriggerEnter();
        // Millions of calls would carry the track out to where floats lose the centimetre; start over now and then.
        if (_pooling.MapChildrenLists[0].Node.Position.Z > 100_000f) _pooling.RefreshMapPooling_On_StartInRedLight();
        _runtime.Frame(GameTime.FixedDeltaTime);
    }

    /// <summary>One second of a fall at 150 km/h, relaunch included, per frame of one physics step.</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void RagdollFrame()
    {
        _ragdoll.SceneObject.SetActive(false);
        _ragdoll.ShowAt(_throwFrom, 150f);
        for (var i = 0; i < 100; i++) _runtime.Frame(GameTime.FixedDeltaTime);
    }
}
