// One running game: objects and components, scenes, resources, time, input, physics, and the main loop.
namespace Redline.Engine;

/// <summary>
/// The main loop, one frame per <see cref="Frame"/> call, in this order:
/// 1. input (the host or a script fills <see cref="Input"/>), then the UI handles pointers and keys;
/// 2. fixed 0.01 s physics steps from an accumulator, at most 8 a frame (time beyond is dropped):
///    components' physics-step hooks, the physics world's step, then trigger and collision reports;
/// 3. components' frame hooks (first-enabled hooks run before a component's first step or frame);
/// 4. timed sequences resume;
/// 5. late frame hooks, media (animation, audio, particles), then destruction of objects marked this frame;
/// 6. queued service reports (<see cref="AddServicePump"/>), then a requested scene load;
/// 7. drawing, which is the host's.
/// Everything runs on the thread that calls Frame. While <see cref="Paused"/>, only steps 1 and 6 run in full:
/// game time, physics, timed sequences, media and the hooks of every component not under an object that
/// <see cref="SceneObject.RunsWhilePaused"/> stand still, and the frame does not count in <see cref="GameTime.FrameCount"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    // The runtime of this flow of work: it follows awaits, tasks and threads started from the flow, so a test's
    // code after an await still sees its own runtime while other tests run theirs on the same threads.
    private static readonly AsyncLocal<Runtime?> _current = new();

    private readonly List<Component> _components = new(512);
    // The components with a physics-step, frame or late-frame hook, in the same order: the loop walks only these.
    private readonly List<Component> _looped = new(128);
    private readonly List<SceneObject> _objects = new(512);
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<SceneObject> _destroyScratch = new();
    private readonly List<Action> _servicePumps = new();
    private int _buildDepth;
    private double _accumulator;
    private bool _componentsDirty;
    private bool _disposed;
    private bool _compactionHeld;

    private static readonly Predicate<Component> IsDestroyedComponent = c => c._destroyed;
    private static readonly Predicate<SceneObject> IsDestroyedObject = o => o._destroyed;
    private static readonly Predicate<TimedSequence> IsFinished = s => !s.IsRunning;

    public Runtime()
    {
        // The settings in force here (the current runtime's, else the scope's) are where this run starts from.
        Locals = LocalSlots.InheritFrom(CurrentOrNull?.Locals ?? RunScope.Current.Locals);
        Time = new GameTime();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this);
        Physics = new PhysicsWorld();
        InitializeSubsystems();
        _current.Value = this;
    }

    /// <summary>
    /// The runtime of this flow of work: the last one created or stepped (<see cref="Frame"/>) in it, or in the
    /// code that started it.
    /// </summary>
    public static Runtime Current => _current.Value ?? throw new InvalidOperationException("no runtime exists");
    public static bool HasCurrent => _current.Value is not null;
    internal static Runtime? CurrentOrNull => _current.Value;

    /// <summary>This run's own values (<see cref="RuntimeLocal{T}"/>).</summary>
    internal LocalSlots Locals { get; }

    public GameTime Time { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<SceneObject> Objects => _objects;
    internal List<TimedSequence> Sequences { get; } = new(64);

    /// <summary>
    /// False for a run that nobody watches, hears or touches (a re-ride on a server): the UI handles no pointers and
    /// lays out only when asked (a tap by name still works), and particles and audio stand still. Game code may also
    /// leave out what only shows or sounds. Set before the scene is built.
    /// </summary>
    public bool Presents { get; set; } = true;

    /// <summary>Called at the start of every frame to fill the input (a host's back end or a test script).</summary>
    public Action<InputState>? InputSource { get; set; }

    private uint _seedState = 0x9E3779B9u;

    /// <summary>
    /// A seed for a new component's own random stream (a particle emitter, an engine's sound): the sequence starts
    /// alike in every runtime, so what one runtime (one test) made never changes the streams of the next.
    /// </summary>
    public uint NextSeed()
    {
        _seedState = _seedState * 1664525u + 1013904223u;
        return _seedState;
    }

    /// <summary>A seed from the current runtime's sequence, mixed with a kind's own salt; the salt alone when there is no runtime.</summary>
    public static uint SeedForNewComponent(uint salt) => HasCurrent ? Current.NextSeed() ^ salt : salt;

    /// <summary>A frame of a paused game: input and UI, the hooks of what runs while paused, service reports, a scene load.</summary>
    private void PausedFrame(float dt)
    {
        Time.BeginPausedFrame(dt);
        Input.BeginFrame();
        InputSource?.Invoke(Input);
        Input.EndPointerReports();
        UiFrame();
        RunPendingStarts();
        RunPausedHooks(LoopHooks.Frame, Hook.Frame);
        RunPausedHooks(LoopHooks.LateFrame, Hook.LateFrame);
        ProcessDestruction();
        for (var i = 0; i < _servicePumps.Count; i++) _servicePumps[i]();
        if (Scenes.ApplyPending()) Paused = false;
    }

    private void RunPausedHooks(LoopHooks hooks, Hook hook)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if ((c._loopHooks & hooks) != 0 && c._enabledCalled && c._started && !c._destroyed && c.SceneObject.RunsWhilePausedInHierarchy) Invoke(c, hook);
        }
    }

    /// <summary>Adds a per-frame handler for queued service reports (step 6 of the loop).</summary>
    public void AddServicePump(Action pump) => _servicePumps.Add(pump);
    public void RemoveServicePump(Action pump) => _servicePumps.Remove(pump);

    /// <summary>Raised once when the runtime is disposed, after its objects: services it fed close their connections here.</summary>
    public event Action? Disposed;

    partial void InitializeSubsystems();
    partial void UiFrame();
    partial void MediaFrame();
    partial void DisposeSubsystems();

    /// <summary>
    /// The game stands still (a pause panel): its clock, physics, sequences, sound and every component except
    /// those under an object that <see cref="SceneObject.RunsWhilePaused"/>. Input, the UI, queued service reports
    /// and scene loads go on; a scene load ends the pause. Set between frames or from a hook; it holds from the next frame.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            Audio.Paused = value;
        }
    }

    private bool _paused;

    /// <summary>Someone asked the application to end (a Quit button, the window's close button); the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, on the first <see cref="Quit"/>: whatever holds unsaved edits writes them here.</summary>
    public event Action? Quitting;

    /// <summary>Asks the application to end: <see cref="Quitting"/> runs now (once), the host ends the loop after the frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        if (Quitting is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"a quitting listener failed: {e}"); }
        }
    }

    /// <summary>Runs one frame of the main loop with the given length in seconds.</summary>
    public void Frame(float dt)
    {
        if (_current.Value != this) _current.Value = this;
        if (_paused)
        {
            PausedFrame(dt);
            return;
        }
        Time.BeginFrame(dt);

        Input.BeginFrame();
        InputSource?.Invoke(Input);
        Input.EndPointerReports();
        if (Presents) UiFrame();

        // Hooks that only show or sound are skipped while nothing is presented.
        var skipped = Presents ? LoopHooks.None : LoopHooks.PresentationOnly;
        _accumulator += dt;
        var steps = 0;
        while (_accumulator >= GameTime.FixedDeltaTime - 1e-9)
        {
            if (steps == GameTime.MaxStepsPerFrame) { _accumulator = 0; break; }
            RunPendingStarts();
            Time.InFixedStep = true;
            var count = _looped.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _looped[i];
                if ((c._loopHooks & LoopHooks.PhysicsStep) != 0 && (c._loopHooks & skipped) == 0 && c._enabledCalled && c._started && !c._destroyed) Invoke(c, Hook.PhysicsStep);
            }
            Physics.Step(GameTime.FixedDeltaTime);
            Physics.DispatchReports();
            Time.InFixedStep = false;
            Time.AdvanceFixed();
            _accumulator -= GameTime.FixedDeltaTime;
            steps++;
        }

        RunPendingStarts();
        {
            var count = _looped.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _looped[i];
                if ((c._loopHooks & LoopHooks.Frame) != 0 && (c._loopHooks & skipped) == 0 && c._enabledCalled && c._started && !c._destroyed) Invoke(c, Hook.Frame);
            }
        }

        ResumeSequences();

        {
            var count = _looped.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _looped[i];
                if ((c._loopHooks & LoopHooks.LateFrame) != 0 && (c._loopHooks & skipped) == 0 && c._enabledCalled && c._started && !c._destroyed) Invoke(c, Hook.LateFrame);
            }
        }
        if (Presents) MediaFrame();
        ProcessDestruction();

        for (var i = 0; i < _servicePumps.Count; i++) _servicePumps[i]();
        Scenes.ApplyPending();
    }

    /// <summary>
    /// A scene starts with no physics time owed, so its physics steps fall on the same frames whatever ran before
    /// it (how long the menus were open): a run ridden after the menus and the same run replayed on its own step alike.
    /// </summary>
    internal void RestartPhysicsClock() => _accumulator = 0;

    /// <summary>Creates an object (at the root, or under a parent keeping local zero pose).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent is not null) o.Node.SetParent(parent.Node, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// Runs a builder with lifecycle hooks held back: components added inside get their created and enabled
    /// hooks after the builder returns, in the order they were added.
    /// </summary>
    public T Build<T>(Func<T> builder)
    {
        _buildDepth++;
        T result;
        try { result = builder(); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushPendingCreates();
        return result;
    }

    public void Build(Action builder) => Build(() => { builder(); return 0; });

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o._destroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (!o._destroyed && o.Name == name) return o;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>Every live component, in the order they were added (for hosts that draw or play them).</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    internal void Register(Component c)
    {
        _components.Add(c);
        if ((c._loopHooks & (LoopHooks.PhysicsStep | LoopHooks.Frame | LoopHooks.LateFrame)) != 0) _looped.Add(c);
        if (_buildDepth > 0)
        {
            _pendingCreate.Add(c);
            c._awaitingCreate = true;
        }
        else Activate(c);
    }

    private void FlushPendingCreates()
    {
        if (_pendingCreate.Count == 0) return;
        var batch = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var c in batch) c._awaitingCreate = false;
        foreach (var c in batch) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c._destroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c._created)
        {
            c._created = true;
            Invoke(c, Hook.Created);
        }
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (_buildDepth > 0 && c._awaitingCreate) return;
        if (c._destroyed) return;
        if (!c._created)
        {
            if (!c.SceneObject.ActiveInHierarchy) return;
            c._created = true;
            Invoke(c, Hook.Created);
            if (c._destroyed) return;
        }
        var should = c.IsActiveAndEnabled;
        if (should && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Invoke(c, Hook.Enabled);
            if (!c._started && !c._inStartQueue)
            {
                c._inStartQueue = true;
                _startQueue.Add(c);
            }
        }
        else if (!should && c._enabledCalled)
        {
            c._enabledCalled = false;
            Invoke(c, Hook.Disabled);
        }
    }

    private void RunPendingStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may enable further components; those join the queue and run in this pass too.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c._started || c._destroyed || !c._enabledCalled) continue;
            c._started = true;
            Invoke(c, Hook.FirstEnabled);
        }
        CompactStartQueue();
    }

    /// <summary>Drops the queue entries that no longer wait for their first-enabled hook.</summary>
    private void CompactStartQueue()
    {
        var kept = 0;
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c._started || c._destroyed || !c._enabledCalled) c._inStartQueue = false;
            else _startQueue[kept++] = c;
        }
        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }

    private void ResumeSequences()
    {
        var count = Sequences.Count;
        if (count == 0) return;
        var now = Time.TimeAsDouble;
        var frame = Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var s = Sequences[i];
            if (!s.IsRunning) continue;
            if (!s.Owner._enabledCalled && !s.Owner._destroyed) continue; // paused while its owner is inactive
            if (s.CanResume(frame)) s.Step(now);
        }
        Sequences.RemoveAll(IsFinished);
    }

    internal void MarkForDestruction(SceneObject o)
    {
        if (!o._destroyed && !_destroyObjects.Contains(o)) _destroyObjects.Add(o);
    }

    internal void MarkForDestruction(Component c)
    {
        if (!c._destroyed && !_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    /// <summary>Destroys an object tree right away (scene loads, hosts shutting down).</summary>
    public void DestroyImmediate(SceneObject o)
    {
        _destroyScratch.Clear();
        o.MarkDestroyedTree(_destroyScratch);
        foreach (var dead in _destroyScratch) TearDown(dead);
        o.Node.SetParent(null, false);
        _destroyScratch.Clear();
        _componentsDirty = true;
        Compact();
    }

    private void ProcessDestruction()
    {
        if (_destroyObjects.Count == 0 && _destroyComponents.Count == 0) return;
        // Hooks may mark more objects; keep going until nothing is left.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var components = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in components) DestroyComponentNow(c);

            var roots = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var root in roots)
            {
                if (root._destroyed) continue;
                _destroyScratch.Clear();
                root.MarkDestroyedTree(_destroyScratch);
                foreach (var dead in _destroyScratch) TearDown(dead);
                root.Node.SetParent(null, false);
            }
            _destroyScratch.Clear();
        }
        _componentsDirty = true;
        Compact();
    }

    private void TearDown(SceneObject o)
    {
        foreach (var c in o.Components) DestroyComponentNow(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Invoke(c, Hook.Disabled);
        }
        c._destroyed = true;
        c.StopAllSequences();
        if (c._created) Invoke(c, Hook.Destroyed);
        _componentsDirty = true;
    }

    private void Compact()
    {
        if (!_componentsDirty || _compactionHeld) return;
        _componentsDirty = false;
        _components.RemoveAll(IsDestroyedComponent);
        _looped.RemoveAll(IsDestroyedComponent);
        _objects.RemoveAll(IsDestroyedObject);
        CompactStartQueue();
    }

    /// <summary>Destroys every object that does not survive scene loads (a scene load's first half).</summary>
    internal void DestroySceneObjects()
    {
        ProcessDestruction();
        var doomed = new List<SceneObject>();
        foreach (var o in _objects)
            if (!o._destroyed && o.Parent is null && !o._survivesSceneLoads) doomed.Add(o);
        foreach (var o in doomed) DestroyImmediate(o);
        // Sequences of components that were destroyed are stopped with them.
        Sequences.RemoveAll(IsFinished);
    }

    private enum Hook { Created, FirstEnabled, Enabled, Disabled, PhysicsStep, Frame, LateFrame, Destroyed }

    private static void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.CallCreated(); break;
                case Hook.FirstEnabled: c.CallFirstEnabled(); break;
                case Hook.Enabled: c.CallEnabled(); break;
                case Hook.Disabled: c.CallDisabled(); break;
                case Hook.PhysicsStep: c.CallPhysicsStep(); break;
                case Hook.Frame: c.CallFrame(); break;
                case Hook.LateFrame: c.CallLateFrame(); break;
                case Hook.Destroyed: c.CallDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            // One faulty component must not take the game down; the log names it.
            Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {hook}: {e}");
        }
    }

    /// <summary>Hands a trigger or collision report to every active component of an object.</summary>
    internal void DeliverTrigger(SceneObject target, Collider other, int kind)
    {
        if (target.ReportListeners == 0) return;
        // By index: a handler may add components, and an interface foreach would allocate each report.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c._enabledCalled || c._destroyed || (c._loopHooks & LoopHooks.PhysicsReports) == 0) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.CallTriggerEnter(other); break;
                    case 1: c.CallTriggerStay(other); break;
                    default: c.CallTriggerLeave(other); break;
                }
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed in a trigger report: {e}"); }
        }
    }

    internal void DeliverCollision(SceneObject target, in Collision collision)
    {
        if (target.ReportListeners == 0) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c._enabledCalled || c._destroyed || (c._loopHooks & LoopHooks.PhysicsReports) == 0) continue;
            try { c.CallCollision(collision); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed in a collision report: {e}"); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Every tree goes, then the lists are compacted once (not after each tree: hundreds of components).
        _compactionHeld = true;
        foreach (var o in _objects.ToArray())
            if (!o._destroyed && o.Parent is null) DestroyImmediate(o);
        _compactionHeld = false;
        Compact();
        DisposeSubsystems();
        Physics.Dispose();
        try { Disposed?.Invoke(); }
        catch (Exception e) { Log.Error($"a runtime shut-down handler failed: {e}"); }
        if (_current.Value == this) _current.Value = null;
    }
}
