// A push button: click on release over it, press/hover/selected/disabled looks, and a label child.
namespace Redline.Engine;

/// <summary>
/// A click is a pointer going down on the button and coming up while the button is still the front-most
/// control under it. <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/> report the press itself; every
/// press that began ends with exactly one pointer-up, also when it is cancelled or the button goes away.
/// Handlers run on the main thread in the canvas's frame step.
/// </summary>
public class UiButton : UiControl
{
    private int? _pressPointer;
    private bool _pointerOver;

    /// <summary>The click listeners (add with +=).</summary>
    public Action? OnClick { get; set; }
    public Action? OnPointerDown { get; set; }
    public Action? OnPointerUp { get; set; }

    /// <summary>The selected look (chosen track, bike, quality level …); clicks do not change it.</summary>
    public bool Selected { get; set; }

    public UiColor Color { get; set; } = UiTheme.SurfaceRaised;
    public UiColor HoverColor { get; set; } = UiTheme.SurfaceHover;
    public UiColor PressedColor { get; set; } = UiTheme.SurfacePressed;
    public UiColor SelectedColor { get; set; } = UiTheme.Selected;
    public UiColor DisabledColor { get; set; } = UiTheme.Disabled;
    public UiColor BorderColor { get; set; } = UiTheme.Border;
    public UiColor SelectedBorderColor { get; set; } = UiTheme.Accent;
    public float BorderWidth { get; set; } = UiTheme.BorderWidth;
    public float CornerRadius { get; set; } = UiTheme.Radius;

    /// <summary>Held down by a pointer that is still over it: the pressed look.</summary>
    public virtual bool IsPressed => _pressPointer is not null && _pointerOver;

    /// <summary>The label child, if there is one.</summary>
    public UiLabel? Label => SceneObject.GetComponentInChildren<UiLabel>(includeInactive: true);

    /// <summary>The label's text; setting it on a button without a label creates one, centred and bold.</summary>
    public string Text
    {
        get => Label?.Text ?? "";
        set => EnsureLabel().Text = value;
    }

    public UiLabel EnsureLabel()
    {
        if (Label is { } existing) return existing;
        var label = AddChild<UiLabel>("Label");
        label.HorizontalAlignment = UiHorizontalAlignment.Center;
        label.VerticalAlignment = UiVerticalAlignment.Middle;
        label.FontSize = UiTheme.FontButton;
        label.Bold = true;
        label.Padding = 8f;
        return label;
    }

    /// <summary>Clicks from code, keys or a gamepad: raises <see cref="OnClick"/> if the button can be used now.</summary>
    public bool Click()
    {
        if (!IsUsable) return false;
        Raise(OnClick, "click");
        return true;
    }

    /// <summary>The fill for the current state, before group alpha.</summary>
    public virtual UiColor CurrentColor
    {
        get
        {
            if (Dimmed) return DisabledColor;
            if (IsPressed) return PressedColor;
            if (Selected) return SelectedColor;
            return IsHovered ? HoverColor : Color;
        }
    }

    public UiColor CurrentBorderColor => Selected && !Dimmed ? SelectedBorderColor : BorderColor;

    protected internal override void PointerDown(in UiPointerEvent e)
    {
        if (_pressPointer is not null) return;
        _pressPointer = e.PointerId;
        _pointerOver = true;
        Raise(OnPointerDown, "pointer-down");
    }

    protected internal override void PointerMove(in UiPointerEvent e)
    {
        if (_pressPointer == e.PointerId) _pointerOver = e.IsOver;
    }

    protected internal override void PointerUp(in UiPointerEvent e)
    {
        if (_pressPointer != e.PointerId) return;
        _pressPointer = null;
        _pointerOver = false;
        Raise(OnPointerUp, "pointer-up");
        if (e.IsOver && IsUsable) Raise(OnClick, "click");
    }

    protected internal override void PointerCancel(int pointerId)
    {
        if (_pressPointer != pointerId) return;
        EndPress();
    }

    protected override void OnDisabled() => EndPress();

    private void EndPress()
    {
        if (_pressPointer is null) return;
        _pressPointer = null;
        _pointerOver = false;
        Raise(OnPointerUp, "pointer-up");
    }
}
