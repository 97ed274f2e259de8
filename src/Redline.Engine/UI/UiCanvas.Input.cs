// The canvas's frame step: pointers to controls (hit testing, presses, drags, holds), wheel, hover and keyboard focus.
using System.Numerics;

namespace Redline.Engine;

public sealed partial class UiCanvas
{
    private const int SyntheticPointerBase = 1 << 20;

    private sealed class PointerTrack
    {
        public int Id;
        public UiControl? Target;
        public Vector2 PressPosition; // canvas units
        public Vector2 Position;      // canvas units
        public Vector2 ScreenPosition;
    }

    private readonly Dictionary<int, PointerTrack> _tracks = new();
    private readonly Dictionary<int, Vector2> _synthetic = new();
    private readonly Dictionary<string, int> _syntheticHolds = new();
    private readonly Dictionary<UiHoldButton, List<int>> _holders = new();
    private readonly List<int> _downIds = new();
    private readonly List<int> _noIds = new();
    private readonly List<UiHoldButton> _holdScratch = new();
    private int _nextSynthetic = SyntheticPointerBase;
    private UiTextInput? _focused;

    /// <summary>The control under the mouse with nothing in front of it (hover looks).</summary>
    public UiControl? Hovered { get; private set; }

    /// <summary>The text input that receives the keyboard, if any.</summary>
    public UiTextInput? Focused => _focused;

    /// <summary>A text input has the keyboard: game key bindings should stand aside.</summary>
    public bool WantsKeyboard => _focused is not null;

    /// <summary>A text input read the keyboard in this frame's UI step (so Escape or Enter were its, not the game's).</summary>
    public bool KeyboardConsumed { get; private set; }

    /// <summary>Gives a text input the keyboard; the input that had it ends editing first.</summary>
    public void Focus(UiTextInput input, int caretIndex = -1)
    {
        if (ReferenceEquals(_focused, input)) return;
        var old = _focused;
        _focused = input;
        old?.FocusLost();
        if (ReferenceEquals(_focused, input)) input.FocusGained(caretIndex < 0 ? input.Text.Length : caretIndex);
    }

    /// <summary>Takes the keyboard away; the focused input raises its end-edit event.</summary>
    public void ClearFocus()
    {
        var old = _focused;
        _focused = null;
        old?.FocusLost();
    }

