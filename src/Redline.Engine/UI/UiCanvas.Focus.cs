// The keyboard and gamepad focus walk: arrows, Tab, D-pad or stick move a focus between the controls on screen; Enter, Space or A press.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Works for any screen built from the UI controls, with no code of its own: the stops are the buttons,
/// sliders, text inputs and stepper rows that a press could reach now (shown, interactable and not covered
/// by anything in front, such as a dialog or a card that swallows input). Arrows, the D-pad and the left
/// stick move to the nearest stop in that direction, Tab and Shift+Tab walk the stops in screen order.
/// Left and right move a focused slider or step a stepper row instead. Enter, Space and gamepad A press the
/// focused control (a text input starts taking the keyboard). When the focused control goes away (another
/// screen or panel opened) the focus starts again on the first stop. Escape and B stay with the screens'
/// back buttons. The ring is shown only while the keyboard or a gamepad was the last device used.
/// </summary>
public sealed partial class UiCanvas
{
    /// <summary>A held direction repeats after this long (seconds), then every <see cref="RepeatEvery"/>.</summary>
    public const float RepeatAfter = 0.4f;
    public const float RepeatEvery = 0.12f;
    /// <summary>The stick counts as pushed past this.</summary>
    public const float StickThreshold = 0.5f;

    private readonly List<UiElement> _stops = new();
    private UiElement? _navigationFocus;
    private Vector2 _lastMouse;
    private int _heldDirection = -1;
    private float _heldFor;
    private float _repeatIn;
    private long _suspendedUntil = -1;
    // Made once: a method group turned into a delegate at each sort would allocate every frame.
    private static readonly Comparison<UiElement> _readingOrder = ReadingOrder;

    /// <summary>The control (or stepper row) the keyboard and gamepad act on, or null.</summary>
    public UiElement? NavigationFocus => _navigationFocus;

    /// <summary>The device of the last input: the pointer, the keyboard or a gamepad.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>The focus ring is to be drawn: there is a focus and the keyboard or a gamepad was used last.</summary>
    public bool ShowsNavigationFocus => _navigationFocus is not null && LastDevice != InputDevice.Pointer && !IsNavigationSuspended;

    /// <summary>The focus walk took a key or a gamepad button this frame: shortcuts of the same key should stand aside.</summary>
    public bool NavigationConsumed { get; private set; }

    /// <summary>The stops of the last frame, in screen order.</summary>
    public IReadOnlyList<UiElement> NavigationStops => _stops;

    /// <summary>
    /// Keeps the focus walk off for the next frame (call it every frame it must stay off): the ride's keys
    /// (arrows, Space, Enter) belong to the bike while it is ridden.
    /// </summary>
    public void SuspendNavigation() => _suspendedUntil = _runtime.Time.Ticks + 1;

    private bool IsNavigationSuspended => _runtime.Time.Ticks <= _suspendedUntil;

    /// <summary>Puts the focus on a control or stepper row (it need not be a stop yet).</summary>
    public void SetNavigationFocus(UiElement? element)
    {
        _navigationFocus = element;
        if (element is not null) ScrollIntoView(element);
    }

    private void TrackDevice(InputState input)
    {
        if (input.AnyGamepadUse()) LastDevice = InputDevice.Gamepad;
        else if (input.AnyKeyPressed()) LastDevice = InputDevice.Keyboard;
        var moved = Vector2.DistanceSquared(input.MousePosition, _lastMouse) > 4f;
        _lastMouse = input.MousePosition;
        var pointers = input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
            if (pointers[i].Pressed) { LastDevice = InputDevice.Pointer; return; }
        if (moved || input.MouseWheel != 0f) LastDevice = InputDevice.Pointer;
    }

