// The intro's authored ride: the staged bike's values, its wheelie pitch and the tracking camera keyed over time.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Showroom;

namespace Redline.Game.Content.Scenes;

/// <summary>
/// Plays once from the intro's first frame; after <see cref="Length"/> the values hold their last keys. Each
/// frame (before the bike's own frame hook, since this component is made first) it writes the bike's speed, grip,
/// wheelie control and wheelie flag, lifts the front by the pitch curve about the rear tyre's contact, and keeps
/// the camera level beside the bike, its lead over the bike easing from ahead to behind so the bike rolls across
/// the card from left to right.
/// </summary>
public sealed class IntroRideTimeline : Component
{
    public ActBike? bike;
    /// <summary>Puts the bike on the stage at the first frame, once the long-lived objects are published.</summary>
    public Func<ActBike?>? stageBike;
    public Node? cameraNode;
    /// <summary>The camera's place beside the road (x, y); its z follows the bike.</summary>
    public Vector2 cameraSide = new(-49f, 8.6f);

    public Curve Speed = Curve.Constant(0f);
    public Curve WheelieControl = Curve.Constant(0f);
    public Curve Stiffness = Curve.Constant(1f);
    /// <summary>Above 0.5: the bike shows as in a wheelie.</summary>
    public Curve Wheelie = Curve.Constant(0f);
    /// <summary>Degrees, a raised front negative.</summary>
    public Curve Pitch = Curve.Constant(0f);
    /// <summary>How far ahead of the bike (world units along the track) the camera looks.</summary>
    public Curve CameraLead = Curve.Constant(0f);
    public float Length = 4.5f;

    /// <summary>The rear tyre's contact with the road, in the bike's own frame; the wheelie turns about it.</summary>
    public Vector3 pivot;

    private float _elapsed;
    private bool _started;
    private float _groundY;

    /// <summary>Seconds of the ride played.</summary>
    public float Elapsed => _elapsed;

    protected override void OnFirstEnabled()
    {
        bike ??= stageBike?.Invoke();
        if (bike is null) return;
        _groundY = bike.Node.Position.Y;
        var contact = bike.SceneObject.FindChild("Rear Tyre Contact");
        pivot = contact is null ? Vector3.Zero : new Vector3(0f, 0f, contact.Node.LocalPosition.Z);
    }

    protected override void OnFrame()
    {
        if (bike is null || bike.IsDestroyed) return;
        if (_started) _elapsed = MathF.Min(_elapsed + Time.FrameDeltaTime, Length);
        _started = true;
        var t = _elapsed;
        bike.speed = Speed.Evaluate(t);
        bike.wheelieControl = Math.Clamp(WheelieControl.Evaluate(t), 0f, 1f);
        bike.stiffness = Math.Clamp(Stiffness.Evaluate(t), 0f, 1f);
        bike.isWheelie = Wheelie.Evaluate(t) > 0.5f;

        // Turning about the rear contact: the body rises by what the turn would sink that point.
        var pitch = Pitch.Evaluate(t);
        var rotation = Node.FromEuler(new Vector3(pitch, 0f, 0f));
        var lift = pivot - Vector3.Transform(pivot, rotation);
        var at = bike.rig?.Position ?? bike.Node.Position;
        var pose = new Vector3(at.X, _groundY + lift.Y, at.Z);
        if (bike.rig is { } body)
        {
            body.Rotation = rotation;
            body.Position = pose;
        }
        else
        {
            bike.Node.Rotation = rotation;
            bike.Node.Position = pose;
        }

        if (cameraNode is not null)
            cameraNode.Position = new Vector3(cameraSide.X, cameraSide.Y, at.Z + CameraLead.Evaluate(t));
    }
}
