// Base of the elements that take pointers: they catch hits and get press, move, release and cancel calls.
namespace Redline.Engine;

/// <summary>
/// The canvas calls the pointer hooks on the main thread during its frame step (before the physics steps),
/// for the pointer that went down on the control, until that pointer is released or the press is cancelled
/// (a scroll list took the drag over, or the control went away).
/// </summary>
public abstract class UiControl : UiElement
{
    protected UiControl()
    {
        RaycastTarget = true;
    }

    /// <summary>Active, enabled, laid out and interactable all the way up: it can take pointers now.</summary>
    public bool IsUsable => !IsDestroyed && IsLaidOut && InteractableInHierarchy && Interactable;

    /// <summary>Whether the keyboard and gamepad focus walk stops on this control (buttons, sliders, text inputs do).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The focus walk starts here when its screen opens (the screen's main action); else on the first control in screen order.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>The keyboard and gamepad focus is on this control.</summary>
    public bool HasNavigationFocus => ReferenceEquals(SceneObject.Runtime.Ui.NavigationFocus, this);

    /// <summary>The mouse is over this control and nothing is in front of it.</summary>
    public bool IsHovered => SceneObject.Runtime.Ui.Hovered == this;

    protected internal virtual void PointerDown(in UiPointerEvent e) { }
    protected internal virtual void PointerMove(in UiPointerEvent e) { }
    protected internal virtual void PointerUp(in UiPointerEvent e) { }

    /// <summary>The press ends without a release: no click may follow.</summary>
    protected internal virtual void PointerCancel(int pointerId) { }
}
