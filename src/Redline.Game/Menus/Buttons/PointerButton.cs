// A press-and-hold widget: reports whether a pointer is held on its control, optionally animating the hold.
using Redline.Engine;

namespace Redline.Game.Menus.Buttons;

/// <summary>
/// Sits beside a <see cref="UiButton"/> (usually a <see cref="UiHoldButton"/>) and follows its pointer-down and
/// pointer-up reports, which the canvas delivers in its frame step before the physics steps. Read by the menu
/// camera's input and the gameplay controls.
/// </summary>
public sealed class PointerButton : Component
{
    public bool IsPress;
    /// <summary>When set, the animator's "isPressed" flag follows <see cref="IsPress"/>.</summary>
    public bool PressAnimation;
    public Animator? animator;

    private UiButton? _button;

    /// <summary>When first active (created on an active object): find the animator once and listen to the control's pointer reports.</summary>
    protected override void OnCreated()
    {
        animator ??= GetComponent<Animator>();
        _button = GetComponent<UiButton>();
        if (_button is null)
        {
            Log.Warning($"pointer button on '{Name}' has no UI button to listen to");
            return;
        }
        _button.OnPointerDown += OnPointerDown;
        _button.OnPointerUp += OnPointerUp;
    }

    protected override void OnDestroyed()
    {
        if (_button is null) return;
        _button.OnPointerDown -= OnPointerDown;
        _button.OnPointerUp -= OnPointerUp;
    }

    public void OnPointerDown() => SetPress(true);

    public void OnPointerUp() => SetPress(false);

    private void SetPress(bool press)
    {
        IsPress = press;
        if (PressAnimation) animator?.SetBool(ButtonAnimations.IsPressedFlag, press);
    }
}
