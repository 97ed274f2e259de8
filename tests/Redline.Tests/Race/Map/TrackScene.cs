// The real drag strip map with its recycler in a headless runtime, and a stand-in rider driven along it like a bike.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Track;
using Redline.Game.Race.Map;

namespace Redline.Tests.Race.Map;

internal sealed class TrackScene : IDisposable
{
    public TrackScene()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        Host = new HeadlessHost(1f / 60f);
        MapTemplates.Register(Runtime.Resources);
        Pooling = MapPoolingRig.Build(Runtime);
        Map = Runtime.Resources.Instantiate(MapTemplates.DragStrip, position: Vector3.Zero)!;
        Info = Map.GetComponent<MapInformations>()!;
        Info.MapInitialize();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MapPooling Pooling { get; }
    public SceneObject Map { get; }
    public MapInformations Info { get; }

    /// <summary>
    /// A body moved forward every physics step the way the bike moves (move-position along +z, gravity and contacts
    /// acting), its colliders spheres at the given offsets from its origin on the road.
    /// </summary>
    public StandInRider Rider(Vector3 at, string tag = "Player", params Vector3[] wheels)
    {
        var o = Runtime.CreateObject("stand-in rider");
        o.Tag = tag;
        o.Node.Position = at;
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 150f;
        body.Friction = 0f;
        body.Constraints = PhysicsConstraints.FreezeRotation | PhysicsConstraints.FreezePositionX;
        if (wheels.Length == 0) wheels = new[] { new Vector3(0f, 3f, 6f), new Vector3(0f, 3f, -6f) };
        foreach (var w in wheels)
        {
            var wheel = Runtime.CreateObject("wheel", o);
            wheel.Node.LocalPosition = w;
            wheel.AddComponent<SphereCollider>().Radius = 3f;
        }
        return o.AddComponent<StandInRider>();
    }

    /// <summary>The collider straight below a point, if any, within 60 units.</summary>
    public Collider? GroundBelow(Vector3 point)
    {
        var from = new Vector3(point.X, 30f, point.Z);
        return Runtime.Physics.Raycast(from, -Vector3.UnitY, 60f, out var hit) ? hit.Collider : null;
    }

    public bool RoadBelow(Vector3 point, out float top)
    {
        top = float.NaN;
        var from = new Vector3(point.X, 30f, point.Z);
        if (!Runtime.Physics.Raycast(from, -Vector3.UnitY, 60f, out var hit)) return false;
        top = hit.Point.Y;
        return hit.SceneObject.Tag == WheelTrigger.RoadTag;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Drives its body forward at <see cref="Speed"/> world units a second, each physics step.</summary>
internal sealed class StandInRider : Component
{
    public float Speed = 280f;

    public PhysicsBody Body => GetComponent<PhysicsBody>()!;

    protected override void OnPhysicsStep()
    {
        var body = Body;
        body.MovePosition(body.Position + Vector3.UnitZ * (Speed * GameTime.FixedDeltaTime));
    }
}
