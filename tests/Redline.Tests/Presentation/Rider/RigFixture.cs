// A hand-built rider rig on a bike object standing on a road whose top is at a known height, with simple animators.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Simulation;

namespace Redline.Tests.Presentation.Rider;

/// <summary>
/// Gives rider tests a rig with known numbers, free of the model factory and the skin loader. The
/// constructor builds the road, the bike, the pivots and the animators, then adds a frame hook that
/// updates the rig, so a test only has to change Bike, Rig or Input and run a frame. The hook lives
/// on the bike and ends with it.
/// </summary>
internal sealed class RigFixture
{
    public const float GroundTop = 0.7f;

    public RigFixture(Runtime runtime)
    {
        var road = runtime.CreateObject("road");
        road.Tag = WheelTrigger.RoadTag;
        var box = road.AddComponent<BoxCollider>();
        box.Size = new Vector3(50f, 1f, 50f);
        // The box is 1 high and centred on its node, so a centre at 0.7 - 0.5 = 0.2 puts its top
        // at GroundTop.
        road.Node.Position = new Vector3(0, GroundTop - 0.5f, 0);

        Bike = runtime.CreateObject("bike");
        Bike.Node.Position = new Vector3(0, GroundTop, 0);
        Rig = Bike.AddComponent<BikeRiggingPivot>();
        Rig.inputInterface = Input;
        // Positions are local to the parent, which is the bike unless another is given. Negative x
        // is the rider's right side.
        Node Pivot(string name, Vector3 at, SceneObject? parent = null)
        {
            var o = runtime.CreateObject(name, parent ?? Bike);
            o.Node.LocalPosition = at;
            return o.Node;
        }
        Rig.MongPivot = Pivot("MongPivot", new Vector3(0, 5f, -0.6f));
        Rig.LungTarget = Pivot("LungTarget", new Vector3(0, 6f, -0.2f));
        Rig.VaiPivot = Pivot("VaiPivot", new Vector3(0, 7f, 0.7f));
        Rig.TayPhaiPivot = Pivot("TayPhaiPivot", new Vector3(-1.6f, 5.6f, 1.2f));
        Rig.TayTraiPivot = Pivot("TayTraiPivot", new Vector3(1.6f, 5.6f, 1.2f));
        Rig.CuiTroPhaiPivot = Pivot("CuiTroPhaiPivot", new Vector3(-2.2f, 6.4f, 0.8f));
        Rig.CuiTroTraiPivot = Pivot("CuiTroTraiPivot", new Vector3(2.2f, 6.4f, 0.8f));
        Rig.ChanPhaiPivot = Pivot("ChanPhaiPivot", new Vector3(-1.1f, 2.4f, -1f));
        // A child of the right foot pivot at zero offset: it coincides with the pivot until the
        // rig moves it to put the foot down.
        Rig.ChanPhai_IKOffset = Pivot("ChanPhai_IKOffset", Vector3.Zero, Rig.ChanPhaiPivot.Owner);
        Rig.ChanTraiPivot = Pivot("ChanTraiPivot", new Vector3(1.1f, 2.4f, -1f));
        Rig.DauGoiPhaiPivot = Pivot("DauGoiPhaiPivot", new Vector3(-1.1f, 4.2f, 1.2f));
        Rig.DauGoiTraiPivot = Pivot("DauGoiTraiPivot", new Vector3(1.1f, 4.2f, 1.2f));
        // Start and end lie on one vertical line beside the bike, 3 above and 2 below its origin.
        // The segment has to cross the road top, or the standing foot finds no ground.
        Rig.start_RayTransform = Pivot("Ray Start", new Vector3(-2f, 3f, -0.8f));
        Rig.end_RayTransform = Pivot("Ray End", new Vector3(-2f, -2f, -0.8f));
        Rig.Stand_IKoffset_Distance = new Vector3(0.3f, 0.5f, 0.9f);
        Rig.LookPivot = new Vector3(0, 6, 20);
        Rig.MovingLookPivot = new Vector3(0, 4, 40);
        Rig.LookBlend = Curve.Linear((0f, 0f), (1f, 1f));
        Rig.MovingSwitchCurve = Curve.Linear((0f, 0f), (1f, 2f));

        Rig.MongAnimator = Animator(runtime, "mong", c => c.AddFloat("Wheelie Slider").AddFloat("Moving value").AddBool("isWheelie"));
        Rig.BodyAnimator = Animator(runtime, "body", c => c.AddFloat("Wheelie Slider").AddFloat("Moving value").AddBool("isWheelie"));
        Rig.TayAnimator = Animator(runtime, "tay", c => c.AddBool("isTangGa"));
        Rig.ChanAnimator = Animator(runtime, "chan", c => c.AddBool("isMoving").AddBool("isWheelie", true));

        Bike.AddComponent<FrameHook>().Each = () => Rig.BikeRiggingUpdate(Bike.Node);
    }

    public SceneObject Bike { get; }
    public BikeRiggingPivot Rig { get; }
    public BikeInputInterface Input { get; } = new();

    /// <summary>
    /// The controller gets the parameters its caller lists and a single state that holds a child
    /// named "limb" at zero. The pivots are not under the holder, so these animators leave them in
    /// place and the expected positions stay simple.
    /// </summary>
    private Animator Animator(Runtime runtime, string name, Action<AnimatorController> parameters)
    {
        var holder = runtime.CreateObject(name, Bike);
        runtime.CreateObject("limb", holder);
        var controller = new AnimatorController(name);
        parameters(controller);
        controller.AddState("Still", new AnimationPose().Position("limb", Vector3.Zero));
        var animator = holder.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
