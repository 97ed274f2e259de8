// A headless world for the ragdoll: the real drag strip underfoot, the ragdoll template, and a place to throw it from.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Track;
using Redline.Game.Player;
using Redline.Game.Race.Map;
using Xunit;

namespace Redline.Tests.Player.RagdollPhysics;

internal sealed class RagdollTestBed : IDisposable
{
    public RagdollTestBed()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        Host = new HeadlessHost(1f / 60f);
        MapTemplates.Register(Runtime.Resources);
        RagdollTemplates.Register(Runtime.Resources);
        MapPoolingRig.Build(Runtime);
        var map = Runtime.Resources.Instantiate(MapTemplates.DragStrip, position: Vector3.Zero)!;
        map.GetComponent<MapInformations>()!.MapInitialize();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>A fresh ragdoll from the template, inactive, as the controller keeps it.</summary>
    public Ragdoll Instantiate()
    {
        var o = Runtime.Resources.Instantiate(RagdollTemplates.RagDollObject)!;
        o.SetActive(false);
        return o.GetComponent<Ragdoll>()!;
    }

    /// <summary>A fresh ragdoll shown as a fall-off shows it, from a bike's ragdoll node at this place and pitch.</summary>
    public Ragdoll Throw(Vector3 at, float pitchDegrees, float speed)
    {
        var node = Runtime.CreateObject("Ragdoll Transform").Node;
        node.Position = at;
        node.Rotation = Node.FromEuler(new Vector3(pitchDegrees, 0f, 0f));
        var ragdoll = Instantiate();
        ragdoll.ShowAt(node, speed);
        Assert.Equal(at, ragdoll.Node.Position);
        return ragdoll;
    }

    public void Dispose() => Host.Dispose();
}
