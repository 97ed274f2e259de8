// The rider rig on a bike: pivots for hip, back, shoulders, hands, elbows, feet and knees, posed by four animators.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Rider;

/// <summary>
/// The rider (<see cref="Racer"/>) copies these pivots onto its limbs after every frame. The rig does not tick
/// itself: the bike calls <see cref="BikeRiggingUpdate"/> once per frame after writing <see cref="isWheelie"/> and
/// <see cref="currentSpeed"/>. Pivot names follow the authors' words: Mong hip, Vai shoulder, Lung back, Tay hand,
/// CuiTro elbow, Chan foot, DauGoi knee, Phai right, Trai left, TangGa throttle.
/// </summary>
public sealed class BikeRiggingPivot : Component
{
    public const string TangGaParameter = "isTangGa";
    public const string WheelieSliderParameter = "Wheelie Slider";
    public const string MovingParameter = "isMoving";
    public const string MovingValueParameter = "Moving value";
    public const string WheelieParameter = "isWheelie";

    /// <summary>Rider input; a record with throttle and clutch off until the bike hands over its own.</summary>
    public BikeInputInterface inputInterface = new();
    /// <summary>Moving value (0 standing, 1 moving) to the body and hip blend parameter.</summary>
    public Curve MovingSwitchCurve = Curve.Linear((0f, 0f), (1f, 1f));
    public Animator? MongAnimator;
    public Animator? TayAnimator;
    public Animator? BodyAnimator;
    public Animator? ChanAnimator;

    /// <summary>Ground probe: the start point, and the ground point found below it.</summary>
    public Node? start_RayTransform;
    public Node? end_RayTransform;

    /// <summary>Look-target offsets from the bike while standing and while moving, in world axes.</summary>
    public Vector3 LookPivot = new(0f, 6f, 20f);
    public Vector3 MovingLookPivot = new(0f, 5f, 40f);
    /// <summary>The world point the rider looks at.</summary>
    public Vector3 LookTarget;
    /// <summary>Moving value to the blend between the two look offsets (read clamped to 0..1).</summary>
    public Curve LookBlend = Curve.Linear((0f, 0f), (1f, 1f));

    public Node? MongPivot;
    public Node? VaiPivot;
    public Node? LungTarget;
    public Node? TayPhaiPivot;
    public Node? CuiTroPhaiPivot;
    public Node? TayTraiPivot;
    public Node? CuiTroTraiPivot;
    public Node? ChanPhaiPivot;
    /// <summary>Where the right foot is really placed: on its pivot while moving, on the ground at rest.</summary>
    public Node? ChanPhai_IKOffset;
    /// <summary>Only the height is used: how far above the ground the standing right foot is placed.</summary>
    public Vector3 Stand_IKoffset_Distance = new(0f, 0.5f, 0f);
    public Node? DauGoiPhaiPivot;
    public Node? ChanTraiPivot;
    public Node? DauGoiTraiPivot;

    /// <summary>Smoothed wheelie control, 0..1.</summary>
    public float currentWheelieValue = 0.5f;
    /// <summary>0 standing, 1 moving.</summary>
    public float movingAnimationValue;
    public float currentSpeed;
    public bool isWheelie;

    /// <summary>Longest ground probe.</summary>
    public const float ProbeLength = 20f;
    /// <summary>How far below the start the probe aims, and where the ground is assumed when it finds none.</summary>
    public const float ProbeDrop = 5f;

    /// <summary>When the bike starts riding and at every respawn.</summary>
    public void BikeRiggingInitialize()
    {
        currentWheelieValue = 0.5f;
        movingAnimationValue = 0f;
    }

    /// <summary>Once per frame, in the caller's frame hook; <paramref name="currentTransform"/> is the bike's own node.</summary>
    public void BikeRiggingUpdate(Node currentTransform)
    {
        ArgumentNullException.ThrowIfNull(currentTransform);
        var dt = Time.FrameDeltaTime;
        var input = inputInterface ?? new BikeInputInterface();

        ProbeGround();

        TayAnimator?.SetBool(TangGaParameter, input.Acceleration);

        var wheelieControl = float.IsFinite(input.WheelieValue) ? input.WheelieValue : 0f;
        currentWheelieValue = SimMath.Approach(currentWheelieValue, wheelieControl, 10f * dt);
        var slider = 1f - SimMath.Clamp01(currentWheelieValue);
        BodyAnimator?.SetFloat(WheelieSliderParameter, slider);
        MongAnimator?.SetFloat(WheelieSliderParameter, slider);

        // Standing still in a wheelie keeps the pose it had: no foot down, no look change.
        if (!(currentSpeed <= 0f && isWheelie))
        {
            var moving = currentSpeed > 0f;
            ChanAnimator?.SetBool(MovingParameter, moving);
            if (moving)
            {
                movingAnimationValue = SimMath.Approach(movingAnimationValue, 1f, dt);
                if (ChanPhai_IKOffset is not null) ChanPhai_IKOffset.LocalPosition = Vector3.Zero;
            }
            else
            {
                movingAnimationValue = SimMath.Approach(movingAnimationValue, 0f, 2f * dt);
                if (ChanPhai_IKOffset is not null && ChanPhaiPivot is not null && end_RayTransform is not null)
                {
                    var pivot = ChanPhaiPivot.Position;
                    ChanPhai_IKOffset.Position = new Vector3(pivot.X, end_RayTransform.Position.Y + Stand_IKoffset_Distance.Y, pivot.Z);
                }
            }
            var bike = currentTransform.Position;
            var standing = bike + LookPivot;
            var riding = bike + MovingLookPivot;
            LookTarget = standing + (riding - standing) * SimMath.Clamp01(LookBlend.Evaluate(movingAnimationValue));
            var movingValue = MovingSwitchCurve.Evaluate(movingAnimationValue);
            BodyAnimator?.SetFloat(MovingValueParameter, movingValue);
            MongAnimator?.SetFloat(MovingValueParameter, movingValue);
        }

        ChanAnimator?.SetBool(WheelieParameter, false);
        BodyAnimator?.SetBool(WheelieParameter, false);
        MongAnimator?.SetBool(WheelieParameter, false);

        // Pose now with this frame's parameters, whichever order the animators' own frame hooks run in.
        Pose(MongAnimator);
        Pose(BodyAnimator);
        Pose(TayAnimator);
        Pose(ChanAnimator);
    }

    private static void Pose(Animator? animator)
    {
        if (animator is { IsDestroyed: false }) animator.Evaluate();
    }

    /// <summary>Puts the end point 5 units below the start, then onto the first surface a 20-unit ray finds toward it.</summary>
    private void ProbeGround()
    {
        if (start_RayTransform is null || end_RayTransform is null) return;
        var start = start_RayTransform.Position;
        var end = start - Vector3.UnitY * ProbeDrop;
        end_RayTransform.Position = end;
        // The bike's own body is not the ground.
        var ownBody = SceneObject.GetComponentInParent<PhysicsBody>();
        if (Runtime.Physics.Raycast(start, end - start, ProbeLength, out var hit, ignore: ownBody))
            end_RayTransform.Position = hit.Point;
    }
}
