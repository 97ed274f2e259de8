// Turns a button animator's "press" and "selected" values into the button's colours and selected mark.
using Redline.Engine;

namespace Redline.Game.Menus.Buttons;

/// <summary>
/// Runs in the late frame, after the animators have posed. A press flashes the fill toward the accent; the
/// selected value blends the fill toward the selected colour and sets the control's selected mark (its border).
/// </summary>
[PresentationOnly]
public sealed class ButtonLook : Component
{
    public Animator? animator;
    public UiButton? button;
    /// <summary>The colour a press flashes toward.</summary>
    public UiColor flashColor = UiTheme.Accent;

    private UiColor _restColor;
    private UiColor _restHover;
    private bool _captured;

    public float Press { get; private set; }
    public float SelectedAmount { get; private set; }

    protected override void OnCreated()
    {
        button ??= GetComponent<UiButton>();
        animator ??= GetComponent<Animator>();
        Capture();
    }

    /// <summary>Takes the button's present colours as its resting look (call again after restyling it).</summary>
    public void Capture()
    {
        if (button is null) return;
        _restColor = button.Color;
        _restHover = button.HoverColor;
        _captured = true;
    }

    protected override void OnLateFrame()
    {
        if (button is null || animator is null || !_captured) return;
        if (animator.Controller is null) return;
        var selectable = animator.HasParameter(ButtonAnimations.SelectedFlag);
        Press = Channel(ButtonAnimations.PressChannel);
        SelectedAmount = selectable ? Channel(ButtonAnimations.SelectedChannel) : 0f;
        var fill = UiColor.Lerp(_restColor, button.SelectedColor, SelectedAmount);
        button.Color = UiColor.Lerp(fill, flashColor, Press * 0.75f);
        button.HoverColor = UiColor.Lerp(UiColor.Lerp(_restHover, button.SelectedColor.Lighten(0.1f), SelectedAmount), flashColor, Press * 0.75f);
        if (selectable) button.Selected = SelectedAmount >= 0.5f;
    }

    private float Channel(string name)
    {
        var v = animator!.GetValue(name);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }
}
