// The other player's bike in an online race: no simulation, it glides to the streamed pose and shows the streamed state.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Online.Records;

namespace Redline.Game.Online;

/// <summary>
/// On every bike template beside the ridden bike. It does not tick itself: the network player builds it, hands
/// it the stream record, calls <see cref="SetToRiding"/>, then <see cref="ClientBikeUpdate"/> each frame and
/// <see cref="ClientBikeFixedUpdate"/> each physics step. While riding the body is kinematic and moved only by
/// the interpolation; after a fall it tumbles under physics.
/// </summary>
public sealed class ClientBike : Bike.BikeComponent
{
    /// <summary>Rotation freezes of the riding body: about y (32) and z (64).</summary>
    public const PhysicsConstraints RidingConstraints = PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ;

    // ---- authored ----
    public BikeCommonSetting bikeCommonSetting = new();
    public WheelieSetting wheelieSetting = new();
    public EngineAdjustSetting engineAdjustSetting = new();
    public SphereCollider? frontWheelCollider;
    public SphereCollider? rearWheelCollider;
    public WheelTrigger? frontWheelTrigger;
    public WheelTrigger? rearWheelTrigger;
    public SceneObject? FallOffColliderGroup;
    public Node? RagdollTransform;

    // ---- found when created: the parts of BikeComponent ----

    /// <summary>The streamed state, shared with the network player (its reader writes, this bike reads).</summary>
    public OtherPlayerStreamVarible? streamVaribles;
    /// <summary>The other player's record; its engine sizes tune this bike's sound and smoke.</summary>
    public OnlinePlayerData? OtherPlayerData;

    public BikeSkinInformations? skinInfs { get; private set; }
    public bool isInitialized { get; private set; }
    public bool isFallOff { get; private set; }
    /// <summary>The last pose given to the body.</summary>
    public Vector3 newPosition { get; private set; }
    public Quaternion newRotation { get; private set; } = Quaternion.Identity;

    private readonly OtherPlayerStreamVarible _idle = new();
    private bool _warnedNoStream;

    /// <summary>The stream record, or an idle one (with one log line) while the network player has not handed it over.</summary>
    private OtherPlayerStreamVarible Stream
    {
        get
        {
            if (streamVaribles is { } stream) return stream;
            if (!_warnedNoStream) Log.Warning($"remote bike '{Name}' has no stream record yet; it shows an idle bike");
            _warnedNoStream = true;
            return _idle;
        }
    }

    /// <summary>By the bike catalogue right after building the other player's bike: shows the skin and holds the bike where it stands.</summary>
    public void ClientBikeInitialize(BikeSkinInformations bikeSkinInformations)
    {
        ArgumentNullException.ThrowIfNull(bikeSkinInformations);
        FallOffColliderGroup?.SetActive(false);
        skinInfs = bikeSkinInformations;
        isFallOff = false;
        skinComponents?.SetSkinComponents(skinInfs);
        skinLoader?.SkinLoaderInitialize(skinInfs);
        bikeRiggingPivot?.BikeRiggingInitialize();
        if (skinComponents is { } skin)
        {
            if (frontWheelCollider is not null && skin.frontWheelRadius > 0f) frontWheelCollider.Radius = skin.frontWheelRadius;
            if (rearWheelCollider is not null && skin.rearWheelRadius > 0f) rearWheelCollider.Radius = skin.rearWheelRadius;
            Bike.Bike.SizeTrigger(frontWheelTrigger, skin.frontWheelRadius);
            Bike.Bike.SizeTrigger(rearWheelTrigger, skin.rearWheelRadius);
        }
        newPosition = Node.Position;
        newRotation = Node.Rotation;
        Set_Ridding_RigConstraints();
        isInitialized = true;
    }

    /// <summary>Kinematic, turning only about the lateral axis, at rest: moved by the interpolation alone.</summary>
    public void Set_Ridding_RigConstraints()
    {
        if (rig is not { } body) return;
        body.Constraints = RidingConstraints;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
    }

    public void Set_Falloff_RigConstraints()
    {
        if (rig is { } body) body.Constraints = PhysicsConstraints.None;
    }

    /// <summary>Binds the bike to the stream's input record and tunes its sound and effects to the other player's engine.</summary>
    public void SetToRiding()
    {
        var input = Stream.inputInterface;
        if (skinLoader is not null) skinLoader.InputInterface = input;
        if (bikeRiggingPivot is not null) bikeRiggingPivot.inputInterface = input;

        var sizes = OtherPlayerData?.Ei ?? new OnlineBikeEngineInformations();
        var mode = new BikeEngineInformations { pistonSize = sizes.ps, crankshaftSize = sizes.cr, finalRatio = 0f };
        engineVaribles?.ApplyEngineVarible(mode, engineAdjustSetting);
        InitializeEffects(input, engineAdjustSetting, mode, isMine: false);
    }

