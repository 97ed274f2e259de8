// Animates a bike's moving parts every frame: fork and shock under drive, handlebar wander in a wheelie, spinning wheels.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Game.Bike.Presentation.Skin;

/// <summary>
/// Does not tick itself: the ridden bike, the remote bike and the showroom bike call <see cref="SkinLoaderUpdate"/>
/// once per frame after writing <see cref="speed"/>, <see cref="rearStiffness"/>, <see cref="isWheelie"/> and
/// <see cref="pitchAngle"/>. Heights are 0 at the "Min" node and 1 at the "Max" node of each part.
/// </summary>
public sealed class BikeSkinLoader : Component
{
    /// <summary>Handlebar position: 0 left stop, 1 right stop, 0.5 straight.</summary>
    public float SteerRotationValue = 0.5f;
    public float FrontSuspensionTarget = 0.5f;
    public float RearSuspensionTarget = 0.5f;
    public float frontWheelSpeed;
    public float rearWheelSpeed;

    public SceneObject? SteerObject;
    public Node? SteerLeftTransform;
    public Node? SteerRightTransform;
    /// <summary>Pitch angle (degrees) to the share of steering applied, read clamped to 0..1.</summary>
    public Curve ApplyTurningOnAngle = Curve.Zero;
    /// <summary>Seconds since the wheelie began to a steering position (0..1, 0.5 straight).</summary>
    public Curve TurnDirectionOnTime = Curve.Constant(0.5f);
    public float wheelieTimes;

    public SceneObject? FrontSuspensionObject;
    public Node? FrontSuspensionMinTransform;
    public Node? FrontSuspensionMaxTransform;
    public float currentFrontSusHeight = 0.5f;
    public float FrontSus_AccelerationScale = 0.25f;
    public float FrontSus_Spring = 1.5f;
    public float FrontSus_Damper = 3f;

    public SceneObject? RearForkObject;
    public Node? RearForkMinTransform;
    public Node? RearForkMaxTransform;
    public SceneObject? RearSuspensionView;
    public SceneObject? RearSuspensionLookAtPivot;
    public float MinRearSuspensionScale = 0.9f;
    public float MaxRearSuspensionScale = 1.1f;
    public float currentRearSusHeight = 0.5f;
    public float RearSus_AccelerationScale = 0.35f;
    public float RearSus_Spring = 2f;
    public float RearSus_Damper = 3f;

    public SceneObject? FrontWheelView;
    public SceneObject? RearWheelView;

    /// <summary>Rider input; a record with throttle and clutch off until the bike hands over its own.</summary>
    public BikeInputInterface InputInterface = new();
    /// <summary>Road speed to show (the real move speed).</summary>
    public float speed;
    /// <summary>Rear grip 0..1.</summary>
    public float rearStiffness = 1f;
    public bool isWheelie;
    /// <summary>Pitch in degrees, nose down positive.</summary>
    public float pitchAngle;

    private bool _warnedValues;

    /// <summary>Takes the record's rest heights for fork and shock and places both at once, with no drive.</summary>
    public void SkinLoaderInitialize(BikeSkinInformations skinInfs)
    {
        ArgumentNullException.ThrowIfNull(skinInfs);
        var front = Checked(skinInfs.FrontSusHeight, nameof(skinInfs.FrontSusHeight));
        var rear = Checked(skinInfs.RearSusHeight, nameof(skinInfs.RearSusHeight));
        FrontSuspensionTarget = currentFrontSusHeight = front;
        RearSuspensionTarget = currentRearSusHeight = rear;
        PlaceFork();
        PlaceShock();
    }

    /// <summary>The garage's fork height slider: target and height at once, placed now.</summary>
    public void SetFrontSuspensionTarget(float value)
    {
        FrontSuspensionTarget = currentFrontSusHeight = Checked(value, "front suspension height");
        PlaceFork();
    }

    public void SetRearSuspensionTarget(float value)
    {
        RearSuspensionTarget = currentRearSusHeight = Checked(value, "rear suspension height");
        PlaceShock();
    }

