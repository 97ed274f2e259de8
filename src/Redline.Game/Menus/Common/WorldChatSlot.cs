// The world box of a menu screen: a card titled for the world chat, the chat box in it, and a hint while it is empty.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.Common;

/// <summary>
/// The world box only shows lines (the game's own announcements of good results), so it has no input field.
/// The chat connection binds the box when its screen opens; until a line arrives the card says what will
/// appear there instead of standing empty.
/// </summary>
public sealed class WorldChatSlot : Component
{
    public const string HintText = "Great runs from riders everywhere are announced here.";

    public UiChatBox? chatBox;
    public UiLabel? hint;

    /// <summary>Builds the card with its chat box (named <paramref name="boxName"/>) under a parent.</summary>
    public static UiChatBox Build(Runtime runtime, SceneObject parent, string boxName, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = runtime.CreateObject("World Chat", parent).AddComponent<UiPanel>();
        card.SetAnchored(anchor, position, size);
        card.Color = UiTheme.Surface.WithAlpha(200);
        card.CornerRadius = UiTheme.Radius;

        var dot = runtime.CreateObject("Live", card.SceneObject).AddComponent<UiPanel>();
        dot.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, 20f), new Vector2(12f, 12f));
        dot.CornerRadius = 6f;
        dot.Color = UiTheme.Good;
        var caption = MenuWidgets.Label(runtime, card.SceneObject, "Caption", "WORLD", Vector2.Zero, new Vector2(MenuCard.Inset + 22f, 10f),
            new Vector2(size.X - 2f * MenuCard.Inset, 32f), UiTheme.FontCaption, UiTheme.TextMuted, bold: true);
        caption.RichText = false;

        var box = runtime.CreateObject(boxName, card.SceneObject).AddComponent<UiChatBox>();
        box.Stretch(8f, 44f, 8f, 8f);
        box.Color = UiColor.Transparent;
        box.ShowInput = false;
        box.MaxLines = 40;
        box.LineFontSize = UiTheme.FontCaption;

        var hint = MenuWidgets.Label(runtime, card.SceneObject, "Hint", HintText, Vector2.Zero, new Vector2(MenuCard.Inset, 48f),
            new Vector2(size.X - 2f * MenuCard.Inset, size.Y - 60f), UiTheme.FontCaption, UiTheme.TextMuted.WithAlpha(170), italic: true);
        hint.Wrap = true;
        hint.VerticalAlignment = UiVerticalAlignment.Top;
        hint.RichText = false;

        var slot = card.SceneObject.AddComponent<WorldChatSlot>();
        slot.chatBox = box;
        slot.hint = hint;
        return box;
    }

    protected override void OnLateFrame()
    {
        if (chatBox is null || hint is null) return;
        var empty = chatBox.Lines.Count == 0;
        if (hint.SceneObject.ActiveSelf != empty) hint.SceneObject.SetActive(empty);
    }
}