    /// <summary>The front-most element that catches pointers at a window point: a usable control, or a blocking element.</summary>
    public UiElement? ElementAt(Vector2 windowPoint)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (!e.RaycastTarget || e.IsDestroyed || !e.IsActiveAndEnabled || !e.ContainsScreenPoint(windowPoint)) continue;
            if (e is UiControl c && !c.IsUsable) continue; // disabled controls let taps through
            // Under a modal overlay nothing outside it catches a pointer, whatever its draw order.
            if (Modal is { } modal && !Inside(e, modal)) return null;
            return e;
        }
        return null;
    }

    /// <summary>The control a press at a window point goes to, or null when nothing (or a blocking panel) is there.</summary>
    public UiControl? ControlAt(Vector2 windowPoint) => ElementAt(windowPoint) as UiControl;

    /// <summary>
    /// Test and script helper: a press and a release at the centre of the named element, through hit testing,
    /// now. True when the press reached that element's control (something in front of it takes it otherwise).
    /// </summary>
    public bool Tap(string name)
    {
        UpdateLayout();
        if (!TryTarget(name, out var element, out var point)) return false;
        var id = _nextSynthetic++;
        var hit = ControlAt(point);
        ProcessPointer(id, point, pressed: true, down: true, released: false);
        ProcessPointer(id, point, pressed: false, down: false, released: true);
        UpdateHolds();
        return Reaches(hit, element);
    }

    /// <summary>
    /// Test and script helper: puts a pointer down on the named hold button (it stays down across frames) or
    /// lifts it. True when the pointer landed on the control, or when an existing hold was lifted.
    /// </summary>
    public bool Hold(string name, bool down)
    {
        if (!down)
        {
            if (!_syntheticHolds.Remove(name, out var held)) return false;
            var at = _synthetic[held];
            _synthetic.Remove(held);
            ProcessPointer(held, at, pressed: false, down: false, released: true);
            UpdateHolds();
            return true;
        }
        if (_syntheticHolds.ContainsKey(name)) return true;
        UpdateLayout();
        if (!TryTarget(name, out var element, out var point)) return false;
        var id = _nextSynthetic++;
        var hit = ControlAt(point);
        _synthetic[id] = point;
        _syntheticHolds[name] = id;
        ProcessPointer(id, point, pressed: true, down: true, released: false);
        UpdateHolds();
        return Reaches(hit, element);
    }

    private bool TryTarget(string name, out UiElement element, out Vector2 point)
    {
        element = Find(name)!;
        point = default;
        if (element is null || !element.IsLaidOut)
        {
            Log.Warning($"UI: no active control named '{name}' to press");
            return false;
        }
        var r = element.ClipRect is { } clip ? element.ScreenRect.Intersect(clip) : element.ScreenRect;
        if (r.IsEmpty)
        {
            Log.Warning($"UI: control '{name}' is scrolled or clipped out of view");
            return false;
        }
        point = r.Center;
        return true;
    }

    private static bool Reaches(UiControl? hit, UiElement element)
    {
        if (hit is null) return false;
        for (var e = element; e is not null; e = e.ParentElement)
            if (ReferenceEquals(e, hit)) return true;
        return false;
    }

    /// <summary>The UI's part of the main loop, after input is read and before the physics steps.</summary>
    internal void Frame()
    {
        UpdateLayout();
        var input = _runtime.Input;
        var pointers = input.Pointers;
        var count = pointers.Count;
        for (var i = 0; i < count && i < pointers.Count; i++)
        {
            var p = pointers[i];
            ProcessPointer(p.Id, p.Position, p.Pressed, p.Down, p.Released);
        }
        foreach (var (id, at) in _synthetic) ProcessPointer(id, at, pressed: false, down: true, released: false);
        UpdateHolds();

        if (input.MouseWheel != 0f && float.IsFinite(input.MouseWheel)) ScrollListAt(input.MousePosition)?.ScrollBy(-input.MouseWheel * UiScrollList.WheelStep);
        Hovered = ControlAt(input.MousePosition);

        KeyboardConsumed = false;
        if (_focused is { } stray && !IsInsideModal(stray)) ClearFocus();
        if (_focused is { } focused)
        {
            if (!focused.IsUsable) ClearFocus();
            else
            {
                focused.HandleKeyboard(input, _runtime.Time.FrameDeltaTime);
                KeyboardConsumed = true;
            }
        }
        NavigationFrame(input);
        ModalFrame(input);
    }

    private UiScrollList? ScrollListAt(Vector2 windowPoint)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
            if (_drawList[i] is UiScrollList list && list.IsUsable && list.ContainsScreenPoint(windowPoint) && IsInsideModal(list)) return list;
        return null;
    }

    private void ProcessPointer(int id, Vector2 screen, bool pressed, bool down, bool released)
    {
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return;
        var pos = ToCanvas(screen);
        PointerTrack? track;
        if (pressed)
        {
            if (_tracks.Remove(id, out var stale)) stale.Target?.PointerCancel(id);
            var hit = ControlAt(screen);
            track = new PointerTrack { Id = id, Target = hit, PressPosition = pos, Position = pos, ScreenPosition = screen };
            _tracks[id] = track;
            if (_focused is not null && !ReferenceEquals(hit, _focused)) ClearFocus();
            hit?.PointerDown(new UiPointerEvent(id, pos, pos, true));
            return;
        }

        if (!_tracks.TryGetValue(id, out track))
        {
            // A pointer that went down before the UI saw it (or over nothing we know): it can still slide onto hold buttons.
            if (!down) return;
            track = new PointerTrack { Id = id, PressPosition = pos };
            _tracks[id] = track;
        }
        track.Position = pos;
        track.ScreenPosition = screen;

        if (track.Target is { } target && !target.IsUsable)
        {
            target.PointerCancel(id);
            track.Target = null;
        }

        if (down)
        {
            if (track.Target is UiButton button and not UiHoldButton && MathF.Abs(pos.Y - track.PressPosition.Y) > UiScrollList.DragThreshold
                && ScrollListAbove(button) is { } list)
            {
                button.PointerCancel(id);
                list.BeginDrag(id, track.PressPosition.Y);
                track.Target = list;
            }
            track.Target?.PointerMove(new UiPointerEvent(id, pos, track.PressPosition, ReferenceEquals(ControlAt(screen), track.Target)));
        }

        if (released)
        {
            _tracks.Remove(id);
            track.Target?.PointerUp(new UiPointerEvent(id, pos, track.PressPosition, ReferenceEquals(ControlAt(screen), track.Target)));
        }
    }

    private static UiScrollList? ScrollListAbove(UiElement e)
    {
        for (var p = e.ParentElement; p is not null; p = p.ParentElement)
            if (p is UiScrollList list && list.IsUsable) return list;
        return null;
    }

    /// <summary>Works out which pointers hold which hold buttons, then tells every hold button.</summary>
    private void UpdateHolds()
    {
        if (_holdButtons.Count == 0) return;
        foreach (var list in _holders.Values) list.Clear();
        _downIds.Clear();
        foreach (var track in _tracks.Values)
        {
            _downIds.Add(track.Id);
            UiHoldButton? held = null;
            if (track.Target is UiHoldButton pressedOn && !pressedOn.ReleaseOnSlideOff) held = pressedOn.IsUsable ? pressedOn : null;
            else if (track.Target is null or UiHoldButton)
            {
                if (ControlAt(track.ScreenPosition) is UiHoldButton under && (ReferenceEquals(under, track.Target) || under.HoldOnSlideOn))
                    held = under;
            }
            if (held is null) continue;
            if (!_holders.TryGetValue(held, out var ids)) _holders[held] = ids = new List<int>(2);
            ids.Add(track.Id);
        }
        // Walk a copy: a hold handler may create or destroy controls.
        _holdScratch.Clear();
        _holdScratch.AddRange(_holdButtons);
        foreach (var button in _holdScratch)
        {
            if (button.IsDestroyed) continue;
            button.UpdateHolders(_holders.TryGetValue(button, out var ids) ? ids : _noIds, _downIds);
        }
        _holdScratch.Clear();
        // Forget buttons that are gone so the map does not grow.
        if (_holders.Count > _holdButtons.Count * 2)
            foreach (var gone in _holders.Keys.Where(b => b.IsDestroyed).ToList()) _holders.Remove(gone);
    }
}
