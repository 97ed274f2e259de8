// The bike's per-frame update: the drivetrain models, the shift, the presentation components and the output record, in one fixed order.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike;

public sealed partial class Bike
{
    /// <summary>How far the seat-height ray reaches below the bike's origin.</summary>
    public const float SeatRayLength = 10f;

    /// <summary>
    /// A resting body sinks a few millimetres into the road, and a ray that starts inside the road does not hit
    /// it; the seat-height ray therefore starts this far above the origin (its reach below the origin stays
    /// <see cref="SeatRayLength"/>).
    /// </summary>
    private const float SeatRayLift = 0.5f;

    /// <summary>
    /// Once per frame, by the player controller in its frame hook; nothing happens before <see cref="SetToRiding"/>.
    /// Each step uses what the steps before it wrote.
    /// </summary>
    public void BikeUpdate()
    {
        if (!isRiding) return;
        var dt = Time.FrameDeltaTime;
        var now = Time.TimeAsDouble;

        // 1-2. Ground contact of the front wheel and the pitch.
        isWheelie = frontWheelTrigger is null || !frontWheelTrigger.isGrounded;
        currentPitchAngle = PitchAngleFromEuler(Node.EulerAngles.X);

        // 3-5. Engine, transmission and the automatic shift, in the drivetrain's order.
        switch (DrivetrainOrder.EngineTransmissionShift(engine, transmission, autoShift, dt, now, isFallOff))
        {
            case ShiftChange.Up:
                shiftSoundVFX?.PlayNextGearAudio();
                backfireVFX?.CallShiftNextBackFire();
                break;
            case ShiftChange.Down:
                shiftSoundVFX?.PlayPreGearAudio();
                break;
        }

        // 6. Wheelie torque.
        DrivetrainOrder.Wheelie(wheelie, transmission, stabilityVaribles);

        // 7. Engine sound.
        if (exhaustSoundVFX is { } sound)
        {
            sound.effectRpm = engine.effectRPM;
            sound.ExhaustSoundVFX_Update();
        }

        // 8. Rear grip.
        DrivetrainOrder.RearGrip(rearStiffness, stabilityVaribles, engine, realMoveSpeed, dt);

        // 9-12. Exhaust and tyre effects.
        backfireVFX?.StopAccelerationBackfire();
        if (fourStrokeSmokeVFX is { } fourStroke)
        {
            fourStroke.normalizeRpm = engine.normalizeRPM;
            fourStroke.AcclerationSmoke();
            fourStroke.IdleBoostSmoke();
        }
        if (twoStrokeSmokeVFX is { } twoStroke)
        {
            twoStroke.normalizeRpm = engine.normalizeRPM;
            twoStroke.IdleSmoke();
            twoStroke.AcclerationSmoke();
        }
        if (slipVFX is { } slip)
        {
            slip.rearStiffness = rearStiffness.currentStiffness;
            slip.SlipVfxUpdate();
        }

        // 13. Animated parts.
        if (skinLoader is { } loader)
        {
            loader.speed = realMoveSpeed;
            loader.rearStiffness = rearStiffness.currentStiffness;
            loader.isWheelie = isWheelie;
            loader.pitchAngle = currentPitchAngle;
            loader.SkinLoaderUpdate();
        }

        // 14. Rider rig.
        if (bikeRiggingPivot is { } pivot)
        {
            pivot.isWheelie = isWheelie;
            pivot.currentSpeed = transmission.currentSpeed;
            pivot.BikeRiggingUpdate(Node);
        }

        // 15. Dashboard.
        OutputInterface.RPM = engine.effectRPM;
        OutputInterface.BoostPower = engine.currentBoostPower;
        OutputInterface.Gear = transmission.currentGear;
        OutputInterface.Speed = realMoveSpeed;
        OutputInterface.RpmOnSpeed = transmission.currentSpeedOnTargetSpeed;

        // 16. Seat height, once, the first time both wheels stand on the road.
        if (stabilityVaribles.currentSeatHeight == 0f) MeasureSeatHeight();
    }

    private void MeasureSeatHeight()
    {
        if (frontWheelTrigger is not { isGrounded: true } || rearWheelTrigger is not { isGrounded: true }) return;
        if (stabilityVaribles.SeatPosition is not { } seat) return;
        var origin = Node.Position;
        if (!Runtime.Physics.Raycast(origin + Vector3.UnitY * SeatRayLift, -Vector3.UnitY, SeatRayLength + SeatRayLift, out var hit, ignore: rig))
            return;
        stabilityVaribles.currentSeatHeight = Vector3.Distance(seat.Position, hit.Point);
    }
}
