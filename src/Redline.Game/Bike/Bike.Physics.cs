// The bike's physics half: the physics-step move and wheelie torque, the fall-off, the respawn and the return to the start line.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike;

public sealed partial class Bike
{
    /// <summary>Height the bike is dropped from at a respawn (world y).</summary>
    public const float RespawnHeight = 5f;

    /// <summary>
    /// The body's centre of mass while ridden, in the bike's own axes, or null to take the colliders' own.
    /// The wheelie torques are sized against it: gravity holds the front wheel down with its weight times the
    /// distance from the rear axle. A fallen bike tumbles about its colliders' own centre instead.
    /// </summary>
    public Vector3? RidingCenterOfMass;
    /// <summary>Angular drag of the body while ridden (steadies the pitch) and after a fall (lets it tumble).</summary>
    public float RidingAngularDrag = 0.05f;
    public float FallenAngularDrag = 0.05f;

    // The road under the bike as last looked up, and the frame it was looked up in.
    private bool _groundFound;
    private float _groundHeight;
    private float _groundFriction;
    private long _groundFrame = -1;

    /// <summary>
    /// Once per physics step, by the player controller; nothing happens before <see cref="SetToRiding"/> or while
    /// fallen. Applies the wheelie torque and moves the body forward by the real move speed: the bike's forward
    /// motion comes only from here, its height and pitch from the physics engine.
    /// </summary>
    public void BikeFixedUpdate()
    {
        if (!isRiding || isFallOff || rig is not { } body) return;
        wheelie.wheelieFixedUpdate(new BikeWheelieBody(body), isWheelie);
        realMoveSpeed = DrivetrainOrder.RealMoveSpeed(transmission, rearStiffness, slipSetting);
        var step = GameTime.FixedDeltaTime;
        body.MovePosition(body.Position + Vector3.UnitZ * (realMoveSpeed * bikeCommonSetting.SpeedMoveScale * step));
        CancelSlidingFriction(body);
    }

    /// <summary>
    /// The physics step slides the bike along the road rather than rolling it, so the road's friction drags at
    /// the tyres like a locked wheel and pitches the nose down by friction × weight × the height of the centre of
    /// mass above the road, the more the higher a wheelie lifts it. A rolling wheel makes no such torque: it is
    /// given back here, so the pitch answers the wheelie torque and gravity alone, whatever the road's friction.
    /// Contacts take the larger friction of the two sides.
    /// </summary>
    private void CancelSlidingFriction(PhysicsBody body)
    {
        if (realMoveSpeed <= 0f || !AnyWheelGrounded) return;
        ProbeGround(body);
        if (!_groundFound) return;
        var height = body.WorldCenterOfMass.Y - _groundHeight;
        if (!(height > 0f)) return;
        var weight = body.Mass * MathF.Abs(Runtime.Physics.Gravity.Y);
        new BikeWheelieBody(body).AddPitchTorque(MathF.Max(body.Friction, _groundFriction) * weight * height);
    }

    /// <summary>The road under the bike: looked up once a frame (the physics steps of one frame share it).</summary>
    private void ProbeGround(PhysicsBody body)
    {
        var frame = Time.FrameCount;
        if (frame == _groundFrame) return;
        _groundFrame = frame;
        var origin = Node.Position + Vector3.UnitY * SeatRayLift;
        _groundFound = Runtime.Physics.Raycast(origin, -Vector3.UnitY, SeatRayLength + SeatRayLift, out var ground, ignore: body);
        if (!_groundFound) return;
        _groundHeight = ground.Point.Y;
        // A collider on a body takes the body's friction; a static one has its own.
        _groundFriction = ground.Body?.Friction ?? ground.Collider.Friction;
    }

    private bool AnyWheelGrounded => frontWheelTrigger is { isGrounded: true } || rearWheelTrigger is { isGrounded: true };

    /// <summary>
    /// The rider falls off: the body is freed, the wheels stop being solid, the fall-off colliders take over and
    /// the bike is pushed along the track and set spinning by the fall-off curves at the current road speed.
    /// The per-frame update keeps running; the physics step stops moving the bike.
    /// </summary>
    public void SetToFallOff()
    {
        isFallOff = true;
        var position = Node.Position;
        FallOffPosition = new Vector3(position.X, 0f, position.Z);
        exhaustSoundVFX?.FallOffVolumeSetting();
        skinComponents?.DisableWheelCollider();
        FallOffColliderGroup?.SetActive(true);
        if (rig is not { } body) return;
        body.Constraints = PhysicsConstraints.None;
        UseFallenBody();

        var s = transmission.currentSpeed;
        body.AddForce(Vector3.UnitZ * wheelieSetting.FallOffForwardForceOnSpeed.Evaluate(s));
        body.AddTorque(Node.Forward * wheelieSetting.FallOffForwardTorqueOnSpeed.Evaluate(s));
        body.AddTorque(Node.Up * wheelieSetting.FallOffUpTorqueOnSpeed.Evaluate(s));
    }

    /// <summary>
    /// After a fall: riding constraints, a standing start, the engine sound restored, and the bike dropped level from
    /// <see cref="RespawnHeight"/> where it fell, on its wheels again.
    /// </summary>
    public void AfterFallOffRespawn()
    {
        Set_Ridding_RigConstraints();
        ResetModels();
        bikeRiggingPivot?.BikeRiggingInitialize();
        exhaustSoundVFX?.ResetAllValue();
        Place(new Vector3(FallOffPosition.X, RespawnHeight, FallOffPosition.Z));
        skinComponents?.EnableWheelCollider();
        FallOffColliderGroup?.SetActive(false);
        UseRidingBody();
        isFallOff = false;
    }

    /// <summary>
    /// Back to the start line, level and still, at a standing start. Leaves the fall state, the constraints and
    /// the colliders as they are (a pending return right after a respawn comes through here too).
    /// </summary>
    public void SetToStartPosition()
    {
        Place(startTransformPosition);
        if (rig is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ResetModels();
    }

    /// <summary>The body may turn only about the world lateral axis (pitch); it stops, and is moved by physics from now on.</summary>
    public void Set_Ridding_RigConstraints()
    {
        if (rig is not { } body) return;
        body.IsKinematic = false;
        body.Constraints = PhysicsConstraints.FreezeRotationY | PhysicsConstraints.FreezeRotationZ;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Puts the bike at a world position, level (every Euler angle 0).</summary>
    private void Place(Vector3 position)
    {
        if (rig is { } body)
        {
            body.Rotation = Quaternion.Identity;
            body.Position = position;
        }
        else
        {
            Node.Rotation = Quaternion.Identity;
            Node.Position = position;
        }
    }

    private void UseRidingBody()
    {
        if (rig is not { } body) return;
        if (RidingCenterOfMass is { } centre) body.CenterOfMass = centre;
        body.AngularDrag = RidingAngularDrag;
    }

    private void UseFallenBody()
    {
        if (rig is not { } body) return;
        body.ResetCenterOfMass();
        body.AngularDrag = FallenAngularDrag;
    }
}
