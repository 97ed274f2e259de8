// The drag-and-zoom input of the menu view: turn and tilt from a held drag, zoom from the wheel or a pinch.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;

namespace Redline.Game.Menus.Camera;

/// <summary>
/// The touch area is an invisible hold button behind every screen (<see cref="touchPointerButton"/>), so a
/// press on a menu control never turns the view. Movement is measured as a rate, in hundreds of canvas
/// units per second (up is positive), so the feel does not change with the frame rate or the window size.
/// Two fingers on the area pinch to zoom: spreading them gives a negative <see cref="ZoomValue"/> (nearer).
/// </summary>
public sealed class TouchRotationInput : Component
{
    public const float UnitsPerAxis = 100f;

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<TouchRotationInput?> instance = new();
    private readonly Dictionary<int, Vector2> _tracked = new();
    private readonly List<int> _gone = new();

    public static TouchRotationInput? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public PointerButton? touchPointerButton;
    public bool isOnMobile;
    /// <summary>How fast the values decay to zero once released, per second.</summary>
    public float smoothValue = 8f;

    public float ZoomValue;
    public Vector2 TurnPosition;
    public bool isKeepRotating;

    /// <summary>The touch area's control (the hold button under <see cref="touchPointerButton"/>).</summary>
    public UiControl? Area => touchPointerButton?.GetComponent<UiControl>();

    protected override void OnCreated() => instance[Runtime] = this;

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    protected override void OnFrame()
    {
        var dt = Time.FrameDeltaTime;
        isKeepRotating = touchPointerButton?.IsPress ?? false;
        if (isOnMobile) return;

        var movement = TrackPointers(out var pinch);
        if (isKeepRotating && dt > 0f) TurnPosition = movement / (UnitsPerAxis * dt);
        else TurnPosition = new Vector2(MoveTowards(TurnPosition.X, smoothValue * dt), MoveTowards(TurnPosition.Y, smoothValue * dt));

        var wheel = WheelOverView();
        if (wheel != 0f) ZoomValue = wheel;
        else if (pinch is { } spread && dt > 0f) ZoomValue = -spread / (UnitsPerAxis * dt);
        else ZoomValue = MoveTowards(ZoomValue, smoothValue * dt);
    }

    /// <summary>
    /// Follows the pointers that went down on the touch area: their mean movement this frame in canvas units
    /// (y up), and with two or more, how much the first two moved apart.
    /// </summary>
    private Vector2 TrackPointers(out float? pinch)
    {
        pinch = null;
        var ui = Runtime.Ui;
        var area = Area;
        var pointers = Runtime.Input.Pointers;
        var scale = ui.Scale;
        float? before = TwoPointDistance();

        var sum = Vector2.Zero;
        var moved = 0;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!float.IsFinite(p.Position.X) || !float.IsFinite(p.Position.Y)) continue;
            var canvas = p.Position / scale;
            if (p.Pressed && area is not null && ReferenceEquals(ui.ControlAt(p.Position), area)) _tracked[p.Id] = canvas;
            if (!_tracked.TryGetValue(p.Id, out var last)) continue;
            if (!p.Down)
            {
                _tracked.Remove(p.Id);
                continue;
            }
            var d = canvas - last;
            sum += new Vector2(d.X, -d.Y);
            moved++;
            _tracked[p.Id] = canvas;
        }
        // Pointers that no longer report (the host lost them) stop counting.
        _gone.Clear();
        foreach (var id in _tracked.Keys)
        {
            var seen = false;
            for (var i = 0; i < pointers.Count; i++) if (pointers[i].Id == id) { seen = true; break; }
            if (!seen) _gone.Add(id);
        }
        foreach (var id in _gone) _tracked.Remove(id);

        var after = TwoPointDistance();
        if (before is { } b && after is { } a) pinch = a - b;
        return moved > 0 ? sum / moved : Vector2.Zero;
    }

    /// <summary>The wheel of this frame when the mouse is over the view, not over a list or panel that scrolls.</summary>
    private float WheelOverView()
    {
        var input = Runtime.Input;
        var wheel = input.MouseWheel;
        if (wheel == 0f || !float.IsFinite(wheel)) return 0f;
        var area = Area;
        if (area is null) return wheel;
        return ReferenceEquals(Runtime.Ui.ControlAt(input.MousePosition), area) ? wheel : 0f;
    }

    private float? TwoPointDistance()
    {
        if (_tracked.Count < 2) return null;
        using var e = _tracked.Values.GetEnumerator();
        e.MoveNext();
        var a = e.Current;
        e.MoveNext();
        return Vector2.Distance(a, e.Current);
    }

    private static float MoveTowards(float v, float step)
    {
        if (MathF.Abs(v) <= step) return 0f;
        return v - MathF.Sign(v) * step;
    }
}
