// The rider rig's four authored state machines (hip, body, arms, legs) and the rest places of every pivot, per bike.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;

namespace Redline.Game.Content.Models;

/// <summary>
/// Poses are local to each pivot's parent: the hip, back, shoulder, elbow, foot and knee pivots hang at identity
/// under the rig, so theirs are in bike axes; the hands hang on the steering and are in the steering frame.
/// "Moving value" blends the standing pose (0) into riding (1); "Wheelie Slider" blends a rider leaning back to
/// hold a wheelie (0) into the ordinary forward lean (1).
/// </summary>
public sealed class BikeRigAnimations
{
    /// <summary>
    /// The poses below address pivots by these path strings, so each one has to match the node
    /// names in the rig's hierarchy. The elbow paths start at the rider rig and the hand paths at
    /// the steering, which is why the two use different frames.
    /// </summary>
    public const string MongPath = "MongPivot";
    public const string LungPath = "LungTarget";
    public const string VaiPath = "VaiPivot";
    public const string RightElbowPath = "Rider Rig/Tay/CuiTroPhaiPivot";
    public const string LeftElbowPath = "Rider Rig/Tay/CuiTroTraiPivot";
    public const string RightHandPath = "Steer/TayPhaiPivot";
    public const string LeftHandPath = "Steer/TayTraiPivot";

    /// <summary>
    /// Places are worked out in dependency order: seat to hip, hip to back and shoulders, pegs to
    /// feet and knees, grips to hands. A change to the seat therefore carries the whole torso and
    /// the elbows with it.
    /// </summary>
    public BikeRigAnimations(BikeLayout layout)
    {
        var s = layout.Style;
        var hipY = s.SeatPoint.Y + 0.45f;
        // The seat point is a 2D side-view point: its X runs along the bike and becomes z here,
        // while its Y is height.
        var hipZ = s.SeatPoint.X;
        Hip = new Vector3(0, hipY, hipZ);
        HipWheelie = Hip + new Vector3(0, 0.02f, -0.5f);
        // Negative x is the rider's right, so at rest the hip shifts 0.5 towards the foot that
        // goes down and sits 0.23 lower than when riding (0.22 against 0.45 above the seat).
        HipStand = new Vector3(-0.5f, s.SeatPoint.Y + 0.22f, hipZ + 0.15f);
        Lung = Hip + new Vector3(0, 1.12f, 0.5f);
        Vai = Hip + new Vector3(0, 2.1f, 1.45f);
        // The wheelie offsets start from the wheelie hip, which is itself 0.5 further back.
        // Measured from the riding hip the back is at z -0.3 instead of 0.5, and the shoulders at
        // 0.25 instead of 1.45.
        LungWheelie = HipWheelie + new Vector3(0, 1.2f, 0.2f);
        VaiWheelie = HipWheelie + new Vector3(0, 2.4f, 0.75f);
        LungStand = HipStand + new Vector3(0.05f, 1.2f, 0.3f);
        VaiStand = HipStand + new Vector3(0.1f, 2.35f, 1.0f);

        var pegs = layout.Pegs;
        // The foot pivot sits 0.28 inboard of the peg point, and the minus sign puts it on the
        // right: a peg x of 1 gives -0.72.
        RightFoot = new Vector3(-(pegs.X - 0.28f), pegs.Y + 0.56f, pegs.Z - 0.42f);
        LeftFoot = ShapeKit.Mirror(RightFoot);
        RightKnee = new Vector3(-1.05f, pegs.Y + 2.3f, pegs.Z + 1.9f);
        LeftKnee = ShapeKit.Mirror(RightKnee);
        RightFootStand = new Vector3(-2.15f, pegs.Y + 0.4f, pegs.Z + 0.1f);
        RightKneeStand = new Vector3(-2.3f, pegs.Y + 2.2f, pegs.Z + 1.6f);
        // Elbows are placed from the hip height and seat, not from the bars, so a change of bar
        // shape moves the hands but leaves these where they are.
        RightElbow = new Vector3(-2.3f, hipY + 1.55f, hipZ + 1.5f);
        RightElbowThrottle = new Vector3(-2.45f, hipY + 2.05f, hipZ + 1.3f);
        RightHand = Steer(layout, layout.Grip(-1f));
        LeftHand = Steer(layout, layout.Grip(1f));
        // Shares x and z with the standing foot so the probe is over the spot where that foot
        // lands; the height of 3 is fixed and doesn't follow the pegs.
        ProbeStart = new Vector3(RightFootStand.X, 3f, RightFootStand.Z);

        // The builders read the places assigned above, so they have to run last; called earlier
        // they would bake zero vectors into the poses.
        Mong = BuildMong();
        Body = BuildBody();
        Tay = BuildTay();
        Chan = BuildChan();
    }

