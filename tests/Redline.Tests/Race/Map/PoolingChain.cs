// A small hand-made chain of track segments with a recycler and a trigger node, for the pooling rules alone.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Race.Map;

namespace Redline.Tests.Race.Map;

/// <summary>
/// Builds a headless runtime with a row of segments spaced 100 units apart along z, gives each one
/// its two anchor nodes, and passes the row with its start node to a MapPooling. The whole chain is
/// laid out and initialised when the constructor returns, so a test only has to act on the pooling
/// and read back positions and order. The owner must dispose the chain, which disposes its host.
/// </summary>
internal sealed class PoolingChain : IDisposable
{
    public const float Length = 100f;
    /// <summary>
    /// Longer than a segment, so the anchor falls inside the next one: A at z 0 has its anchor at
    /// 150, halfway along B.
    /// </summary>
    public const float TriggerLead = 150f;

    public PoolingChain(int count = 4, Vector3? start = null)
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        Host = new HeadlessHost(GameTime.FixedDeltaTime);
        var runtime = Host.Runtime;
        var origin = start ?? Vector3.Zero;
        Start = runtime.CreateObject("chain start").Node;
        Start.Position = origin;
        for (var i = 0; i < count; i++)
        {
            var o = runtime.CreateObject(((char)('A' + i)).ToString());
            o.Node.Position = origin + new Vector3(0f, 0f, i * Length);
            var segment = o.AddComponent<MapChildren>();
            var next = runtime.CreateObject("next", o);
            // Marks the segment's far end, which is where the following segment's origin stands.
            next.Node.LocalPosition = new Vector3(0f, 0f, Length);
            var trigger = runtime.CreateObject("trigger anchor", o);
            trigger.Node.LocalPosition = new Vector3(0f, 0f, TriggerLead);
            segment.NextChildrenTransform = next.Node;
            segment.UpdateMapPoolingTriggerTransform = trigger.Node;
            Segments.Add(segment);
        }
        Pooling = runtime.CreateObject("map pooling").AddComponent<MapPooling>();
        Trigger = runtime.CreateObject("recycle trigger").Node;
        Pooling.UpdateTriggerTransform = Trigger;
        Pooling.FalloffRespawn_Z_Offset = 50f;
        Pooling.MapPoolingInitialize(Start, Segments);
    }

    public HeadlessHost Host { get; }
    public Node Start { get; }
    public List<MapChildren> Segments { get; } = new();
    public MapPooling Pooling { get; }
    public Node Trigger { get; }

    /// <summary>The segments' names in list order ("BCDA").</summary>
    public string Order => string.Concat(Pooling.MapChildrenLists.Select(s => s.Name));

    /// <summary>
    /// Throws unless exactly one segment has the name, so a mistyped letter fails at once.
    /// </summary>
    public MapChildren Named(string name) => Segments.Single(s => s.Name == name);

    public float Z(string name) => Named(name).Node.Position.Z;

    public void Dispose() => Host.Dispose();
}
