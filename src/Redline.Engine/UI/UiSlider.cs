// A value between a minimum and a maximum, set by code or dragged; also the read-only bars of the dashboard.
using System.Numerics;

namespace Redline.Engine;

public enum UiSliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// The value always lies in [Min, Max] (a maximum below the minimum counts as the minimum) and is rounded
/// with <see cref="WholeNumbers"/>; <see cref="OnValueChanged"/> fires only when the stored value changes.
/// A non-interactable slider is a display bar.
/// </summary>
public class UiSlider : UiControl
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private int? _dragPointer;

    public Action<float>? OnValueChanged { get; set; }

    public float Min
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"UI slider '{Name}': minimum {value} ignored"); return; }
            _min = value;
            Value = _value;
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"UI slider '{Name}': maximum {value} ignored"); return; }
            _max = value;
            Value = _value;
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Value = _value;
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (MathF.Max(_max, _min) - _min) * Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;
    public bool ShowKnob { get; set; } = true;
    public bool IsDragging => _dragPointer is not null;

    public UiColor TrackColor { get; set; } = UiTheme.SliderTrack;
    public UiColor FillColor { get; set; } = UiTheme.Accent;
    public UiColor KnobColor { get; set; } = UiTheme.SliderKnob;
    public float CornerRadius { get; set; } = UiTheme.RadiusSmall;
    /// <summary>The track's thickness as a share of the rectangle's short side; the knob fills the short side.</summary>
    public float TrackThickness { get; set; } = 0.4f;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"UI slider '{Name}': value {value} ignored");
            return;
        }
        var hi = MathF.Max(_max, _min);
        var v = Math.Clamp(value, _min, hi);
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), _min, hi);
        if (v == _value) return;
        _value = v;
        if (notify) Raise(OnValueChanged, v, "value-changed");
    }

    /// <summary>The value a canvas point stands for along the slider.</summary>
    public float ValueAt(Vector2 canvasPoint)
    {
        var r = Rect;
        var t = Direction switch
        {
            UiSliderDirection.LeftToRight => r.Width > 0 ? (canvasPoint.X - r.X) / r.Width : 0f,
            UiSliderDirection.RightToLeft => r.Width > 0 ? (r.Right - canvasPoint.X) / r.Width : 0f,
            UiSliderDirection.BottomToTop => r.Height > 0 ? (r.Bottom - canvasPoint.Y) / r.Height : 0f,
            _ => r.Height > 0 ? (canvasPoint.Y - r.Y) / r.Height : 0f,
        };
        return _min + (MathF.Max(_max, _min) - _min) * Math.Clamp(t, 0f, 1f);
    }

    protected internal override void PointerDown(in UiPointerEvent e)
    {
        if (_dragPointer is not null) return;
        _dragPointer = e.PointerId;
        Value = ValueAt(e.Position);
    }

    protected internal override void PointerMove(in UiPointerEvent e)
    {
        if (_dragPointer == e.PointerId) Value = ValueAt(e.Position);
    }

    protected internal override void PointerUp(in UiPointerEvent e)
    {
        if (_dragPointer != e.PointerId) return;
        Value = ValueAt(e.Position);
        _dragPointer = null;
    }

    protected internal override void PointerCancel(int pointerId)
    {
        if (_dragPointer == pointerId) _dragPointer = null;
    }

    protected override void OnDisabled() => _dragPointer = null;
}
