// Builds the menus' controls in the shared style: animated custom buttons, selectable buttons, labels.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Menus.Buttons;

namespace Redline.Game.Menus.Look;

public static class MenuWidgets
{
    /// <summary>
    /// A button whose action runs when its press animation ends (<see cref="CustomMenuButton"/>). The sound
    /// plays at the click itself, and only when the shared click lock lets the click through.
    /// </summary>
    public static CustomMenuButton CustomButton(Runtime runtime, SceneObject parent, string name, string text, Action action,
        MenuButtonStyle style = MenuButtonStyle.Secondary, Action<UI_SoundVFX>? sound = null)
    {
        var o = runtime.CreateObject(name, parent);
        var button = o.AddComponent<UiButton>();
        Style(button, style);
        button.Text = text;
        Caption(button, style);
        var play = sound ?? (style == MenuButtonStyle.Back ? s => s.PlayCancelItemButtonAudio() : s => s.PlayInMenuButtonAudio());
        // Added before the custom button's own listener, so it still sees the lock as the click found it.
        button.OnClick += () =>
        {
            if (CustomMenuButton.canClick && UI_SoundVFX.Instance is { } vfx) play(vfx);
        };
        var animator = o.AddComponent<Animator>();
        animator.Controller = ButtonAnimations.Custom;
        var look = o.AddComponent<ButtonLook>();
        look.button = button;
        look.animator = animator;
        var custom = o.AddComponent<CustomMenuButton>();
        custom.thisButton = button;
        custom.animator = animator;
        custom.onClickEvent = action;
        return custom;
    }

    /// <summary>A selectable button (<see cref="UI_ButtonManager"/>) with a label its manager can rewrite.</summary>
    public static UI_ButtonManager SelectableButton(Runtime runtime, SceneObject parent, string name, string text,
        ButtonType type = ButtonType.Selected, MenuButtonStyle style = MenuButtonStyle.Secondary)
    {
        var o = runtime.CreateObject(name, parent);
        var button = o.AddComponent<UiButton>();
        Style(button, style);
        button.Text = text;
        Caption(button, style);
        var animator = o.AddComponent<Animator>();
        animator.Controller = ButtonAnimations.Selectable;
        var look = o.AddComponent<ButtonLook>();
        look.button = button;
        look.animator = animator;
        var manager = o.AddComponent<UI_ButtonManager>();
        manager.buttonType = type;
        manager.buttonLabel = button.Label;
        manager.animator = animator;
        return manager;
    }

    public static void Style(UiButton button, MenuButtonStyle style)
    {
        button.CornerRadius = UiTheme.RadiusSmall;
        switch (style)
        {
            case MenuButtonStyle.Primary:
                button.Color = UiTheme.Accent;
                button.HoverColor = UiTheme.AccentHover;
                button.PressedColor = UiTheme.AccentPressed;
                button.BorderColor = UiTheme.AccentHover;
                button.BorderWidth = 0f;
                break;
            case MenuButtonStyle.Back:
                button.Color = UiTheme.Asphalt.WithAlpha(150);
                button.HoverColor = UiTheme.SurfaceHover.WithAlpha(220);
                button.PressedColor = UiTheme.SurfacePressed;
                button.BorderColor = UiTheme.Border;
                button.BorderWidth = UiTheme.BorderWidth;
                break;
            default:
                button.Color = UiTheme.SurfaceRaised.WithAlpha(235);
                button.HoverColor = UiTheme.SurfaceHover;
                button.PressedColor = UiTheme.SurfacePressed;
                button.BorderColor = UiTheme.Border;
                button.BorderWidth = 0f;
                break;
        }
    }

    private static void Caption(UiButton button, MenuButtonStyle style)
    {
        var label = button.EnsureLabel();
        label.Italic = style != MenuButtonStyle.Back;
        label.FontSize = style == MenuButtonStyle.Primary ? UiTheme.FontHeading : UiTheme.FontButton;
        label.Color = UiTheme.Text;
        label.RichText = false;
    }

    /// <summary>A label anchored at a point, its pivot at the same point unless given.</summary>
    public static UiLabel Label(Runtime runtime, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, UiColor? color = null, bool bold = false, bool italic = false,
        UiHorizontalAlignment align = UiHorizontalAlignment.Left, Vector2? pivot = null)
    {
        var label = runtime.CreateObject(name, parent).AddComponent<UiLabel>();
        label.SetAnchored(anchor, position, size, pivot);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiTheme.Text;
        label.Bold = bold;
        label.Italic = italic;
        label.HorizontalAlignment = align;
        return label;
    }

    /// <summary>Places an element: anchor and pivot at the same point, offset and size in reference pixels.</summary>
    public static T Place<T>(T element, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : UiElement
    {
        element.SetAnchored(anchor, position, size, pivot);
        return element;
    }
}
