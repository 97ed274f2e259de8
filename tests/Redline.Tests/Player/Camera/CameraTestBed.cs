// A headless scene with the chase camera rig and a stand-in subject whose speeds and pivot the test sets.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Player;

namespace Redline.Tests.Player.ChaseCamera;

internal sealed class CameraTestBed : IDisposable
{
    public CameraTestBed()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        GameRandom.Seed(3);
        Host = new HeadlessHost(1f / 60f);
        Controller = CameraRig.Build(Runtime);
        Subject = StandInSubject.Create(Runtime, new Vector3(13f, 0f, -15f));
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CameraController Controller { get; }
    public StandInSubject Subject { get; }
    public Redline.Engine.Camera Camera => Controller.Camera!;

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}

/// <summary>A body-less bike stand-in: a root that can be moved, its two camera nodes, and speeds set by the test.</summary>
internal sealed class StandInSubject : Component, ICameraSubject
{
    public static readonly Vector3 TargetOffset = new(0f, 3.6f, 0.3f);
    public static readonly Vector3 PivotOffset = new(0f, 4f, 1.2f);

    public Node? CameraTargetTransform { get; private set; }
    public Node? CameraFollowTransform { get; private set; }
    public float GearboxSpeed { get; set; }
    public float RealMoveSpeed { get; set; }

    public static StandInSubject Create(Runtime runtime, Vector3 at)
    {
        var root = runtime.CreateObject("stand-in bike");
        root.Node.Position = at;
        var subject = root.AddComponent<StandInSubject>();
        var target = runtime.CreateObject("Camera Target", root);
        target.Node.LocalPosition = TargetOffset;
        var pivot = runtime.CreateObject("Camera Follow", root);
        pivot.Node.LocalPosition = PivotOffset;
        subject.CameraTargetTransform = target.Node;
        subject.CameraFollowTransform = pivot.Node;
        return subject;
    }
}