    /// <summary>The focus walk's part of the UI frame step, after pointers and text input.</summary>
    private void NavigationFrame(InputState input)
    {
        NavigationConsumed = false;
        TrackDevice(input);
        if (IsNavigationSuspended)
        {
            _heldDirection = -1;
            return;
        }
        CollectStops();
        if (_navigationFocus is not null && !_stops.Contains(_navigationFocus)) _navigationFocus = null;
        _navigationFocus ??= FirstStop();
        if (_focused is not null || KeyboardConsumed)
        {
            _heldDirection = -1;
            return;
        }

        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab))
        {
            Walk(shift ? -1 : 1);
            NavigationConsumed = true;
        }
        var direction = HeldDirection(input);
        if (direction < 0) _heldDirection = -1;
        else if (Repeats(direction))
        {
            Move(direction);
            NavigationConsumed = true;
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(GamepadButton.South))
            if (Press()) NavigationConsumed = true;
    }

    private UiElement? FirstStop()
    {
        foreach (var stop in _stops)
            if (stop is UiControl { FocusFirst: true }) return stop;
        return _stops.Count > 0 ? _stops[0] : null;
    }

    // Directions: 0 left, 1 right, 2 up, 3 down.
    private static int HeldDirection(InputState input)
    {
        if (input.IsDown(Key.Left) || input.IsDown(GamepadButton.DPadLeft) || input.Axis(GamepadAxis.LeftX) < -StickThreshold) return 0;
        if (input.IsDown(Key.Right) || input.IsDown(GamepadButton.DPadRight) || input.Axis(GamepadAxis.LeftX) > StickThreshold) return 1;
        if (input.IsDown(Key.Up) || input.IsDown(GamepadButton.DPadUp) || input.Axis(GamepadAxis.LeftY) < -StickThreshold) return 2;
        if (input.IsDown(Key.Down) || input.IsDown(GamepadButton.DPadDown) || input.Axis(GamepadAxis.LeftY) > StickThreshold) return 3;
        return -1;
    }

    /// <summary>Whether a held direction acts this frame: at once when pushed, then after the repeat delay.</summary>
    private bool Repeats(int direction)
    {
        var dt = _runtime.Time.FrameDeltaTime;
        if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _heldFor = 0f;
            _repeatIn = RepeatAfter;
            return true;
        }
        _heldFor += dt;
        _repeatIn -= dt;
        if (_repeatIn > 0f) return false;
        _repeatIn += RepeatEvery;
        return true;
    }

    private bool Press()
    {
        switch (_navigationFocus)
        {
            case UiTextInput text when text.IsUsable:
                Focus(text);
                return true;
            case UiButton button:
                return button.Click();
            case UiStepper stepper:
                return stepper.Step(1);
            default:
                return false;
        }
    }

    private void Move(int direction)
    {
        if (_navigationFocus is UiSlider slider && direction < 2)
        {
            var step = slider.WholeNumbers ? 1f : (slider.Max - slider.Min) / 20f;
            var sign = direction == 1 ? 1f : -1f;
            if (slider.Direction is UiSliderDirection.RightToLeft) sign = -sign;
            slider.Value += sign * step;
            return;
        }
        if (_navigationFocus is UiStepper stepper && direction < 2)
        {
            stepper.Step(direction == 1 ? 1 : -1);
            return;
        }
        if (_navigationFocus is null)
        {
            SetNavigationFocus(FirstStop());
            return;
        }
        if (Nearest(_navigationFocus, direction) is { } next) SetNavigationFocus(next);
    }

    private void Walk(int step)
    {
        if (_stops.Count == 0) return;
        var at = _navigationFocus is null ? -1 : _stops.IndexOf(_navigationFocus);
        var next = at < 0 ? (step > 0 ? 0 : _stops.Count - 1) : ((at + step) % _stops.Count + _stops.Count) % _stops.Count;
        SetNavigationFocus(_stops[next]);
    }

    /// <summary>The stop nearest in a direction: mostly along it, a little across it.</summary>
    private UiElement? Nearest(UiElement from, int direction)
    {
        var a = from.Rect;
        UiElement? best = null;
        var bestScore = float.MaxValue;
        foreach (var stop in _stops)
        {
            if (ReferenceEquals(stop, from)) continue;
            var b = stop.Rect;
            float along, across;
            switch (direction)
            {
                case 0: along = a.Left - b.Right; across = Gap(a.Top, a.Bottom, b.Top, b.Bottom); break;
                case 1: along = b.Left - a.Right; across = Gap(a.Top, a.Bottom, b.Top, b.Bottom); break;
                case 2: along = a.Top - b.Bottom; across = Gap(a.Left, a.Right, b.Left, b.Right); break;
                default: along = b.Top - a.Bottom; across = Gap(a.Left, a.Right, b.Left, b.Right); break;
            }
            // Only what lies that way: its near edge past the focused control's far edge, allowing a little overlap.
            var centreAlong = direction switch
            {
                0 => a.Center.X - b.Center.X,
                1 => b.Center.X - a.Center.X,
                2 => a.Center.Y - b.Center.Y,
                _ => b.Center.Y - a.Center.Y,
            };
            if (centreAlong <= 1f || along < -MathF.Min(a.Width, a.Height) * 0.5f) continue;
            var score = MathF.Max(0f, along) + across * 3f;
            if (score < bestScore)
            {
                bestScore = score;
                best = stop;
            }
        }
        return best;
    }

    /// <summary>How far apart two spans are (0 when they overlap).</summary>
    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    /// <summary>The stops on screen now, in screen order (top to bottom, then left to right, row by row).</summary>
    private void CollectStops()
    {
        _stops.Clear();
        foreach (var e in _drawList)
        {
            if (!IsStop(e)) continue;
            _stops.Add(e);
        }
        _stops.Sort(_readingOrder);
    }

    private static int ReadingOrder(UiElement a, UiElement b)
    {
        // Controls whose rows overlap read left to right; otherwise the higher one first.
        var ra = a.Rect;
        var rb = b.Rect;
        var sameRow = ra.Top < rb.Bottom - rb.Height * 0.25f && rb.Top < ra.Bottom - ra.Height * 0.25f;
        if (!sameRow) return ra.Center.Y.CompareTo(rb.Center.Y);
        var x = ra.Center.X.CompareTo(rb.Center.X);
        return x != 0 ? x : a.DrawIndex.CompareTo(b.DrawIndex);
    }

    private bool IsStop(UiElement e)
    {
        switch (e)
        {
            case UiStepper stepper:
                // The row itself catches nothing: it is reachable where its buttons are.
                return stepper.IsUsable && (stepper.Back is { IsUsable: true } back && Reachable(back) || stepper.Next is { IsUsable: true } next && Reachable(next));
            case UiControl control:
                if (!control.Focusable || !control.IsUsable) return false;
                if (control is not (UiButton or UiSlider or UiTextInput)) return false;
                if (control.ParentElement is UiStepper row && (ReferenceEquals(row.Back, control) || ReferenceEquals(row.Next, control))) return false;
                return Reachable(control);
            default:
                return false;
        }
    }

    /// <summary>
    /// A press at the element's centre would reach it (nothing in front covers it); one scrolled out of a list's
    /// view counts when the list itself is reachable, since the focus scrolls it into view.
    /// </summary>
    private bool Reachable(UiElement e)
    {
        var visible = e.ClipRect is { } clip ? e.ScreenRect.Intersect(clip) : e.ScreenRect;
        if (!visible.IsEmpty && ReachesAt(visible.Center, e)) return true;
        if (ScrollListAbove(e) is not { } list) return false;
        var view = list.ClipRect is { } c ? list.ScreenRect.Intersect(c) : list.ScreenRect;
        return !view.IsEmpty && ReachesAt(view.Center, list);
    }

    /// <summary>A press at the point lands on the element itself or on a part of it.</summary>
    private bool ReachesAt(Vector2 point, UiElement e)
    {
        for (var h = ElementAt(point); h is not null; h = h.ParentElement)
            if (ReferenceEquals(h, e)) return true;
        return false;
    }

    /// <summary>Scrolls the list holding the element so that all of it shows.</summary>
    private static void ScrollIntoView(UiElement element)
    {
        if (ScrollListAbove(element) is not { } list) return;
        var view = list.Rect;
        var r = element.Rect;
        if (r.Top < view.Top) list.ScrollBy(r.Top - view.Top - list.Padding);
        else if (r.Bottom > view.Bottom) list.ScrollBy(r.Bottom - view.Bottom + list.Padding);
    }
}
