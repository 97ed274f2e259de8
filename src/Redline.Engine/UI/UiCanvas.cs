// The UI canvas of one runtime: lays out every element against the reference canvas scaled to the window.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// One per <see cref="Runtime"/> (<c>runtime.Ui</c>). The host reports the window size each frame with
/// <see cref="SetScreenSize"/> (headless it stays 1920×1080); the canvas then measures
/// <see cref="CanvasSize"/> reference units across, see <see cref="UiScaleMode"/>. Layout runs at the start of
/// the UI's frame step and again when the host draws, so both see this frame's changes.
/// </summary>
public sealed partial class UiCanvas
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private readonly Runtime _runtime;
    private readonly List<UiElement> _elements = new(256);
    private readonly List<UiHoldButton> _holdButtons = new();
    private readonly List<UiElement> _roots = new();
    private readonly List<UiElement> _drawList = new(256);
    private readonly Stack<List<UiElement>> _childLists = new();
    private readonly Stack<List<UiRect>> _slotLists = new();
    private readonly Dictionary<SceneObject, int> _topIndex = new();
    private readonly List<int> _pathA = new();
    private readonly List<int> _pathB = new();
    // Made once: a method group turned into a delegate at each sort would allocate every layout.
    private readonly Comparison<UiElement> _compareRoots;
    private int _registrations;

    internal UiCanvas(Runtime runtime)
    {
        _runtime = runtime;
        _compareRoots = CompareRoots;
    }

    public int ScreenWidth { get; private set; } = (int)ReferenceWidth;
    public int ScreenHeight { get; private set; } = (int)ReferenceHeight;
    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.Fit;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => ScaleMode == UiScaleMode.MatchHeight
        ? ScreenHeight / ReferenceHeight
        : MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight);

    /// <summary>The canvas in canvas units: at least 1920×1080 in Fit mode, wider or taller with the window.</summary>
    public Vector2 CanvasSize => new(ScreenWidth / Scale, ScreenHeight / Scale);

    /// <summary>Goes up at every layout; elements laid out in the last one carry it.</summary>
    public int LayoutStamp { get; private set; }

    /// <summary>Elements to draw, back to front, from the last layout.</summary>
    public IReadOnlyList<UiElement> DrawList => _drawList;

    /// <summary>Every element the canvas knows (created on an active object and not destroyed), in creation order.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>The window size in pixels; sizes below 1 are ignored (a minimised window keeps the last layout).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public Vector2 ToCanvas(Vector2 windowPoint) => windowPoint / Scale;
    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Scale;

    /// <summary>The first active, enabled element with this name, or a path "Parent/Child" of object names ending at it.</summary>
    public UiElement? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = name.Contains('/') ? name.Split('/') : null;
        foreach (var e in _elements)
        {
            if (e.IsDestroyed || !e.IsActiveAndEnabled) continue;
            if (path is null ? e.Name == name : MatchesPath(e.SceneObject, path)) return e;
        }
        return null;
    }

    public T? FindControl<T>(string name) where T : UiElement
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = name.Contains('/') ? name.Split('/') : null;
        foreach (var e in _elements)
        {
            if (e is not T t || e.IsDestroyed || !e.IsActiveAndEnabled) continue;
            if (path is null ? e.Name == name : MatchesPath(e.SceneObject, path)) return t;
        }
        return null;
    }

    private static bool MatchesPath(SceneObject o, string[] path)
    {
        SceneObject? cur = o;
        for (var i = path.Length - 1; i >= 0; i--)
        {
            if (cur is null || cur.Name != path[i]) return false;
            cur = cur.Parent;
        }
        return true;
    }

    /// <summary>Lays out every active element and rebuilds <see cref="DrawList"/>.</summary>
    public void UpdateLayout()
    {
        LayoutStamp++;
        _drawList.Clear();
        _roots.Clear();
        foreach (var e in _elements)
            if (!e.IsDestroyed && e.SceneObject.ActiveInHierarchy && ParentElementOf(e) is null) _roots.Add(e);
        if (_roots.Count > 1) SortRoots();
        _topIndex.Clear();

        var canvas = new UiRect(0f, 0f, CanvasSize.X, CanvasSize.Y);
        var root = new Context(null, 1f, true, false, null);
        foreach (var e in _roots) LayoutElement(e, e.ComputeRect(canvas), root);
    }

    private readonly record struct Context(UiElement? Parent, float Alpha, bool Interactable, bool Dimmed, UiRect? Clip);

    private void LayoutElement(UiElement e, UiRect rect, in Context ctx)
    {
        var scale = Scale;
        e.Rect = rect;
        e.ScreenRect = rect.Scaled(scale);
        e.ClipRect = ctx.Clip;
        e.ParentElement = ctx.Parent;
        e.DrawIndex = -1;
        if (!e.Visible) return;

        e.EffectiveAlpha = ctx.Alpha * e.Alpha;
        e.InteractableInHierarchy = ctx.Interactable && e.Interactable;
        e.Dimmed = ctx.Dimmed || (e is UiControl && !e.InteractableInHierarchy);
        if (e.IsActiveAndEnabled)
        {
            e._layoutStamp = LayoutStamp;
            e.DrawIndex = _drawList.Count;
            _drawList.Add(e);
        }
        if (e is UiLabel label) label.UpdateText();
        else if (e is UiTextInput input) input.UpdateScroll();

        var children = _childLists.Count > 0 ? _childLists.Pop() : new List<UiElement>();
        children.Clear();
        CollectChildElements(e.SceneObject, children);
        if (children.Count > 0)
        {
            var clip = ctx.Clip;
            if (e.ClipChildren) clip = clip is { } c ? c.Intersect(e.ScreenRect) : e.ScreenRect;
            var childCtx = new Context(e, e.EffectiveAlpha, e.InteractableInHierarchy, e.Dimmed, clip);
            if (e is UiScrollList list)
            {
                var slots = _slotLists.Count > 0 ? _slotLists.Pop() : new List<UiRect>();
                list.Arrange(children, slots);
                for (var i = 0; i < children.Count; i++) LayoutElement(children[i], slots[i], childCtx);
                slots.Clear();
                _slotLists.Push(slots);
            }
            else
            {
                foreach (var child in children) LayoutElement(child, child.ComputeRect(rect), childCtx);
            }
        }
        children.Clear();
        _childLists.Push(children);
    }

    /// <summary>The nearest elements below an object in hierarchy order, looking through plain grouping objects.</summary>
    private static void CollectChildElements(SceneObject o, List<UiElement> into)
    {
        var nodes = o.Node.Children;
        for (var i = 0; i < nodes.Count; i++)
        {
            var child = nodes[i].Owner;
            if (child.IsDestroyed || !child.ActiveInHierarchy) continue;
            var element = child.GetComponent<UiElement>();
            if (element is not null) into.Add(element);
            else CollectChildElements(child, into);
        }
    }

    private static UiElement? ParentElementOf(UiElement e)
    {
        for (var o = e.SceneObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<UiElement>() is { } parent) return parent;
        return null;
    }

    /// <summary>Top-level elements: by sort order, then in hierarchy order across the scene.</summary>
    private void SortRoots()
    {
        var objects = _runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Parent is null) _topIndex.TryAdd(objects[i], i);
        _roots.Sort(_compareRoots);
    }

    private int CompareRoots(UiElement a, UiElement b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        if (ReferenceEquals(a, b)) return 0;
        HierarchyPath(a.SceneObject, _pathA);
        HierarchyPath(b.SceneObject, _pathB);
        var n = Math.Min(_pathA.Count, _pathB.Count);
        for (var i = 0; i < n; i++)
            if (_pathA[i] != _pathB[i]) return _pathA[i].CompareTo(_pathB[i]);
        if (_pathA.Count != _pathB.Count) return _pathA.Count.CompareTo(_pathB.Count);
        return a._registrationOrder.CompareTo(b._registrationOrder);
    }

    private void HierarchyPath(SceneObject o, List<int> path)
    {
        path.Clear();
        var cur = o;
        while (cur.Parent is { } parent)
        {
            path.Add(IndexOf(parent.Node.Children, cur.Node));
            cur = parent;
        }
        path.Add(_topIndex.TryGetValue(cur, out var top) ? top : int.MaxValue);
        path.Reverse();
    }

    private static int IndexOf(IReadOnlyList<Node> nodes, Node node)
    {
        for (var i = 0; i < nodes.Count; i++) if (ReferenceEquals(nodes[i], node)) return i;
        return int.MaxValue;
    }

    internal void Register(UiElement e)
    {
        e._registrationOrder = ++_registrations;
        _elements.Add(e);
        if (e is UiHoldButton hold) _holdButtons.Add(hold);
    }

    internal void Unregister(UiElement e)
    {
        _elements.Remove(e);
        if (e is UiHoldButton hold) _holdButtons.Remove(hold);
        if (ReferenceEquals(_focused, e)) _focused = null;
        if (ReferenceEquals(Hovered, e)) Hovered = null;
        foreach (var track in _tracks.Values)
            if (ReferenceEquals(track.Target, e)) track.Target = null;
    }
}