    public Vector3 Hip { get; }
    public Vector3 HipWheelie { get; }
    public Vector3 HipStand { get; }
    public Vector3 Lung { get; }
    public Vector3 Vai { get; }
    public Vector3 LungWheelie { get; }
    public Vector3 VaiWheelie { get; }
    public Vector3 LungStand { get; }
    public Vector3 VaiStand { get; }
    public Vector3 RightFoot { get; }
    public Vector3 LeftFoot { get; }
    public Vector3 RightKnee { get; }
    public Vector3 LeftKnee { get; }
    public Vector3 RightFootStand { get; }
    public Vector3 RightKneeStand { get; }
    public Vector3 RightElbow { get; }
    public Vector3 LeftElbow => ShapeKit.Mirror(RightElbow);
    public Vector3 RightElbowThrottle { get; }
    /// <summary>Grip centres in the steering frame.</summary>
    public Vector3 RightHand { get; }
    public Vector3 LeftHand { get; }
    /// <summary>Where the ground probe starts: above the place the right foot goes down.</summary>
    public Vector3 ProbeStart { get; }
    /// <summary>How far above the ground the standing right foot's ankle is.</summary>
    public Vector3 StandOffset { get; } = new(0f, 0.55f, 0f);
    public Vector3 LookPivot { get; } = new(0f, 6f, 25f);
    public Vector3 MovingLookPivot { get; } = new(0f, 4f, 45f);

    public AnimatorController Mong { get; }
    public AnimatorController Body { get; }
    public AnimatorController Tay { get; }
    public AnimatorController Chan { get; }

    /// <summary>
    /// Grip points come in bike axes but the hand pivots are children of the steering, so the point
    /// is carried into that frame before it can serve as a local position.
    /// </summary>
    private static Vector3 Steer(BikeLayout l, Vector3 bikePoint) =>
        Vector3.Transform(bikePoint, BikeLayout.Local(l.SteerPose));

    /// <summary>
    /// Takes degrees, unlike the axis-angle rotations in the arm and leg poses, which are in
    /// radians.
    /// </summary>
    private static Quaternion Lean(float forwardDegrees, float rightDegrees = 0f) => Node.FromEuler(new Vector3(forwardDegrees, 0f, rightDegrees));

    /// <summary>
    /// Declares the parameters that one controller's blend trees and conditions name. The wheelie
    /// flag has no switch of its own: it is added whenever tangGa is false, so the arms go without
    /// it.
    /// </summary>
    private static AnimatorController Parameters(string name, bool slider, bool moving, bool tangGa, bool isMoving)
    {
        var c = new AnimatorController(name);
        if (tangGa) c.AddBool(BikeRiggingPivot.TangGaParameter);
        // Starting at 1 selects the ordinary forward lean, so a wheelie lean appears only once the
        // slider is driven down.
        if (slider) c.AddFloat(BikeRiggingPivot.WheelieSliderParameter, 1f);
        if (isMoving) c.AddBool(BikeRiggingPivot.MovingParameter);
        if (moving) c.AddFloat(BikeRiggingPivot.MovingValueParameter, 0f);
        if (!tangGa) c.AddBool(BikeRiggingPivot.WheelieParameter);
        return c;
    }

    /// <summary>Standing, riding and wheelie poses blended by the two floats, and a wheelie-stand state for the flag.</summary>
    private static void RideAndWheelieStand(AnimatorController c, AnimationPose stand, AnimationPose ride, AnimationPose lean, AnimationPose wheelieStand)
    {
        // The lean tree is nested as the riding end of the moving tree, so the slider has no
        // effect at standstill. With both floats at 0.5 the result is half stand, a quarter lean
        // and a quarter ride.
        var riding = new AnimationBlendTree(BikeRiggingPivot.WheelieSliderParameter).Add(0f, lean).Add(1f, ride);
        var tree = new AnimationBlendTree(BikeRiggingPivot.MovingValueParameter).Add(0f, stand).Add(1f, riding);
        var main = c.AddState("Ride", tree);
        var up = c.AddState("Wheelie Stand", wheelieStand);
        // The two transitions test opposite values of one flag, so they can't both be satisfied
        // and bounce between states.
        c.AddTransition(main, up, 0.25f).When(BikeRiggingPivot.WheelieParameter, true);
        c.AddTransition(up, main, 0.25f).When(BikeRiggingPivot.WheelieParameter, false);
    }

    private AnimatorController BuildMong()
    {
        var c = Parameters("Mong", slider: true, moving: true, tangGa: false, isMoving: false);
        // Poses set position and rotation on the same pivot, so any two being blended cover the
        // same channels.
        AnimationPose Pose(string n, Vector3 p, Quaternion r) => new AnimationPose(n).Position(MongPath, p).Rotation(MongPath, r);
        // The order is stand, ride, lean, wheelie stand. All four share a type, so swapped
        // arguments would still compile.
        RideAndWheelieStand(c,
            Pose("Hip Stand", HipStand, Lean(4f, 7f)),
            Pose("Hip Ride", Hip, Lean(12f)),
            Pose("Hip Wheelie", HipWheelie, Lean(-6f)),
            Pose("Hip Wheelie Stand", Hip + new Vector3(0, 0.9f, -0.3f), Lean(20f)));
        return c;
    }

