// A headless world for the ragdoll: the real drag strip underfoot, the ragdoll template, and a place to throw it from.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Track;
using Redline.Game.Player;
using Redline.Game.Race.Map;

namespace Redline.Tests.Player.Ragdoll;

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
    public Game.Player.Ragdoll Instantiate()
    {
        var o = Runtime.Resources.Instantiate(RagdollTemplates.RagDollObject)!;
        o.SetActive(false);
        return o.GetComponent<Game.Player.Ragdoll>()!;
    }

    /// <summary>What the controller's ShowRagdoll does: place it on the node's pose, activate it, launch it.</summary>
    public Game.Player.Ragdoll Throw(Vector3 at, float pitchDegrees, float speed)
    {
        var ragdoll = Instantiate();
        ragdoll.Node.Position = at;
        ragdoll.Node.Rotation = Node.FromEuler(new Vector3(pitchDegrees, 0f, 0f));
        ragdoll.SceneObject.SetActive(true);
        ragdoll.EnableRagdoll(speed);
        return ragdoll;
    }

    public void Dispose() => Host.Dispose();
}
