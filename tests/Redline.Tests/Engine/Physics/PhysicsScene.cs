// A small headless physics scene for tests: one physics step per frame, ground slabs, boxes and balls.
using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.Engine.Physics;

/// <summary>
/// Runs a HeadlessHost whose frame time equals the fixed physics step, so n frames are n physics
/// steps. The builder methods create an object, place its node and attach components, then return
/// the collider or body for a test to adjust. Steps then moves time on, and Dispose ends the host.
/// </summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene() { Host = new HeadlessHost(GameTime.FixedDeltaTime); }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld Physics => Runtime.Physics;

    public void Dispose() => Host.Dispose();

    /// <summary>Runs physics steps (one a frame).</summary>
    public void Steps(int count) => Host.RunFrames(count);

    /// <summary>A static slab whose top face is at y = top.</summary>
    public BoxCollider Ground(float top = 0f, string tag = "Untagged", string name = "ground", Vector3? size = null, Vector3? at = null)
    {
        var s = size ?? new Vector3(400f, 2f, 400f);
        var o = Runtime.CreateObject(name);
        o.Tag = tag;
        var p = at ?? Vector3.Zero;
        // The box is centred on its node, so the centre goes half a height below top: top 0 and a
        // height of 2 give y = -1. Only X and Z of the given position count.
        o.Node.Position = new Vector3(p.X, top - s.Y / 2f, p.Z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = s;
        return box;
    }

    public PhysicsBody Box(string name, Vector3 position, Vector3? size = null, float mass = 1f, string tag = "Untagged")
    {
        var o = Runtime.CreateObject(name);
        o.Tag = tag;
        o.Node.Position = position;
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = mass;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return body;
    }

    public PhysicsBody Sphere(string name, Vector3 position, float radius = 0.5f, string tag = "Untagged")
    {
        var o = Runtime.CreateObject(name);
        o.Tag = tag;
        o.Node.Position = position;
        var body = o.AddComponent<PhysicsBody>();
        o.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    /// <summary>
    /// An existing log is reused, so asking twice for one object does not record its reports twice.
    /// </summary>
    public static ReportLog Recorder(SceneObject o) => o.GetComponent<ReportLog>() ?? o.AddComponent<ReportLog>();
}
