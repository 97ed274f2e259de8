// Base of every behaviour: hooks the main loop calls, and the timed sequences it owns.
using System.Collections;

namespace Redline.Engine;

public abstract class Component
{
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _destroyed;
    internal bool _awaitingCreate;
    internal bool _inStartQueue;
    internal List<TimedSequence>? _sequences;
    internal LoopHooks _loopHooks;

    protected Component() { _loopHooks = LoopHookTable.Of(GetType()); }

    /// <summary>
    /// This component's per-frame work only shows or sounds (its type's <see cref="PresentationOnlyAttribute"/>, or
    /// set on one instance, such as an animator that poses the rider): skipped while the runtime does not present.
    /// </summary>
    public bool PresentationOnly
    {
        get => (_loopHooks & LoopHooks.PresentationOnly) != 0;
        set => _loopHooks = value ? _loopHooks | LoopHooks.PresentationOnly : _loopHooks & ~LoopHooks.PresentationOnly;
    }

    public SceneObject SceneObject { get; internal set; } = null!;
    public Node Node => SceneObject.Node;
    public string Name => SceneObject.Name;

    /// <summary>A disabled component gets no per-frame or physics hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && SceneObject.ActiveInHierarchy;
    public bool IsDestroyed => _destroyed;

    protected Runtime Runtime => SceneObject.Runtime;
    protected GameTime Time => SceneObject.Runtime.Time;

    /// <summary>Called once when the component first exists on an active object (after a template's fields are set).</summary>
    protected virtual void OnCreated() { }
    /// <summary>Called once before the component's first physics step or frame hook.</summary>
    protected virtual void OnFirstEnabled() { }
    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Called each time the component stops being active and enabled, and before destruction.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Each frame, in the frame-hook phase after the physics steps.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Each 0.01 s physics step, before the physics world steps.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Each frame after the timed sequences resumed.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>Once at the end of the frame in which the object or component was destroyed.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>After a physics step, when a trigger collider on either side began to overlap.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>After every physics step while the overlap lasts (including the first).</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerLeave(Collider other) { }
    /// <summary>After a physics step, when a solid contact began, with the impulse magnitude of that step.</summary>
    protected virtual void OnCollision(Collision collision) { }


    // The loop calls the hooks through these, so subclasses in any assembly override plain protected members.
    internal void CallCreated() => OnCreated();
    internal void CallFirstEnabled() => OnFirstEnabled();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void CallCollision(Collision collision) => OnCollision(collision);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public TimedSequence StartSequence(IEnumerator routine)
    {
        var sequence = new TimedSequence(this, routine);
        (_sequences ??= new List<TimedSequence>()).Add(sequence);
        SceneObject.Runtime.Sequences.Add(sequence);
        sequence.Step(SceneObject.Runtime.Time.TimeAsDouble);
        return sequence;
    }

    public void StopSequence(TimedSequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        if (_sequences is null || _sequences.Count == 0) return;
        // Stop removes each sequence from the list, so walk a copy.
        foreach (var s in _sequences.ToArray()) s.Stop();
        _sequences.Clear();
    }

    internal void ForgetSequence(TimedSequence s) => _sequences?.Remove(s);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void DestroyComponent() => SceneObject.Runtime.MarkForDestruction(this);
}
