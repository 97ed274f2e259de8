// A vertical list: stacks its child elements top to bottom, clips them, scrolls by wheel and drag.
namespace Redline.Engine;

/// <summary>
/// Child elements take the list's inner width and their <see cref="UiElement.PreferredHeight"/> (their own
/// anchors are not used). A drag that starts on a button in the list becomes a scroll once it moves past a
/// small distance, and the button's press is cancelled, so a list of buttons scrolls by touch.
/// </summary>
public class UiScrollList : UiControl
{
    /// <summary>How far a pointer must move (canvas units) before a press on a child turns into a scroll.</summary>
    public const float DragThreshold = 14f;
    public const float WheelStep = 90f;

    private float _offset;
    private int? _dragPointer;
    private float _dragStartY;
    private float _dragStartOffset;
    private float[] _heights = new float[16];
    private bool _endPending;  // ScrollToEnd asked for the end after the next layout
    private bool _following = true;  // the view was at the end: with StickToEnd it stays there

    public UiScrollList()
    {
        // Held with their own keys, or scrolled along with the control that has the focus.
        Focusable = false;
        ClipChildren = true;
    }

    public float Spacing { get; set; } = UiTheme.Spacing * 0.5f;
    public float Padding { get; set; } = UiTheme.Spacing;
    public UiColor Color { get; set; } = UiColor.Transparent;
    public float CornerRadius { get; set; } = UiTheme.RadiusSmall;
    public bool ShowScrollbar { get; set; } = true;

    /// <summary>While the view is at the end, content added below keeps it at the end (chat).</summary>
    public bool StickToEnd { get; set; }

    /// <summary>How far the content is scrolled up (canvas units), 0..MaxScroll.</summary>
    public float ScrollOffset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxScroll);
            _following = IsAtEnd;
        }
    }

    /// <summary>The height of all children with padding and spacing, from the last layout.</summary>
    public float ContentHeight { get; private set; }
    public float ViewportHeight => Rect.Height;
    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewportHeight);
    public bool IsAtEnd => _offset >= MaxScroll - 0.5f;
    public bool IsDragging => _dragPointer is not null;

    public void ScrollBy(float delta) => ScrollOffset = _offset + delta;

    /// <summary>Shows the end of the list, now and after the next layout (which may add height).</summary>
    public void ScrollToEnd()
    {
        _endPending = true;
        _following = true;
        _offset = MaxScroll;
    }

    public void ScrollToTop() => ScrollOffset = 0f;

    /// <summary>Gives each child its slot; the canvas calls it during layout.</summary>
    internal void Arrange(List<UiElement> children, List<UiRect> slots)
    {
        slots.Clear();
        var r = Rect;
        var innerWidth = MathF.Max(0f, r.Width - 2f * Padding);
        if (_heights.Length < children.Count) _heights = new float[Math.Max(children.Count, _heights.Length * 2)];
        var heights = _heights;
        var y = Padding;
        for (var i = 0; i < children.Count; i++)
        {
            var h = children[i].PreferredHeight(innerWidth);
            heights[i] = float.IsFinite(h) && h > 0f ? h : 0f;
            y += heights[i] + (i + 1 < children.Count ? Spacing : 0f);
        }
        ContentHeight = y + Padding;
        if (_endPending || (StickToEnd && _following && _dragPointer is null)) _offset = MaxScroll;
        _endPending = false;
        _offset = Math.Clamp(_offset, 0f, MaxScroll);
        _following = IsAtEnd;

        y = r.Y + Padding - _offset;
        for (var i = 0; i < children.Count; i++)
        {
            slots.Add(new UiRect(r.X + Padding, y, innerWidth, heights[i]));
            y += heights[i] + Spacing;
        }
    }

    /// <summary>A press on a child is taken over as a drag (the canvas decides when).</summary>
    internal void BeginDrag(int pointerId, float pressY)
    {
        _dragPointer = pointerId;
        _dragStartY = pressY;
        _dragStartOffset = _offset;
    }

    protected internal override void PointerDown(in UiPointerEvent e) => BeginDrag(e.PointerId, e.Position.Y);

    protected internal override void PointerMove(in UiPointerEvent e)
    {
        if (_dragPointer == e.PointerId) ScrollOffset = _dragStartOffset + (_dragStartY - e.Position.Y);
    }

    protected internal override void PointerUp(in UiPointerEvent e)
    {
        if (_dragPointer == e.PointerId) _dragPointer = null;
    }

    protected internal override void PointerCancel(int pointerId)
    {
        if (_dragPointer == pointerId) _dragPointer = null;
    }

    protected override void OnDisabled() => _dragPointer = null;
}
