// Animator state machines: bool and float transitions, blend timing, blend trees, layers, clips and bad names.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Media;

/// <summary>
/// Runs animator controllers on a small rig and checks the resulting arm pose, state name, events
/// and log. Controllers are built in code from states, transitions and parameters, then Rig
/// attaches one to an object with a child named Arm. A test sets parameters, steps the host at a
/// fixed frame length, and reads the arm's local position, where each state has its own height so
/// that blends can be read as numbers. The log is static and shared, so it is cleared before each
/// test.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// At this length 6 frames make 0.1 s and 30 make 0.5 s, the conversion behind the frame counts
    /// in these tests.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = new(Frame);

    public AnimatorTests() => Log.ClearRecent();
    public void Dispose() => _host.Dispose();

    /// <summary>An object with a child "Arm" and an animator playing the controller.</summary>
    private (Animator animator, Node arm) Rig(AnimatorController controller)
    {
        var root = _host.Runtime.CreateObject("rig");
        // Poses find their targets by child name, so this name must match the one used in ArmAt.
        var arm = _host.Runtime.CreateObject("Arm", root);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm.Node);
    }

    /// <summary>
    /// The pose names a position and nothing else, so the arm's rotation and scale are left out of
    /// the blend.
    /// </summary>
    private static AnimationPose ArmAt(float y) => new AnimationPose().Position("Arm", new Vector3(0, y, 0));

    /// <summary>Off (arm at 0) and On (arm at 10), switched by the bool "isOn" with blends of the given seconds.</summary>
    private static AnimatorController OnOff(float blend)
    {
        var c = new AnimatorController("on-off").AddBool("isOn");
        var off = c.AddState("Off", ArmAt(0));
        var on = c.AddState("On", ArmAt(10));
        // Both conditions read the same bool with opposite values, so exactly one direction is
        // open at a time and the states cannot flip back and forth.
        c.AddTransition(off, on, blend).When("isOn", true);
        c.AddTransition(on, off, blend).When("isOn", false);
        return c;
    }

    /// <summary>
    /// The expected easing, flat at both ends: a share of 0.2 gives 0.04 × 2.6 = 0.104, so the arm
    /// stands at 1.04 instead of 2.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>
    /// The share is framesAfter over the 30 frames of a half-second blend, so 6 frames give 0.2; 45
    /// frames must hold at 1 and not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(6, 0.2f)]
    [InlineData(15, 0.5f)]
    [InlineData(24, 0.8f)]
    [InlineData(30, 1f)]
    [InlineData(45, 1f)]
    public void A_bool_transition_blends_with_smoothstep_over_its_duration(int framesAfter, float share)
    {
        var (animator, arm) = Rig(OnOff(0.5f));
        _host.RunFrames(3);
        Assert.Equal("Off", animator.CurrentStateName);

        animator.SetBool("isOn", true);
        _host.RunFrames(1 + framesAfter); // the transition starts in the first of these frames
        // The name switches to the target as soon as the blend starts, so it reads On even at
        // share 0, while the arm is still at 0.
        Assert.Equal("On", animator.CurrentStateName);
        Assert.Equal(10f * Smooth(share), arm.LocalPosition.Y, 2);
        Assert.Equal(share < 1f, animator.IsInTransition());
    }

    [Fact]
    public void A_zero_length_transition_switches_in_the_same_frame()
    {
        var (animator, arm) = Rig(OnOff(0f));
        _host.RunFrames(2);
        animator.SetBool("isOn", true);
        // One frame has to both take the transition and write the new pose.
        _host.RunFrames(1);
        Assert.Equal(10f, arm.LocalPosition.Y, 4);
        Assert.False(animator.IsInTransition());
    }

    /// <summary>
    /// The cases at exactly 0.5 and 0.1 prove the strictness: 0.5 does not start the run and 0.1
    /// does not end it.
    /// </summary>
    [Fact]
    public void Float_conditions_compare_strictly_above_and_below_their_thresholds()
    {
        var c = new AnimatorController("gait").AddFloat("speed");
        var idle = c.AddState("Idle", ArmAt(0));
        var run = c.AddState("Run", ArmAt(1));
        c.AddTransition(idle, run, 0.1f).WhenGreater("speed", 0.5f);
        c.AddTransition(run, idle, 0.1f).WhenLess("speed", 0.1f);
        var (animator, _) = Rig(c);

        // Between the thresholds the state holds whichever way it came (hysteresis).
        var steps = new (float speed, string state)[]
        {
            (0.3f, "Idle"), (0.5f, "Idle"), (0.51f, "Run"), (0.3f, "Run"), (0.1f, "Run"), (0.09f, "Idle"), (0.3f, "Idle"),
        };
        foreach (var (speed, state) in steps)
        {
            animator.SetFloat("speed", speed);
            // The blend lasts about 6 frames, but two are enough here because the state name
            // changes when the transition starts.
            _host.RunFrames(2);
            Assert.True(state == animator.CurrentStateName, $"speed {speed}: expected {state}, was {animator.CurrentStateName}");
        }
    }

    [Fact]
    public void An_interrupting_transition_blends_out_of_the_pose_on_screen_without_a_jump()
    {
        var (animator, arm) = Rig(OnOff(1f));
        _host.RunFrames(1);
        animator.SetBool("isOn", true);
        _host.RunFrames(31); // half way: y = 5
        var before = arm.LocalPosition.Y;
        Assert.Equal(5f, before, 1);

        animator.SetBool("isOn", false);
        _host.RunFrames(1);
        Assert.Equal("Off", animator.CurrentStateName);
        // Smoothstep is steepest at half way, with slope 1.5, so one frame moves the arm at most
        // 10 × 1.5 / 60 = 0.25, inside the 0.3 allowed. Blending from the On pose instead would
        // jump to 10.
        Assert.InRange(arm.LocalPosition.Y, before, before + 0.3f); // at most one frame's progress on
        // The new blend takes its own full second from the interruption, which is these 60 frames.
        _host.RunFrames(60);
        Assert.Equal(0f, arm.LocalPosition.Y, 3);
        Assert.False(animator.IsInTransition());
    }

    [Fact]
    public void An_any_state_transition_fires_from_every_state_but_does_not_restart_its_own_target()
    {
        var c = OnOff(0f).AddBool("fallen");
        var fallen = c.AddState("Fallen", ArmAt(-5));
        c.AddAnyStateTransition(fallen, 0f).When("fallen", true);
        var (animator, arm) = Rig(c);
        // The rig is moved to On first, so the any-state transition is taken from a state other
        // than the default one.
        animator.SetBool("isOn", true);
        _host.RunFrames(2);

        animator.SetBool("fallen", true);
        _host.RunFrames(30);
        Assert.Equal("Fallen", animator.CurrentStateName);
        Assert.Equal(-5f, arm.LocalPosition.Y, 4);
        // The bool stays true for all 30 frames, about 0.5 s. A transition that fired into its own
        // target would keep resetting the state time to near zero.
        Assert.True(animator.GetStateTime() > 0.45f, "the state kept running instead of restarting each frame");
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0.2f, 0.8f)]
    [InlineData(3f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void A_blend_tree_shares_weight_between_the_two_neighbouring_thresholds(float value, float w0, float w1, float w2)
    {
        // The weights come out in threshold order, not in the order of adding. For 0.9 the
        // neighbours are 0.5 and 1, so the upper one gets 0.4 / 0.5 = 0.8 and the lower 0.2; NaN
        // falls to the first motion.
        var tree = new AnimationBlendTree("lean").Add(1f, ArmAt(2)).Add(0f, ArmAt(0)).Add(0.5f, ArmAt(1)); // added out of order
        Span<float> weights = stackalloc float[3];
        tree.ComputeWeights(value, weights);
        Assert.Equal(w0, weights[0], 4);
        Assert.Equal(w1, weights[1], 4);
        Assert.Equal(w2, weights[2], 4);
    }

    [Fact]
    public void A_blend_tree_state_follows_its_float_parameter_every_frame()
    {
        var c = new AnimatorController("lean").AddFloat("lean", 0.25f);
        // The tree finds its parameter by the name "lean". Heights of 0 and 8 make the result 8
        // times the parameter: 2 at 0.25 and 6 at 0.75.
        c.AddState("Lean", new AnimationBlendTree("lean").Add(0f, ArmAt(0)).Add(1f, ArmAt(8)));
        var (animator, arm) = Rig(c);
        _host.RunFrames(1);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
        animator.SetFloat("lean", 0.75f);
        _host.RunFrames(1);
        Assert.Equal(6f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void Rotations_blend_along_the_short_way_and_untouched_parts_keep_their_rest_pose()
    {
        var c = new AnimatorController("turn").AddFloat("turn");
        c.AddState("Turn", new AnimationBlendTree("turn")
            .Add(0f, new AnimationPose().Euler("Arm", new Vector3(0, 0, 0)))
            .Add(1f, new AnimationPose().Euler("Arm", new Vector3(0, 90, 0))));
        var (animator, arm) = Rig(c);
        // The position is set before the first frame and no pose mentions it, so it must come back
        // exactly, without a tolerance.
        arm.LocalPosition = new Vector3(1, 2, 3);
        animator.SetFloat("turn", 0.5f);
        _host.RunFrames(1);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 1);
        Assert.Equal(new Vector3(1, 2, 3), arm.LocalPosition);
    }

    [Fact]
    public void A_second_layer_overrides_only_its_own_targets_by_its_weight()
    {
        var c = new AnimatorController("two layers");
        c.AddState("Base", new AnimationPose().Position("Arm", new Vector3(0, 10, 0)).Position("Leg", new Vector3(0, 4, 0)));
        var upper = c.AddLayer("Upper", 0.5f);
        upper.AddState("Raise", new AnimationPose().Position("Arm", new Vector3(0, 20, 0)));
        var (animator, arm) = Rig(c);
        // Leg is created beside Arm after the controller was assigned, yet before the first frame,
        // so this setup needs targets to be looked up no earlier than that frame.
        var leg = _host.Runtime.CreateObject("Leg", arm.Owner.Parent).Node;

        _host.RunFrames(1);
        // The upper layer goes half way from the base value: 10 + (20 - 10) × 0.5 = 15. Leg has no
        // entry in that layer and keeps 4.
        Assert.Equal(15f, arm.LocalPosition.Y, 4);
        Assert.Equal(4f, leg.LocalPosition.Y, 4);
        // Index 1 is the added layer, the base being 0; at full weight it replaces the base value.
        animator.SetLayerWeight(1, 1f);
        _host.RunFrames(1);
        Assert.Equal(20f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_played_clip_raises_its_end_event_once_and_leaves_when_finished()
    {
        // The second event sits exactly on the clip's last key, so it must still be raised
        // although the state leaves at that same moment.
        var pressed = new AnimationClip("Pressed").Key(0f, ArmAt(0)).Key(0.2f, ArmAt(-1)).Event(0f, "down").Event(0.2f, "ButtonExecute");
        var c = new AnimatorController("button");
        var normal = c.AddState("Normal", ArmAt(0));
        var press = c.AddState("Pressed", pressed);
        c.AddTransition(press, normal, 0f).WhenFinished();
        var (animator, arm) = Rig(c);
        var events = new List<(string name, long frame)>();
        animator.EventRaised += e => events.Add((e, _host.Runtime.Time.FrameCount));
        _host.RunFrames(2);

        animator.Play("Pressed");
        var start = _host.Runtime.Time.FrameCount;
        _host.RunFrames(6); // 0.1 s into the clip
        Assert.Equal(-0.5f, arm.LocalPosition.Y, 1);
        // These frames run well past the end, so an event raised twice would show up as an extra
        // entry in the list.
        _host.RunFrames(20);

        Assert.Equal(new[] { "down", "ButtonExecute" }, events.Select(e => e.name));
        // 0.2 s is 12 frames, with one frame of slack on either side.
        Assert.InRange(events[1].frame, start + 11, start + 13); // 0.2 s after the play
        Assert.Equal("Normal", animator.CurrentStateName);
    }

    [Fact]
    public void A_looping_clip_raises_its_events_on_every_pass()
    {
        var clip = new AnimationClip("Blink", loop: true).Key(0f, ArmAt(0)).Key(0.5f, ArmAt(1)).Event(0.25f, "blink");
        var c = new AnimatorController("blink");
        c.AddState("Blink", clip);
        var (animator, _) = Rig(c);
        var count = 0;
        animator.EventRaised += _ => count++;
        _host.RunSeconds(2.1f);
        // Passes last 0.5 s, so the event falls at 0.25, 0.75, 1.25 and 1.75 s; the next would be
        // at 2.25, after the run ends.
        Assert.Equal(4, count);
    }

    [Fact]
    public void Evaluating_again_in_the_same_frame_applies_new_parameters_without_advancing_time()
    {
        var (animator, arm) = Rig(OnOff(0f));
        _host.RunFrames(10);
        var time = animator.GetStateTime();
        animator.SetBool("isOn", true);
        // Evaluate is called directly, with no frame in between, so a changed parameter must reach
        // the pose while the clock stands still.
        animator.Evaluate();
        Assert.Equal(10f, arm.LocalPosition.Y, 4);
        animator.Evaluate();
        Assert.Equal("On", animator.CurrentStateName);
        Assert.Equal(0f, animator.GetStateTime());
        // The old state had been running for a while, so the zero above comes from entering On and
        // not from a clock that never moved.
        Assert.True(time > 0.1f);
    }

    private sealed class Follower : Component
    {
        public Node Pivot = null!;
        /// <summary>
        /// Starting at NaN makes the comparison fail if the late hook never runs.
        /// </summary>
        public float SeenY = float.NaN;
        protected override void OnLateFrame() => SeenY = Pivot.Position.Y;
    }

    private sealed class Driver : Component
    {
        public Animator Animator = null!;
        public bool On;
        /// <summary>
        /// The parameter is set in the ordinary frame hook, ahead of the follower's late hook, so
        /// one frame holds the whole chain from input to pose to reader.
        /// </summary>
        protected override void OnFrame() => Animator.SetBool("isOn", On);
    }

    [Fact]
    public void Late_frame_code_sees_the_pose_of_the_same_frame()
    {
        // The rider copies the rig's pivots in its late-frame hook; the rig must be posed by then.
        var driverObject = _host.Runtime.CreateObject("driver");
        var driver = driverObject.AddComponent<Driver>();
        // A zero-length blend lets the full height of 10 arrive within one frame; a longer one
        // would leave the arm part way.
        var (animator, arm) = Rig(OnOff(0f));
        driver.Animator = animator;
        var follower = _host.Runtime.CreateObject("rider").AddComponent<Follower>();
        follower.Pivot = arm;
        _host.RunFrames(2);

        driver.On = true;
        _host.RunFrames(1);
        Assert.Equal(10f, follower.SeenY, 4);
    }

    [Fact]
    public void Unknown_names_and_wrong_kinds_are_logged_once_and_never_throw()
    {
        var (animator, _) = Rig(OnOff(0f));
        // Repeating each bad call three times is what tests the once-only logging below.
        for (var i = 0; i < 3; i++)
        {
            animator.SetBool("isWheelie", true);
            animator.SetFloat("Moving value", 1f);
            Assert.False(animator.GetBool("isWheelie"));
            animator.Play("Nowhere");
        }
        // This call is wrong in two ways, NaN and a float for a bool; the bool must stay false, as
        // the Off check shows.
        animator.SetFloat("isOn", float.NaN);
        _host.RunFrames(3);
        Assert.Equal("Off", animator.CurrentStateName);

        // The filter on the rig's name keeps lines from other sources out of the counts.
        var lines = Log.Recent.Where(l => l.Contains("animator on 'rig'")).ToList();
        Assert.Single(lines, l => l.Contains("'isWheelie'"));
        Assert.Single(lines, l => l.Contains("'Moving value'"));
        Assert.Single(lines, l => l.Contains("'Nowhere'"));
        Assert.Single(lines, l => l.Contains("NaN"));
    }

    [Fact]
    public void Authoring_mistakes_are_reported_when_bound_and_missing_targets_are_skipped()
    {
        var c = new AnimatorController("broken").AddFloat("speed");
        var a = c.AddState("A", new AnimationPose().Position("Missing/Child", Vector3.One).Position("Arm", Vector3.UnitX));
        var b = c.AddState("B", ArmAt(3));
        // One condition treats a float as a bool and the other names a parameter that does not
        // exist. Both are authoring errors that must be reported and must keep the transition
        // shut.
        c.AddTransition(a, b, 0f).When("speed", true).WhenGreater("ghost", 1f);
        var (animator, arm) = Rig(c);
        animator.SetFloat("speed", 1f);
        _host.RunFrames(2);

        Assert.Equal("A", animator.CurrentStateName); // a condition on an unknown parameter never holds
        // The missing path comes first in the pose, so this shows that the remaining targets are
        // still applied.
        Assert.Equal(Vector3.UnitX, arm.LocalPosition);
        Assert.Contains(Log.Recent, l => l.Contains("no child 'Missing/Child'"));
        Assert.Contains(Log.Recent, l => l.Contains("unknown parameter 'ghost'"));
        Assert.Contains(Log.Recent, l => l.Contains("float parameter 'speed' with IsTrue"));
    }

    [Fact]
    public void Evaluating_allocates_nothing_per_frame()
    {
        var c = OnOff(0.2f).AddFloat("lean");
        var lean = c.AddState("Lean", new AnimationBlendTree("lean").Add(0f, ArmAt(1)).Add(1f, ArmAt(2)));
        var clip = c.AddState("Clip", new AnimationClip("wave", loop: true).Key(0f, ArmAt(0)).Key(0.1f, ArmAt(3)).Event(0.05f, "tick"));
        c.AddAnyStateTransition(lean, 0.1f).WhenGreater("lean", 0.5f);
        c.AddAnyStateTransition(clip, 0.1f).WhenLess("lean", -0.5f);
        var (animator, _) = Rig(c);
        var ticks = 0;
        animator.EventRaised += _ => ticks++;
        var values = new[] { 0.7f, -0.7f, 0f };
        // This first run visits the same values as the measured one, so work done once, on first
        // use, falls outside the measurement. Dividing by 40 holds each value for 40 frames: 0.7
        // opens the lean state, -0.7 the clip, and 0 neither.
        for (var i = 0; i < 120; i++)
        {
            animator.SetFloat("lean", values[i / 40]);
            animator.SetBool("isOn", i % 20 < 10);
            _host.RunFrame();
        }

        Assert.Equal(0, Redline.Tests.Support.AllocationProbe.FewestBytes(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                animator.SetFloat("lean", values[i / 40]);
                animator.SetBool("isOn", i % 20 < 10);
                animator.Evaluate();
                _host.Runtime.Frame(1f / 60f);
            }
        }));
        // Without this check the zero could come from a run that never raised an event, leaving
        // that path unmeasured.
        Assert.True(ticks > 0);
    }

    [Fact]
    public void An_animator_without_a_controller_does_nothing_quietly()
    {
        var o = _host.Runtime.CreateObject("empty");
        var animator = o.AddComponent<Animator>();
        _host.RunFrames(2);
        Assert.Null(animator.CurrentStateName);
        // With no controller there are no parameters, so the read gives 0 instead of throwing.
        Assert.Equal(0f, animator.GetFloat("x"));
    }
}
