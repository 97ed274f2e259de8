// One avatar button of the change-name panel: the picture on a round button.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Avatars;

namespace Redline.Game.Menus.MainMenu;

public sealed class AvatarItem : Component
{
    public const float Side = 100f;

    public UiImage? avatarIcon;

    private string? _sprite;
    private bool _waiting;

    /// <summary>The button on the same object.</summary>
    public UiButton? Button => GetComponent<UiButton>();

    /// <summary>
    /// The template the change-name panel copies for each picture: a round button with the picture inset in it,
    /// under <paramref name="parent"/>, named after its place in the list.
    /// </summary>
    public static AvatarItem Create(Runtime runtime, SceneObject parent, int index)
    {
        var o = runtime.CreateObject($"avatar_{index}", parent);
        var button = o.AddComponent<UiButton>();
        button.CornerRadius = Side / 2f;
        button.Color = UiTheme.SurfaceRaised.WithAlpha(120);
        button.HoverColor = UiTheme.SurfaceHover;
        button.PressedColor = UiTheme.SurfacePressed;
        button.SelectedColor = UiTheme.Selected;
        button.BorderWidth = 4f;
        button.BorderColor = UiColor.Transparent;
        var image = runtime.CreateObject("Picture", o).AddComponent<UiImage>();
        image.Stretch(6f, 6f, 6f, 6f);
        var item = o.AddComponent<AvatarItem>();
        item.avatarIcon = image;
        return item;
    }

    /// <summary>
    /// Shows a picture of the avatar library (by its name). A picture still being painted in the background
    /// appears as soon as it is ready.
    /// </summary>
    public void SetIconSprite(string? sprite)
    {
        _sprite = sprite;
        if (avatarIcon is null) return;
        if (AvatarPictures.TryGetPainted(sprite, out var texture))
        {
            avatarIcon.Texture = texture;
            _waiting = false;
            return;
        }
        avatarIcon.Texture = null;
        avatarIcon.Color = UiColor.Transparent;
        _waiting = true;
        AvatarPictures.PrepareAll();
    }

    protected override void OnLateFrame()
    {
        if (!_waiting || avatarIcon is null) return;
        if (!AvatarPictures.TryGetPainted(_sprite, out var texture))
        {
            // Everything is painted and this name was not among the pictures: the plain badge.
            if (!AvatarPictures.PrepareAll().IsCompleted) return;
            texture = AvatarPictures.Texture(_sprite);
        }
        avatarIcon.Texture = texture;
        avatarIcon.Color = UiColor.White;
        _waiting = false;
    }

    /// <summary>Whether the picture is on the button (false while it is still being painted).</summary>
    public bool HasPicture => !_waiting && avatarIcon?.Texture is not null;

    /// <summary>Adds a click listener to the button on the same object.</summary>
    public void SetOnClickEvent(Action action)
    {
        if (Button is { } button) button.OnClick += action;
        else Log.Warning($"avatar item '{Name}' has no button to listen to");
    }

    /// <summary>Marks the avatar the player has picked.</summary>
    public void SetPicked(bool picked)
    {
        if (Button is { } button) button.Selected = picked;
    }

    /// <summary>Places the item in a grid of a given number of columns.</summary>
    public void Place(int index, int columns, float gap)
    {
        var column = index % columns;
        var row = index / columns;
        Button?.SetAnchored(Vector2.Zero, new Vector2(column * (Side + gap), row * (Side + gap)), new Vector2(Side, Side));
    }
}
