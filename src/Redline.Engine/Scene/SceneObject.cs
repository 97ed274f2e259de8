// A named object in a scene: active flag, tag, a Node, components and children.
using System.Numerics;

namespace Redline.Engine;

public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag combined with the parent's cached result; RefreshActive keeps
    /// it current, so reading it needs no walk up the tree.
    /// </summary>
    private bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _survivesSceneLoads;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Node = new Node(this);
        // A new node has no parent yet, so the object starts active; attaching it later recomputes
        // this through OnParentChanged.
        _activeInHierarchy = true;
    }

    /// <summary>Creates an object at the root of the current scene (or under a parent).</summary>
    public static SceneObject Create(string name, SceneObject? parent = null)
    {
        // A parent's runtime wins over the current one, so a child is created in the same runtime
        // as its parent.
        var runtime = parent?.Runtime ?? Runtime.Current;
        return runtime.CreateObject(name, parent);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Node Node { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Components added here that hear trigger or collision reports (a road piece has none: its reports are not walked).</summary>
    internal int ReportListeners { get; private set; }
    public SceneObject? Parent => Node.Parent?.Owner;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => _destroyed;
    /// <summary>
    /// Only the root's flag counts, so an object moved under another root follows that root's
    /// setting.
    /// </summary>
    public bool SurvivesSceneLoads => Root._survivesSceneLoads;

    /// <summary>This object's components, and those of its children, keep running while the runtime is paused (a pause panel).</summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>This object or one above it runs while paused.</summary>
    public bool RunsWhilePausedInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (o.RunsWhilePaused) return true;
            return false;
        }
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    public IEnumerable<SceneObject> Children
    {
        get { foreach (var n in Node.Children) yield return n.Owner; }
    }

    public Vector3 Position { get => Node.Position; set => Node.Position = value; }

    /// <summary>Adds a component; its created and enabled hooks run now, or after the template under construction is finished.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("component already belongs to an object");
        component.SceneObject = this;
        _components.Add(component);
        if ((component._loopHooks & LoopHooks.PhysicsReports) != 0) ReportListeners++;
        Runtime.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order added. T may be a base class or an interface, and
        // components already marked destroyed are skipped.
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Runs lazily over the live list, so adding a component while a caller is still
        // enumerating makes the next step throw.
        foreach (var c in _components)
            if (!c._destroyed && c is T t) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, so the search can stop here. Otherwise it
        // goes depth first, with the object's own components before its children's.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Node.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        // The recursion fills one shared list, parents before children, and prunes inactive
        // branches as GetComponentInChildren does.
        if (!includeInactive && !_activeInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in Node.Children) child.Owner.Collect(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not its parent, and ignores the active state.
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A child (direct) by name, or a path "a/b/c".</summary>
    public SceneObject? FindChild(string path)
    {
        var node = Node;
        // Each part takes the first child of that name, without backtracking: with two children
        // "a" where only the second holds "b", "a/b" gives null.
        foreach (var part in path.Split('/'))
        {
            var next = node.Find(part);
            if (next is null) return null;
            node = next;
        }
        return node.Owner;
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true) => Node.SetParent(parent?.Node, worldPositionStays);

    /// <summary>Turns the object on or off; components below get enabled or disabled hooks.</summary>
    public void SetActive(bool active)
    {
        // Only the own flag changes here. Switching on an object under an inactive parent leaves
        // ActiveInHierarchy false until the parent is active too.
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Keeps this object's whole tree alive across scene loads (moved to the root first).</summary>
    public void SurviveSceneLoads()
    {
        // The flag is read from the root only, so the object has to become a root itself.
        // SetParent keeps its world pose by default.
        if (Parent is not null) SetParent(null);
        _survivesSceneLoads = true;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Runtime.MarkForDestruction(this);

    public static void Destroy(SceneObject? o) => o?.Destroy();

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        // Reads the parent's cached value, so a parent must be updated before its children, as the
        // recursion below does. With the parent off and this flag on, the result is true && false,
        // so inactive; a destroyed object never becomes active again.
        var parentActive = Parent?._activeInHierarchy ?? true;
        var now = _activeSelf && parentActive && !_destroyed;
        // Components are told only when the combined state flips, so switching off a parent does
        // not disturb those on a child that was already off.
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            foreach (var c in _components) Runtime.RefreshEnabled(c);
        }
        foreach (var child in Node.Children) child.Owner.RefreshActive();
    }

    internal void MarkDestroyedTree(List<SceneObject> into)
    {
        // Stops an object from being listed twice, for example when a child and then its parent
        // are destroyed in the same frame. Parents enter the list before their children, and no
        // hooks are called from here.
        if (_destroyed) return;
        _destroyed = true;
        into.Add(this);
        foreach (var child in Node.Children) child.Owner.MarkDestroyedTree(into);
    }

    public override string ToString() => Name;
}
