// A card of a menu screen: a rounded dark panel with a small caption along its top, holding one group of controls.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.Common;

public static class MenuCard
{
    public const float CaptionHeight = 44f;
    public const float Inset = 20f;

    /// <summary>
    /// Builds a card under a parent, anchored top-left at <paramref name="position"/>. With a caption, the caption
    /// sits in the top <see cref="CaptionHeight"/> and the card's content starts below it at <see cref="Inset"/>.
    /// </summary>
    public static UiPanel Build(Runtime runtime, SceneObject parent, string name, string? caption, Vector2 position, Vector2 size)
    {
        var card = runtime.CreateObject(name, parent).AddComponent<UiPanel>();
        card.SetAnchored(Vector2.Zero, position, size);
        card.Color = UiTheme.Surface;
        card.CornerRadius = UiTheme.Radius;
        if (caption is not null)
        {
            var label = MenuWidgets.Label(runtime, card.SceneObject, "Caption", caption.ToUpperInvariant(), Vector2.Zero,
                new Vector2(Inset, 12f), new Vector2(size.X - 2f * Inset, 30f), UiTheme.FontCaption, UiTheme.TextMuted, bold: true);
            label.RichText = false;
        }
        return card;
    }

    /// <summary>The y of a card's content below its caption.</summary>
    public static float ContentTop => CaptionHeight + 6f;
}