    /// <summary>Once per frame, in the caller's frame hook.</summary>
    public void SkinLoaderUpdate()
    {
        var dt = Time.FrameDeltaTime;
        var input = InputInterface;
        var drive = input is not null && input.Acceleration && !input.Cluth;
        // A value from the network or a broken model must not poison a node for good.
        var shownSpeed = float.IsFinite(speed) ? speed : 0f;
        var grip = float.IsFinite(rearStiffness) ? rearStiffness : 1f;
        var pitch = float.IsFinite(pitchAngle) ? pitchAngle : 0f;

        // Fork.
        var frontTarget = FrontSuspensionTarget;
        float frontRate;
        if (drive && !isWheelie)
        {
            frontTarget -= frontTarget * FrontSus_AccelerationScale;
            frontRate = FrontSus_Spring;
        }
        else frontRate = FrontSus_Damper;
        currentFrontSusHeight = SimMath.Approach(currentFrontSusHeight, frontTarget, frontRate * dt);
        PlaceFork();

        // Shock and swingarm; a wheelie makes no difference here.
        var rearTarget = RearSuspensionTarget;
        float rearRate;
        if (drive)
        {
            rearTarget -= rearTarget * RearSus_AccelerationScale;
            rearRate = RearSus_Spring;
        }
        else rearRate = RearSus_Damper;
        currentRearSusHeight = SimMath.Approach(currentRearSusHeight, rearTarget, rearRate * dt);
        PlaceShock();

        // Handlebar: wanders along the authored path during a wheelie, straight the moment the wheel lands.
        if (isWheelie)
        {
            wheelieTimes += dt;
            SteerRotationValue = (TurnDirectionOnTime.Evaluate(wheelieTimes) - 0.5f) * SimMath.Clamp01(ApplyTurningOnAngle.Evaluate(pitch)) + 0.5f;
        }
        else
        {
            SteerRotationValue = 0.5f;
            wheelieTimes = 0f;
        }
        if (SteerObject is not null && SteerLeftTransform is not null && SteerRightTransform is not null)
            SteerObject.Node.Rotation = PresentationMath.Blend(SteerLeftTransform.Rotation, SteerRightTransform.Rotation, SteerRotationValue);

        // Wheels: the rear one spins faster as it loses grip under drive; a lifted front wheel spins down.
        rearWheelSpeed = drive ? shownSpeed + 120f * (1f - SimMath.Clamp01(grip)) : shownSpeed;
        Spin(RearWheelView, rearWheelSpeed * 20f * dt);
        frontWheelSpeed = isWheelie ? SimMath.Approach(frontWheelSpeed, 0f, 10f * dt) : shownSpeed;
        Spin(FrontWheelView, frontWheelSpeed * 20f * dt);
    }

    private void PlaceFork()
    {
        if (FrontSuspensionObject is null || FrontSuspensionMinTransform is null || FrontSuspensionMaxTransform is null) return;
        var min = FrontSuspensionMinTransform.Position;
        var max = FrontSuspensionMaxTransform.Position;
        FrontSuspensionObject.Node.Position = min + (max - min) * SimMath.Clamp01(currentFrontSusHeight);
    }

    private void PlaceShock()
    {
        if (RearForkObject is not null && RearForkMinTransform is not null && RearForkMaxTransform is not null)
            RearForkObject.Node.Rotation = PresentationMath.Blend(RearForkMinTransform.Rotation, RearForkMaxTransform.Rotation, currentRearSusHeight);
        if (RearSuspensionView is null) return;
        var view = RearSuspensionView.Node;
        if (RearSuspensionLookAtPivot is not null)
        {
            var up = view.Parent?.Up ?? Vector3.UnitY;
            view.Rotation = PresentationMath.LookRotation(RearSuspensionLookAtPivot.Node.Position - view.Position, up);
        }
        var length = MinRearSuspensionScale + SimMath.Clamp01(currentRearSusHeight) * (MaxRearSuspensionScale - MinRearSuspensionScale);
        view.LocalScale = new Vector3(1f, 1f, length);
    }

    /// <summary>Turns a wheel view about its own lateral axis; positive degrees roll it forward.</summary>
    private static void Spin(SceneObject? wheel, float degrees)
    {
        if (wheel is null || degrees == 0f || !float.IsFinite(degrees)) return;
        var node = wheel.Node;
        // Whole turns add nothing; keeping the angle small keeps the rotation exact over long runs.
        degrees %= 360f;
        node.LocalRotation = Quaternion.Normalize(node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f));
    }

    private float Checked(float value, string what)
    {
        if (float.IsFinite(value)) return value;
        if (!_warnedValues)
        {
            _warnedValues = true;
            Log.Warning($"bike '{SceneObject?.Name}': {what} of {value} is not a number; using the middle height 0.5");
        }
        return 0.5f;
    }
}
