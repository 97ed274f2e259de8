// Base of everything on the UI canvas: a rectangle anchored in its parent element, drawn in hierarchy order.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// A UI element lives on a scene object, so a screen is an object tree that shows and hides with SetActive.
/// One element per object. Coordinates are canvas units (1920×1080 reference pixels, y down, (0,0) top-left).
///
/// Layout (as a rect transform): the anchors pick a span of the parent's rectangle (0..1 each axis); the
/// element's size is that span plus <see cref="Size"/>, and its <see cref="Pivot"/> sits at the pivot's place
/// in the span moved by <see cref="AnchoredPosition"/>. With both anchors equal on an axis, Size is the size
/// on that axis. New elements stretch over their parent (anchors 0..1, size 0). The parent is the nearest
/// element above in the object tree; elements with none are laid out against the whole canvas.
///
/// Drawing order is hierarchy order (later siblings on top); top-level elements are ordered by
/// <see cref="SortOrder"/> first, so overlays (dialogs, transitions) go above the screens.
/// </summary>
public class UiElement : Component
{
    private float _alpha = 1f;
    internal int _registrationOrder;
    internal int _layoutStamp = -1;

    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; }

    /// <summary>Orders top-level elements (higher on top); ignored below the top level, where hierarchy order rules.</summary>
    public int SortOrder { get; set; }

    /// <summary>Hidden elements are neither drawn nor hit, and neither are their children; their components still run.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Multiplies the opacity of this element and everything below it (0..1).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Off: controls below ignore pointers and show their disabled look.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether this element catches pointers. Controls catch them; a panel with this set blocks the controls behind it.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Children are clipped to this element's rectangle (drawing and hit testing).</summary>
    public bool ClipChildren { get; set; }

    // ---- results of the last layout ----

    /// <summary>The rectangle in canvas units.</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>The rectangle in window pixels.</summary>
    public UiRect ScreenRect { get; internal set; }
    /// <summary>The clipping rectangle from clipping ancestors in window pixels, or null when nothing clips.</summary>
    public UiRect? ClipRect { get; internal set; }
    public float EffectiveAlpha { get; internal set; } = 1f;
    /// <summary>This element and all above it are interactable.</summary>
    public bool InteractableInHierarchy { get; internal set; } = true;
    /// <summary>A control above or at this element is not interactable: draw the disabled look.</summary>
    public bool Dimmed { get; internal set; }
    public UiElement? ParentElement { get; internal set; }
    /// <summary>Position in the last draw list (higher is in front), or -1 when not drawn.</summary>
    public int DrawIndex { get; internal set; } = -1;

    /// <summary>The canvas of the runtime this element belongs to.</summary>
    public UiCanvas Canvas => SceneObject.Runtime.Ui;

    /// <summary>Laid out in the canvas's last layout: active, enabled and visible all the way up.</summary>
    public bool IsLaidOut => _layoutStamp == SceneObject.Runtime.Ui.LayoutStamp && IsActiveAndEnabled;

    /// <summary>The height a vertical list gives this element for a width (canvas units).</summary>
    public virtual float PreferredHeight(float width) => Size.Y;

    /// <summary>Point-anchored placement: anchor and pivot at the same corner or edge keep the element inside it.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
    }

    /// <summary>Fills the parent, less the margins (canvas units).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
    }

    /// <summary>The rectangle this element takes inside a parent rectangle (canvas units).</summary>
    public UiRect ComputeRect(UiRect parent)
    {
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var span = aMax - aMin;
        var size = span + Size;
        var pivotPoint = aMin + span * Pivot + AnchoredPosition;
        var topLeft = pivotPoint - size * Pivot;
        return new UiRect(topLeft.X, topLeft.Y, MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
    }

    /// <summary>Whether a window-pixel point lies on this element and inside its clipping.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point) && (ClipRect is not { } clip || clip.Contains(point));

    // Sealed so that no subclass can forget to register; subclasses use the element hooks below.
    protected sealed override void OnCreated()
    {
        Canvas.Register(this);
        OnElementCreated();
    }

    protected sealed override void OnDestroyed()
    {
        Canvas.Unregister(this);
        OnElementDestroyed();
    }

    /// <summary>Once, when the element first exists on an active object (it is then known to the canvas).</summary>
    protected virtual void OnElementCreated() { }

    /// <summary>Once, at the end of the frame the element was destroyed in.</summary>
    protected virtual void OnElementDestroyed() { }

    /// <summary>Runs a handler without letting its failure break the UI: the log names the control.</summary>
    protected void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        // One listener (the usual case, and every press of a held control) is called without copying the list.
        if (handler.HasSingleTarget)
        {
            try { handler(); }
            catch (Exception e) { Log.Error($"UI '{Name}' {what} handler failed: {e}"); }
            return;
        }
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"UI '{Name}' {what} handler failed: {e}"); }
        }
    }

    protected void Raise<T>(Action<T>? handler, T value, string what)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Log.Error($"UI '{Name}' {what} handler failed: {e}"); }
        }
    }

    /// <summary>Creates a child object carrying a new element (parts of composite controls, screens built in code).</summary>
    public T AddChild<T>(string name) where T : UiElement, new()
    {
        var child = SceneObject.Runtime.CreateObject(name, SceneObject);
        return child.AddComponent<T>();
    }
}
