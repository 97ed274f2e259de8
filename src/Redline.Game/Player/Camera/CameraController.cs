// The gameplay chase camera: follows the bike (or the ragdoll), slides and widens with speed, drives the speed effects and the wind.
using System.Collections;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;
using BikeController = Redline.Game.Bike.Bike;

namespace Redline.Game.Player;

/// <summary>
/// Three nested parts: the rig (this component's node) keeps the follow offset from the pivot without turning with
/// it; <see cref="cameraParent"/> is blended between the low- and high-speed anchors (children of the rig); the
/// <see cref="cameraObject"/> below it carries the <see cref="Camera"/> and always looks at the pivot. The late
/// frame hook places everything from this frame's pivot, then reads the speeds for the next frame, so placement
/// and field of view follow the speed one frame late. The audio listener rides on the pivot. Built with its scene
/// values by <see cref="CameraRig.Build"/>; one per gameplay scene, published in <see cref="Instance"/>.
/// </summary>
[PresentationOnly]
public sealed class CameraController : Component
{
    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<CameraController?> instance = new();
    private ICameraSubject? _subject;
    private Camera? _camera;
    private bool _listenerWasSet;

    public static CameraController? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    /// <summary>The followed bike; none while a ragdoll is followed.</summary>
    public BikeController? bike;
    /// <summary>The followed ragdoll, once one has been followed.</summary>
    public Ragdoll? ragdoll;
    public bool isFollowing;
    public Node? FollowPivotTransform;
    /// <summary>Rig position minus pivot position, fixed when following starts.</summary>
    public Vector3 OffSetPosition;
    public AudioListener? listener;
    public SceneObject? cameraParent;
    public SceneObject? cameraObject;
    public float lowSpeed_FOV = 60f;
    public float highSpeed_FOV = 75f;
    public Node? lowSpeedParentTransform;
    public Node? highSpeedParentTransform;
    /// <summary>Blend 0..1 of placement and field of view by the gearbox speed.</summary>
    public Curve blendCurve = Curve.Zero;
    public float positionBlendValue;
    public PostEffectVolume? ChromaticAberrationVolume;
    public PostEffectVolume? MotionBlurVolume;
    public Curve ChromaticAberration_On_Speed = Curve.Zero;
    public Curve MotionBlur_On_Speed = Curve.Zero;
    public List<AudioClip> WindNoiseClip = new();
    public AudioSource? WindNoiseSrouce;
    /// <summary>Wind volume by the bike's real move speed.</summary>
    public Curve VolumeOnSpeed = Curve.Zero;

    /// <summary>What drives the speed effects now: the followed bike, or nothing while a ragdoll is followed.</summary>
    public ICameraSubject? Subject => _subject;

    /// <summary>The wind loop chosen at the start.</summary>
    public AudioClip? WindClip { get; private set; }

    public Camera? Camera => _camera ??= cameraObject?.GetComponent<Camera>();

    /// <summary>Publishes itself; it follows nothing yet, unless a scene builder handed it a pivot before its hooks ran.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        isFollowing = FollowPivotTransform is not null;
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Start step: one of the wind loops, chosen at random, plays on the wind source.</summary>
    protected override void OnFirstEnabled()
    {
        if (WindNoiseClip.Count == 0 || WindNoiseSrouce is null)
        {
            Log.Warning("CameraController: no wind loop or no wind source is set; the ride has no wind noise");
            return;
        }
        WindClip = WindNoiseClip[GameRandom.Range(0, WindNoiseClip.Count)];
        WindNoiseSrouce.Clip = WindClip;
        WindNoiseSrouce.Loop = true;
        WindNoiseSrouce.Play();
    }

    /// <summary>Follows a bike: the rig jumps to its camera target, and the offset to its camera pivot is measured anew.</summary>
    public void SetFollowBike(BikeController _bike)
    {
        if (_bike is null)
        {
            Log.Warning("CameraController.SetFollowBike was given no bike; the camera keeps what it follows");
            return;
        }
        SetFollowSubject(new BikeCameraSubject(_bike));
        bike = _bike;
    }

    /// <summary>Follows anything that offers the camera's nodes and speeds (a bike, or a stand-in).</summary>
    public void SetFollowSubject(ICameraSubject subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var pivot = subject.CameraFollowTransform;
        if (pivot is null)
        {
            Log.Warning("CameraController: the subject has no camera pivot; the camera keeps what it follows");
            return;
        }
        bike = null;
        _subject = subject;
        Node.Position = (subject.CameraTargetTransform ?? pivot).Position;
        FollowPivotTransform = pivot;
        OffSetPosition = Node.Position - pivot.Position;
        isFollowing = true;
        AttachListener(pivot);
    }