    /// <summary>Each frame (nothing before initialisation): the streamed values to the animated parts, the rig, the sound and the effects.</summary>
    public void ClientBikeUpdate()
    {
        if (!isInitialized) return;
        var stream = Stream;
        if (skinLoader is { } loader)
        {
            loader.speed = stream.currentSpeed;
            loader.rearStiffness = stream.currentStiffness;
            loader.isWheelie = stream.isWheelie;
            loader.pitchAngle = stream.pitchAngle;
            loader.SkinLoaderUpdate();
        }
        if (bikeRiggingPivot is { } pivot)
        {
            pivot.isWheelie = stream.isWheelie;
            pivot.currentSpeed = stream.currentSpeed;
            pivot.BikeRiggingUpdate(Node);
        }
        if (exhaustSoundVFX is { } sound)
        {
            sound.effectRpm = stream.effectRpm;
            sound.CurrentSpeedOnTargetSpeed = stream.currentSpeedOnTargetSpeed;
            sound.ExhaustSoundVFX_Update();
        }
        backfireVFX?.BackfireVFX_Update();
        if (fourStrokeSmokeVFX is { } fourStroke)
        {
            fourStroke.normalizeRpm = stream.effectRpm;
            fourStroke.SmokeVFX_Update();
        }
        if (twoStrokeSmokeVFX is { } twoStroke)
        {
            twoStroke.normalizeRpm = stream.effectRpm;
            twoStroke.SmokeVFX_Update();
        }
        if (slipVFX is { } slip)
        {
            slip.rearStiffness = stream.currentStiffness;
            slip.SlipVfxUpdate();
        }
    }

    /// <summary>
    /// Each physics step while initialised and not fallen: toward the streamed position (unless within the
    /// stopping distance of it plus the speed's forward lead), then toward the streamed rotation. Before the first
    /// pose the bike stands where it was placed: a slow network must not slide it toward the world's origin.
    /// </summary>
    public void ClientBikeFixedUpdate()
    {
        if (!isInitialized || isFallOff || rig is not { } body) return;
        var stream = Stream;
        if (!stream.hasPose) return;
        var step = GameTime.FixedDeltaTime;
        var target = Finite(stream.bikePosition, body.Position);
        var rotationTarget = FiniteRotation(stream.bikeQuaternion, body.Rotation);

        var current = body.Position;
        var zLead = bikeCommonSetting.ZpostionIncreaseInterpolation_OnSpeed.Evaluate(stream.currentSpeed);
        var distance = Vector3.Distance(current, target + new Vector3(0f, 0f, zLead));
        if (distance > bikeCommonSetting.ClientStoppingDistance)
        {
            var t = Math.Clamp(bikeCommonSetting.ClientMoveSpeed * step, 0f, 1f);
            newPosition = current + (target - current) * t;
            body.MovePosition(newPosition);
        }

        var turn = Math.Clamp(bikeCommonSetting.ClientRotationSpeed * step, 0f, 1f);
        newRotation = Quaternion.Normalize(Quaternion.Slerp(body.Rotation, rotationTarget, turn));
        body.MoveRotation(newRotation);
    }

    /// <summary>The other rider fell: the body is freed and thrown as the ridden bike is, from the streamed speed.</summary>
    public void OnFallOff()
    {
        isFallOff = true;
        Set_Falloff_RigConstraints();
        exhaustSoundVFX?.FallOffVolumeSetting();
        if (rig is { } body) body.IsKinematic = false;
        FallOffColliderGroup?.SetActive(true);
        if (rig is not { } free) return;
        var s = Stream.currentSpeed;
        free.AddForce(Vector3.UnitZ * wheelieSetting.FallOffForwardForceOnSpeed.Evaluate(s));
        free.AddTorque(Node.Forward * wheelieSetting.FallOffForwardTorqueOnSpeed.Evaluate(s));
        free.AddTorque(Node.Up * wheelieSetting.FallOffUpTorqueOnSpeed.Evaluate(s));
    }

    /// <summary>The other rider respawned: riding again from wherever the bike came to rest; the interpolation carries it on.</summary>
    public void OnRespawn()
    {
        isFallOff = false;
        bikeRiggingPivot?.BikeRiggingInitialize();
        exhaustSoundVFX?.ResetAllValue();
        Set_Ridding_RigConstraints();
        FallOffColliderGroup?.SetActive(false);
    }

    private static Vector3 Finite(Vector3 v, Vector3 fallback) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : fallback;

    /// <summary>A streamed rotation that is not a usable quaternion keeps the bike turned as it is.</summary>
    private static Quaternion FiniteRotation(Quaternion q, Quaternion fallback)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return fallback;
        return q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : fallback;
    }
}
