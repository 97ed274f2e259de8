// The authored looks of the button widgets: animator controllers whose states and events the widgets drive.
using Redline.Engine;

namespace Redline.Game.Menus.Buttons;

/// <summary>
/// Each controller animates two plain values that <see cref="ButtonLook"/> turns into colours: "press"
/// (0 rest, 1 fully pressed) and "selected" (0 or 1, blended). Controllers are shared, read-only once built.
/// </summary>
public static class ButtonAnimations
{
    public const string PressChannel = "press";
    public const string SelectedChannel = "selected";

    public const string NormalState = "Normal";
    public const string PressedState = "Pressed";
    public const string SelectedFlag = "Selected";
    public const string IsPressedFlag = "isPressed";
    public const string ButtonExecuteEvent = "ButtonExecute";

    /// <summary>Length of the "Pressed" clip: how long a custom button's click lock holds.</summary>
    public const float PressSeconds = 0.22f;
    public const float SelectBlendSeconds = 0.12f;

    private static readonly Lazy<AnimatorController> _selectable = new(CreateSelectable);
    private static readonly Lazy<AnimatorController> _custom = new(CreateCustom);
    private static readonly Lazy<AnimatorController> _hold = new(CreateHold);

    /// <summary>For <see cref="UI_ButtonManager"/>: "Normal", "Pressed" (back to normal when done), and a "Selected" flag.</summary>
    public static AnimatorController Selectable => _selectable.Value;

    /// <summary>For <see cref="CustomMenuButton"/>: "Normal" and "Pressed", whose end raises "ButtonExecute".</summary>
    public static AnimatorController Custom => _custom.Value;

    /// <summary>For <see cref="PointerButton"/>: pressed while the "isPressed" flag is set.</summary>
    public static AnimatorController Hold => _hold.Value;

    private static AnimationPose Rest() => new AnimationPose("rest").Value(PressChannel, 0f);

    private static AnimationClip PressClip(bool withExecute)
    {
        var clip = new AnimationClip(PressedState)
            .Key(0f, Rest())
            .Key(0.05f, new AnimationPose("down").Value(PressChannel, 1f))
            .Key(PressSeconds, Rest());
        if (withExecute) clip.Event(PressSeconds, ButtonExecuteEvent);
        return clip;
    }

    private static AnimatorController CreateSelectable()
    {
        var c = new AnimatorController("Selectable Menu Button").AddBool(SelectedFlag);
        var normal = c.BaseLayer.AddState(NormalState, Rest());
        var pressed = c.BaseLayer.AddState(PressedState, PressClip(withExecute: false));
        c.BaseLayer.AddTransition(pressed, normal, 0f).WhenFinished();
        c.DefaultState = normal;

        var selection = c.AddLayer("Selection");
        var off = selection.AddState("Unselected", new AnimationPose("unselected").Value(SelectedChannel, 0f));
        var on = selection.AddState(SelectedFlag, new AnimationPose("selected").Value(SelectedChannel, 1f));
        selection.AddTransition(off, on, SelectBlendSeconds).When(SelectedFlag, true);
        selection.AddTransition(on, off, SelectBlendSeconds).When(SelectedFlag, false);
        selection.DefaultState = off;
        return c;
    }

    private static AnimatorController CreateCustom()
    {
        var c = new AnimatorController("Custom Menu Button");
        var normal = c.BaseLayer.AddState(NormalState, Rest());
        c.BaseLayer.AddState(PressedState, PressClip(withExecute: true));
        c.DefaultState = normal;
        return c;
    }

    private static AnimatorController CreateHold()
    {
        var c = new AnimatorController("Pointer Button").AddBool(IsPressedFlag);
        var up = c.BaseLayer.AddState(NormalState, Rest());
        var down = c.BaseLayer.AddState(PressedState, new AnimationPose("held").Value(PressChannel, 1f));
        c.BaseLayer.AddTransition(up, down, 0.05f).When(IsPressedFlag, true);
        c.BaseLayer.AddTransition(down, up, 0.1f).When(IsPressedFlag, false);
        c.DefaultState = up;
        return c;
    }
}