    /// <summary>Follows a ragdoll from where the camera is now; the speed effects, the blend and the wind go to zero.</summary>
    public void SetFollowRagdoll(Ragdoll _ragdoll)
    {
        if (_ragdoll?.mainRig is null)
        {
            Log.Warning("CameraController.SetFollowRagdoll was given no ragdoll body; the camera keeps what it follows");
            return;
        }
        ragdoll = _ragdoll;
        FollowPivotTransform = _ragdoll.mainRig.Node;
        OffSetPosition = Node.Position - FollowPivotTransform.Position;
        positionBlendValue = 0f;
        isFollowing = true;
        AttachListener(FollowPivotTransform);
        bike = null;
        _subject = null;
        if (ChromaticAberrationVolume is not null) ChromaticAberrationVolume.Weight = 0f;
        if (MotionBlurVolume is not null) MotionBlurVolume.Weight = 0f;
        PassFringeThroughBlur();
        if (WindNoiseSrouce is not null) WindNoiseSrouce.Volume = 0f;
    }

    public void EnableCamera(bool active) => cameraObject?.SetActive(active);

    /// <summary>Takes the listener off its pivot (before the pivot's scene is left), keeping where it is.</summary>
    public void DetachListener()
    {
        if (listener is { IsDestroyed: false }) listener.SceneObject.SetParent(null, worldPositionStays: true);
    }

    /// <summary>Late step: place the rig, the camera parent, the field of view and the aim, then read the speeds.</summary>
    protected override void OnLateFrame()
    {
        var pivot = FollowPivotTransform;
        if (isFollowing && pivot is not null && !pivot.Owner.IsDestroyed)
        {
            if (listener is { IsDestroyed: true }) AttachListener(pivot);
            var target = pivot.Position;
            Node.Position = target + OffSetPosition;
            var b = Math.Clamp(positionBlendValue, 0f, 1f);
            if (cameraParent is not null && lowSpeedParentTransform is not null && highSpeedParentTransform is not null)
            {
                var low = lowSpeedParentTransform.Position;
                cameraParent.Node.Position = low + (highSpeedParentTransform.Position - low) * b;
            }
            if (Camera is { } camera) camera.FieldOfView = lowSpeed_FOV + b * (highSpeed_FOV - lowSpeed_FOV);
            if (cameraObject is not null)
            {
                var eye = cameraObject.Node.Position;
                if (Vector3.DistanceSquared(eye, target) > 1e-8f)
                    cameraObject.Node.Rotation = PresentationMath.LookRotation(target - eye, Vector3.UnitY);
            }
        }

        if (_subject is not { } subject) return;
        var gearbox = subject.GearboxSpeed;
        positionBlendValue = blendCurve.Evaluate(gearbox);
        if (ChromaticAberrationVolume is not null) ChromaticAberrationVolume.Weight = ChromaticAberration_On_Speed.Evaluate(gearbox);
        if (MotionBlurVolume is not null) MotionBlurVolume.Weight = MotionBlur_On_Speed.Evaluate(gearbox);
        PassFringeThroughBlur();
        if (WindNoiseSrouce is not null) WindNoiseSrouce.Volume = VolumeOnSpeed.Evaluate(subject.RealMoveSpeed);
    }

    /// <summary>
    /// Shakes the camera object for <paramref name="duration"/> seconds by up to <paramref name="magnitude"/> world units
    /// across and up, then puts it back. Start it on this component: <c>StartSequence(camera.Shake(0.4f, 0.5f))</c>.
    /// The offsets are drawn around the camera's rest place (not only to one side of it), so the shake stays centred.
    /// </summary>
    public IEnumerator Shake(float duration, float magnitude)
    {
        var shaken = cameraObject;
        if (shaken is null) yield break;
        var rest = shaken.Node.LocalPosition;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var r1 = GameRandom.Value * 2f - 1f;
            var r2 = GameRandom.Value * 2f - 1f;
            shaken.Node.LocalPosition = new Vector3(rest.X + r1 * magnitude, rest.Y + r2 * magnitude, rest.Z);
            elapsed += Time.FrameDeltaTime;
            yield return null;
        }
        shaken.Node.LocalPosition = rest;
    }

    private void AttachListener(Node pivot)
    {
        // The listener rides on the pivot and goes down with it when the pivot's object is destroyed (a ragdoll
        // replaced, a bike removed); the camera then gives the scene a new one rather than leave it deaf.
        if (listener is not { IsDestroyed: false })
        {
            if (listener is null && !_listenerWasSet) return;
            listener = Runtime.CreateObject("Audio Listener").AddComponent<AudioListener>();
        }
        _listenerWasSet = true;
        listener.SceneObject.SetParent(pivot.Owner, worldPositionStays: false);
        listener.Node.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// The host blends the volumes in turn, each pulling every strength toward its own by its weight, so a blur
    /// volume of strength 0 for the fringe would fade the fringe as the blur rises. The blur volume therefore carries
    /// the fringe volume's present strength, and the two effects stay independent.
    /// </summary>
    private void PassFringeThroughBlur()
    {
        if (MotionBlurVolume is null) return;
        var fringe = ChromaticAberrationVolume;
        MotionBlurVolume.ChromaticAberration = fringe is null ? 0f : fringe.Weight * fringe.ChromaticAberration;
        MotionBlurVolume.Vignette = fringe is null ? 0f : fringe.Weight * fringe.Vignette;
    }
}