    private AnimatorController BuildBody()
    {
        var c = Parameters("Body", slider: true, moving: true, tangGa: false, isMoving: false);
        // The back takes 0.6 of the shoulders' lean, which spreads the bend along the spine: 42
        // degrees when riding gives 25.2 at the back.
        AnimationPose Pose(string n, Vector3 lung, Vector3 vai, float lean) =>
            new AnimationPose(n).Position(LungPath, lung).Position(VaiPath, vai).Rotation(VaiPath, Lean(lean)).Rotation(LungPath, Lean(lean * 0.6f));
        // The wheelie stand lifts back and shoulders by 0.9, the same as the hip pose in
        // BuildMong; change them together or the torso stretches.
        RideAndWheelieStand(c,
            Pose("Body Stand", LungStand, VaiStand, 20f),
            Pose("Body Ride", Lung, Vai, 42f),
            Pose("Body Wheelie", LungWheelie, VaiWheelie, 14f),
            Pose("Body Wheelie Stand", Lung + new Vector3(0, 0.9f, -0.1f), Vai + new Vector3(0, 0.9f, -0.4f), 30f));
        return c;
    }

    /// <summary>Arms: the throttle hand rolls back and both elbows come up while the throttle is open.</summary>
    private AnimatorController BuildTay()
    {
        var c = Parameters("Tay", slider: false, moving: false, tangGa: true, isMoving: false);
        var idle = new AnimationPose("Arms Idle")
            .Position(RightElbowPath, RightElbow).Position(LeftElbowPath, LeftElbow)
            .Position(RightHandPath, RightHand).Rotation(RightHandPath, Quaternion.Identity)
            .Position(LeftHandPath, LeftHand).Rotation(LeftHandPath, Quaternion.Identity);
        // Hand positions match the idle pose so the fists stay on the grips. Only the right hand
        // turns, by 0.45 radians (about 26 degrees), while the elbows rise 0.5 and move 0.15
        // outwards.
        var open = new AnimationPose("Arms Throttle")
            .Position(RightElbowPath, RightElbowThrottle).Position(LeftElbowPath, ShapeKit.Mirror(RightElbowThrottle))
            .Position(RightHandPath, RightHand).Rotation(RightHandPath, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f))
            .Position(LeftHandPath, LeftHand).Rotation(LeftHandPath, Quaternion.Identity);
        var a = c.AddState("Idle", idle);
        var b = c.AddState("Throttle", open);
        // Opening blends faster than closing, 0.12 against 0.2.
        c.AddTransition(a, b, 0.12f).When(BikeRiggingPivot.TangGaParameter, true);
        c.AddTransition(b, a, 0.2f).When(BikeRiggingPivot.TangGaParameter, false);
        return c;
    }

    /// <summary>Legs: the right foot comes off the peg to go down at rest; both feet on the pegs while moving.</summary>
    private AnimatorController BuildChan()
    {
        var c = Parameters("Chan", slider: false, moving: false, tangGa: false, isMoving: true);
        // The turn is negated because a positive angle about y swings the toe (+z) towards +x,
        // which is inwards for the right foot. The left foot is always unrotated.
        AnimationPose Pose(string n, Vector3 rightFoot, Vector3 rightKnee, float toeOut, Vector3 leftFoot, Vector3 leftKnee) => new AnimationPose(n)
            .Position("ChanPhaiPivot", rightFoot).Rotation("ChanPhaiPivot", Quaternion.CreateFromAxisAngle(Vector3.UnitY, -toeOut))
            .Position("DauGoiPhaiPivot", rightKnee)
            .Position("ChanTraiPivot", leftFoot).Rotation("ChanTraiPivot", Quaternion.Identity)
            .Position("DauGoiTraiPivot", leftKnee);
        var stand = c.AddState("Stand", Pose("Legs Stand", RightFootStand, RightKneeStand, 0.35f, LeftFoot, LeftKnee));
        var ride = c.AddState("Ride", Pose("Legs Ride", RightFoot, RightKnee, 0f, LeftFoot, LeftKnee));
        var up = c.AddState("Wheelie Stand", Pose("Legs Wheelie Stand", RightFoot + new Vector3(0, 0, 0.1f), RightKnee + new Vector3(0, 0.6f, 0.3f), 0f,
            LeftFoot + new Vector3(0, 0, 0.1f), LeftKnee + new Vector3(0, 0.6f, 0.3f)));
        // Both moves between stand and ride also require the wheelie flag to be false, so they
        // don't compete with the any-state transition below.
        c.AddTransition(stand, ride, 0.3f).When(BikeRiggingPivot.MovingParameter, true).When(BikeRiggingPivot.WheelieParameter, false);
        c.AddTransition(ride, stand, 0.35f).When(BikeRiggingPivot.MovingParameter, false).When(BikeRiggingPivot.WheelieParameter, false);
        c.AddAnyStateTransition(up, 0.25f).When(BikeRiggingPivot.WheelieParameter, true);
        // Leaving a wheelie leads to the ride state even if the bike has stopped; with the moving
        // flag false, the ride-to-stand transition then puts the foot down.
        c.AddTransition(up, ride, 0.25f).When(BikeRiggingPivot.WheelieParameter, false);
        return c;
    }
}
