// The frame every menu screen shares: a header with the screen's title, a way back, and the area for its content.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Menus.Look;

/// <summary>
/// Layout against the 1920×1080 reference canvas: the header runs along the top-left with the back button
/// before the title; <see cref="Content"/> is the column down the left side under it, where a screen puts
/// its panels (the review bike stands to the right). Edge-anchored, so wide windows push the header and the
/// column to the left edge.
/// </summary>
public sealed class MenuScreenFrame
{
    public const float Margin = 56f;
    public const float HeaderHeight = 150f;
    public const float ColumnWidth = 720f;

    public required UiElement Root { get; init; }
    public required UiLabel Title { get; init; }
    public required UiLabel Subtitle { get; init; }
    public Buttons.CustomMenuButton? BackButton { get; init; }
    /// <summary>The screen's own controls go under this element.</summary>
    public required UiElement Content { get; init; }

    /// <summary>
    /// Builds the frame under a screen object (which gets a full-canvas element). With a back action the
    /// header starts with a back button named "btn_Back", which Escape presses too.
    /// </summary>
    public static MenuScreenFrame Build(Runtime runtime, SceneObject screen, string title, string subtitle, Action? back)
    {
        var root = screen.GetComponent<UiElement>() ?? screen.AddComponent<UiElement>();

        var header = runtime.CreateObject("Header", screen).AddComponent<UiElement>();
        header.SetAnchored(new Vector2(0f, 0f), new Vector2(Margin, 36f), new Vector2(1200f, HeaderHeight - 36f));

        Buttons.CustomMenuButton? backButton = null;
        var titleX = 0f;
        if (back is not null)
        {
            backButton = MenuWidgets.CustomButton(runtime, header.SceneObject, "btn_Back", "\u2039  BACK", back, MenuButtonStyle.Back);
            var b = backButton.GetComponent<UiButton>()!;
            b.SetAnchored(new Vector2(0f, 0f), new Vector2(0f, 8f), new Vector2(170f, 76f));
            screen.AddComponent<Buttons.BackKey>().backButton = b;
            titleX = 200f;
        }

        // A short accent slash before the title, the game's mark on every screen.
        var slash = runtime.CreateObject("Accent", header.SceneObject).AddComponent<UiPanel>();
        slash.SetAnchored(new Vector2(0f, 0f), new Vector2(titleX, 14f), new Vector2(10f, 66f));
        slash.Color = UiTheme.Accent;
        slash.CornerRadius = 3f;

        var titleLabel = MenuWidgets.Label(runtime, header.SceneObject, "Title", title.ToUpperInvariant(), Vector2.Zero,
            new Vector2(titleX + 28f, 0f), new Vector2(960f, 80f), UiTheme.FontTitle, bold: true, italic: true);
        titleLabel.RichText = false;
        var subtitleLabel = MenuWidgets.Label(runtime, header.SceneObject, "Subtitle", subtitle, Vector2.Zero,
            new Vector2(titleX + 30f, 78f), new Vector2(960f, 40f), UiTheme.FontSmall, UiTheme.TextMuted);
        subtitleLabel.RichText = false;

        var content = runtime.CreateObject("Content", screen).AddComponent<UiElement>();
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0f);
        content.AnchoredPosition = new Vector2(Margin, HeaderHeight + 24f);
        content.Size = new Vector2(ColumnWidth, -(HeaderHeight + 24f + Margin));

        return new MenuScreenFrame { Root = root, Title = titleLabel, Subtitle = subtitleLabel, BackButton = backButton, Content = content };
    }
}
