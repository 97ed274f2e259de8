// The main loop's ordering of hooks, activation rules and end-of-frame destruction.
using Redline.Engine;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Engine.Core;

/// <summary>
/// Pins down when the runtime calls component hooks, using a headless host that advances frames on
/// demand. Recorder components append "id.hook" entries to a shared trace; a test typically sets up
/// objects, clears the trace, runs some frames and compares what was written. xUnit builds a new
/// instance of the class for each test, so host and trace start fresh and Dispose ends the host.
/// Callback lets a test run its own code, such as a destroy or a throw, from inside the frame hook.
/// </summary>
public sealed class MainLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Trace and Id must be set before the component joins an active object, because the created
    /// and enabled hooks run during AddComponent and write to Trace at once.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Trace = null!;
        public string Id = "";
        private void Add(string hook) => Trace.Add($"{Id}.{hook}");
        protected override void OnCreated() => Add("created");
        protected override void OnFirstEnabled() => Add("first");
        protected override void OnEnabled() => Add("enabled");
        protected override void OnDisabled() => Add("disabled");
        protected override void OnPhysicsStep() => Add("step");
        protected override void OnFrame() => Add("frame");
        protected override void OnLateFrame() => Add("late");
        protected override void OnDestroyed() => Add("destroyed");
    }

    private Recorder AddRecorder(SceneObject o, string id)
    {
        var r = new Recorder { Trace = _trace, Id = id };
        o.AddComponent(r);
        return r;
    }

    /// <summary>
    /// Created and enabled fire on adding, while first-enabled waits for the next frame and fires
    /// only once. A frame lasts about 0.0167 s: the first takes one step and carries 0.0067, the
    /// second has 0.0233 to spend and takes two.
    /// </summary>
    [Fact]
    public void A_frame_runs_physics_steps_before_frame_hooks_and_first_enabled_before_both()
    {
        var o = _host.Runtime.CreateObject("a");
        AddRecorder(o, "a");
        Assert.Equal(new[] { "a.created", "a.enabled" }, _trace);
        _trace.Clear();

        _host.RunFrames(1); // 1/60 s: one step of 0.01, remainder carried
        Assert.Equal(new[] { "a.first", "a.step", "a.frame", "a.late" }, _trace);

        _trace.Clear();
        _host.RunFrames(1); // accumulated 0.0333: two steps this frame
        Assert.Equal(new[] { "a.step", "a.step", "a.frame", "a.late" }, _trace);
    }

    /// <summary>
    /// Puts the physics hook in the base class and the late hook in the leaf, so a runtime that
    /// looked only at overrides declared on the leaf itself would miss "base.step".
    /// </summary>
    private class StepBase : Component
    {
        public List<string> Trace = null!;
        protected override void OnPhysicsStep() => Trace.Add("base.step");
    }

    private sealed class LateLeaf : StepBase
    {
        protected override void OnLateFrame() => Trace.Add("leaf.late");
    }

    [Fact]
    public void Hooks_overridden_anywhere_up_a_components_class_chain_are_called()
    {
        _host.Runtime.CreateObject("leaf").AddComponent(new LateLeaf { Trace = _trace });
        _host.RunFrames(1);
        Assert.Equal(new[] { "base.step", "leaf.late" }, _trace);
    }

    /// <summary>
    /// Half a second would hold 50 steps of 0.01. If the steps beyond the cap were carried over,
    /// the following 0.01 s frame would run more than its single step.
    /// </summary>
    [Fact]
    public void Steps_per_frame_are_capped_and_the_backlog_is_dropped()
    {
        var o = _host.Runtime.CreateObject("a");
        AddRecorder(o, "a");
        _host.Runtime.Frame(0.5f);
        Assert.Equal(GameTime.MaxStepsPerFrame, _trace.Count(t => t == "a.step"));
        _trace.Clear();
        _host.Runtime.Frame(0.01f);
        Assert.Equal(1, _trace.Count(t => t == "a.step"));
    }

    /// <summary>
    /// The child is never switched off itself; its inactive parent silences it. Even the created
    /// hook waits, and on activation created and enabled fire at once, before any frame. Switching
    /// the parent off reports disabled at once, and the two frames after it add nothing.
    /// </summary>
    [Fact]
    public void Components_on_inactive_objects_get_no_hooks_until_activated()
    {
        var parent = _host.Runtime.CreateObject("parent");
        parent.SetActive(false);
        var child = _host.Runtime.CreateObject("child", parent);
        AddRecorder(child, "c");
        _host.RunFrames(3);
        Assert.Empty(_trace);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enabled" }, _trace);
        _trace.Clear();
        _host.RunFrames(1);
        Assert.Equal("c.first", _trace[0]);

        _trace.Clear();
        parent.SetActive(false);
        _host.RunFrames(2);
        Assert.Equal(new[] { "c.disabled" }, _trace);
    }

    /// <summary>
    /// The destroy call comes from a frame hook, in the middle of the loop, which is why removal
    /// has to wait until every hook of that frame is done.
    /// </summary>
    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_children_included()
    {
        var parent = _host.Runtime.CreateObject("parent");
        var child = _host.Runtime.CreateObject("child", parent);
        AddRecorder(parent, "p");
        AddRecorder(child, "c");
        _host.RunFrames(1);
        _trace.Clear();

        var killer = _host.Runtime.CreateObject("killer");
        killer.AddComponent(new Callback { OnFrameAction = () => parent.Destroy() });
        _host.RunFrames(1);

        // Both still got their frame and late hooks in the frame they were marked.
        Assert.Contains("p.late", _trace);
        Assert.Contains("c.late", _trace);
        var disabledAt = _trace.IndexOf("p.disabled");
        // IndexOf gives -1 when the entry is missing, so this also proves that the disabled hook
        // ran.
        Assert.True(disabledAt > _trace.LastIndexOf("c.late"));
        Assert.Contains("c.destroyed", _trace);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(_host.Runtime.Find("child"));

        // The killer is still alive and calls Destroy on the parent again in this frame; that
        // repeat must not bring any hook back.
        _trace.Clear();
        _host.RunFrames(1);
        Assert.Empty(_trace);
    }

    /// <summary>
    /// The builder adds the probe first and fills its fields afterwards, so the created hook has to
    /// wait until the builder returns. Run during AddComponent, it would meet a null Seen. The
    /// object takes the last part of the template path as its name, and an unknown path logs an
    /// error and gives null.
    /// </summary>
    [Fact]
    public void Templates_run_their_created_hooks_after_the_builder_set_fields()
    {
        LoggedErrors.Expect("no template named");
        var seen = new List<int>();
        _host.Runtime.Resources.RegisterTemplate("Test/Thing", root =>
        {
            var probe = root.AddComponent<FieldProbe>();
            probe.Seen = seen;
            probe.Value = 42;
        });
        var a = _host.Runtime.Resources.Instantiate("Test/Thing");
        Assert.NotNull(a);
        Assert.Equal("Thing", a!.Name);
        Assert.Equal(new[] { 42 }, seen);
        Assert.Null(_host.Runtime.Resources.Instantiate("Test/Missing"));
    }

    /// <summary>
    /// LoadSceneNow acts at once, LoadScene at the end of the frame. Only the parent is marked to
    /// survive, and its child must stay with it without a destroyed hook.
    /// </summary>
    [Fact]
    public void A_scene_load_keeps_only_objects_that_survive_loads()
    {
        var rt = _host.Runtime;
        rt.Scenes.Register(0, r => r.CreateObject("intro thing"));
        rt.Scenes.Register(1, r => r.CreateObject("menu thing"));
        rt.Scenes.LoadSceneNow(0);
        var keeper = rt.CreateObject("keeper");
        var keeperChild = rt.CreateObject("keeper child", keeper);
        keeper.SurviveSceneLoads();
        AddRecorder(keeperChild, "k");

        rt.Scenes.LoadScene(1);
        Assert.NotNull(rt.Find("intro thing")); // the load waits for the end of the frame
        _host.RunFrames(1);
        Assert.Null(rt.Find("intro thing"));
        Assert.NotNull(rt.Find("menu thing"));
        Assert.NotNull(rt.Find("keeper child"));
        Assert.DoesNotContain("k.destroyed", _trace);
        Assert.Equal(1, rt.Scenes.ActiveScene);
    }

    /// <summary>
    /// Which frames get one step and which get two depends on the time left over from earlier
    /// frames. One frame leaves 0.0067, so without a reset at the load the next frame would take
    /// two steps where a fresh run takes one.
    /// </summary>
    [Fact]
    public void A_loaded_scene_steps_its_physics_on_the_same_frames_however_long_the_scene_before_it_ran()
    {
        // A run ridden after the menus and its replay, loaded first thing, must step alike from the load on.
        List<string> StepsAfterLoad(int framesBefore, bool pendingLoad)
        {
            using var host = new HeadlessHost(1f / 60f);
            var trace = new List<string>();
            host.Runtime.Scenes.Register(2, r => r.CreateObject("ride").AddComponent(new Recorder { Trace = trace, Id = "ride" }));
            host.RunFrames(framesBefore);
            if (pendingLoad)
            {
                host.Runtime.Scenes.LoadScene(2);
                host.RunFrame(); // the load is taken at the end of this frame
            }
            else host.Runtime.Scenes.LoadSceneNow(2);
            // Drops the created and enabled entries written by the load, leaving only what happens
            // from the first frame after it.
            trace.Clear();
            for (var frame = 0; frame < 12; frame++)
            {
                host.RunFrame();
                // Marks the end of a frame, so the comparison covers which frame each step fell in
                // and not just the total.
                trace.Add("|");
            }
            return trace;
        }
        var fresh = StepsAfterLoad(0, pendingLoad: false);
        // Without this, runs that recorded no steps at all would compare as equal.
        Assert.Contains("ride.step", fresh);
        // One, two and three earlier frames leave different remainders; 500 and 1001 let rounding
        // in a long-running clock show.
        foreach (var (frames, pending) in new[] { (1, false), (2, false), (1, true), (2, true), (3, true), (500, true), (1001, true) })
            Assert.Equal(fresh, StepsAfterLoad(frames, pending));
    }

    [Fact]
    public void Find_sees_only_active_objects()
    {
        var o = _host.Runtime.CreateObject("GAME THREAD");
        Assert.Same(o, _host.Runtime.Find("GAME THREAD"));
        o.SetActive(false);
        Assert.Null(_host.Runtime.Find("GAME THREAD"));
        Assert.Same(o, _host.Runtime.FindIncludingInactive("GAME THREAD"));
    }

    /// <summary>
    /// The throwing component is added to the same object ahead of the recorder, so the exception
    /// comes first. Two recorded frames show that it stops neither the rest of that frame nor the
    /// next one. The log is cleared beforehand because it is shared static state.
    /// </summary>
    [Fact]
    public void A_throwing_component_is_logged_and_the_others_keep_running()
    {
        LoggedErrors.Expect("boom");
        Log.ClearRecent();
        var o = _host.Runtime.CreateObject("a");
        o.AddComponent(new Callback { OnFrameAction = () => throw new InvalidOperationException("boom") });
        AddRecorder(o, "a");
        _host.RunFrames(2);
        Assert.Equal(2, _trace.Count(t => t == "a.frame"));
        Assert.Contains(Log.Recent, l => l.Contains("boom"));
    }

    /// <summary>
    /// Notes the value of the field at the moment the created hook runs, which shows whether the
    /// builder had already set it.
    /// </summary>
    private sealed class FieldProbe : Component
    {
        public List<int> Seen = null!;
        public int Value;
        protected override void OnCreated() => Seen.Add(Value);
    }

    internal sealed class Callback : Component
    {
        public Action? OnFrameAction;
        protected override void OnFrame() => OnFrameAction?.Invoke();
    }
}
