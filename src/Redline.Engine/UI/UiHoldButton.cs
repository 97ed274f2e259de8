// A press-and-hold button (throttle, clutch, wheelie): held while any pointer is on it, or while code holds it.
namespace Redline.Engine;

/// <summary>
/// Each pointer holds at most one hold button, so several are held at once by different fingers. A finger
/// that slides off lets go, and one that slides on (having gone down on empty space or another hold button)
/// takes hold, as thumbs on touch controls expect; <see cref="ReleaseOnSlideOff"/> off keeps a button held by
/// the pointer that pressed it until that pointer lifts. Keys and gamepads hold it through
/// <see cref="ExternalHold"/>. <see cref="UiButton.OnPointerDown"/> fires when it becomes held and
/// <see cref="UiButton.OnPointerUp"/> when it stops; hold buttons do not click.
/// </summary>
public class UiHoldButton : UiButton
{
    private readonly HashSet<int> _holders = new();
    private readonly HashSet<int> _ignored = new();
    private readonly List<int> _lifted = new();
    private bool _externalHold;
    private bool _held;
    private bool _suspended = true; // until enabled, and again while disabled

    public UiHoldButton()
    {
        // Held with their own keys, or scrolled along with the control that has the focus.
        Focusable = false;
        // A held control must read at a glance under a thumb: it lights up in the accent.
        PressedColor = UiTheme.AccentPressed;
    }

    public bool ReleaseOnSlideOff { get; set; } = true;
    /// <summary>A pointer already down elsewhere takes hold when it slides onto the button.</summary>
    public bool HoldOnSlideOn { get; set; } = true;

    /// <summary>Held by a key or gamepad button; game code sets it from its key mapping. It holds only while the button is active.</summary>
    public bool ExternalHold
    {
        get => _externalHold;
        set
        {
            _externalHold = value;
            Refresh();
        }
    }

    public bool IsHeld => _held;
    public override bool IsPressed => _held;
    public int PointerCount => _holders.Count;

    /// <summary>
    /// Lets go now. The pointers on it are ignored until they lift, so a finger kept down through a fall-off
    /// does not hold the button again; a key hold is cleared too.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var id in _holders) _ignored.Add(id);
        _holders.Clear();
        _externalHold = false;
        Refresh();
    }

    public override UiColor CurrentColor => Dimmed ? DisabledColor : _held ? PressedColor : Selected ? SelectedColor : IsHovered ? HoverColor : Color;

    // Presses are worked out by the canvas across all pointers (see UpdateHolders), not per press.
    protected internal override void PointerDown(in UiPointerEvent e) { }
    protected internal override void PointerMove(in UiPointerEvent e) { }
    protected internal override void PointerUp(in UiPointerEvent e) { }
    protected internal override void PointerCancel(int pointerId) { }

    /// <summary>
    /// The canvas's frame step: <paramref name="holders"/> are the down pointers on this button now,
    /// <paramref name="down"/> every pointer still down (ignored pointers are forgotten once they lift).
    /// </summary>
    internal void UpdateHolders(List<int> holders, List<int> down)
    {
        if (_ignored.Count > 0)
        {
            _lifted.Clear();
            foreach (var id in _ignored) if (!down.Contains(id)) _lifted.Add(id);
            foreach (var id in _lifted) _ignored.Remove(id);
        }
        _holders.Clear();
        foreach (var id in holders)
            if (!_ignored.Contains(id)) _holders.Add(id);
        Refresh();
    }

    protected override void OnDisabled()
    {
        // A hidden control cannot be held; fingers still down must lift before it holds again.
        _suspended = true;
        foreach (var id in _holders) _ignored.Add(id);
        _holders.Clear();
        Refresh();
        base.OnDisabled();
    }

    protected override void OnEnabled()
    {
        _suspended = false;
        Refresh();
    }

    private void Refresh()
    {
        var now = (_holders.Count > 0 || _externalHold) && !_suspended;
        if (now == _held) return;
        _held = now;
        Raise(now ? OnPointerDown : OnPointerUp, now ? "pointer-down" : "pointer-up");
    }
}
