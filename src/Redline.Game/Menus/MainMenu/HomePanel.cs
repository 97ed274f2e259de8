// The home panel of the main menu: the rider card, the way to every part of the game, the world box, graphics.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.MainMenu;

/// <summary>
/// Builds the menu's landing panel in a single pass: a rider card and a column of navigation
/// buttons on the left, the world chat and smaller utility buttons on the right. Every button is
/// wired to an operation of the MainMenuState passed in, so no click logic lives here. Three
/// controls go the other way: the avatar image, the name label and the chat box are stored on the
/// state. The avatar and the name are created blank, and nothing here fills them. The class keeps
/// no state of its own.
/// </summary>
public static class HomePanel
{
    public const string ObjectName = "HomePanel";
    /// <summary>
    /// The card is 104 high, so it ends at 300 and leaves 26 units before NavigationTop; move the
    /// two constants together.
    /// </summary>
    public const float CardTop = 196f;
    public const float NavigationTop = 326f;

    /// <summary>Under the wheelie mode button.</summary>
    public const string WheelieModeNote = "one wheelie, as long as you can hold it \u00B7 no track length";

    /// <summary>Builds the panel under the screen and wires it to the screen's operations.</summary>
    public static UiElement Build(Runtime runtime, SceneObject screen, MainMenuState state)
    {
        var root = runtime.CreateObject(ObjectName, screen).AddComponent<UiElement>();
        root.Stretch();
        // Shared by the card and the navigation column, which also have the same width, so their
        // edges line up.
        var x = MenuScreenFrame.Margin;
        const float width = 560f;

        // The rider card opens the change-name panel.
        var card = MenuWidgets.CustomButton(runtime, root.SceneObject, "btn_ChangeName", "", state.btn_ChangeName_OnClick);
        var cardButton = card.GetComponent<UiButton>()!;
        cardButton.SetAnchored(Vector2.Zero, new Vector2(x, CardTop), new Vector2(width, 104f));
        cardButton.Color = UiTheme.Surface;
        cardButton.HoverColor = UiTheme.SurfaceRaised;
        // Has to stay after the colour assignments above, so that it runs on the card's own
        // colours rather than those the button was created with.
        card.GetComponent<Buttons.ButtonLook>()?.Capture();
        var avatar = runtime.CreateObject("playerAvatar", cardButton.SceneObject).AddComponent<UiImage>();
        avatar.SetAnchored(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(80f, 80f));
        state.playerAvatar = avatar;
        MenuWidgets.Label(runtime, cardButton.SceneObject, "Rider", "RIDER", Vector2.Zero, new Vector2(112f, 14f), new Vector2(300f, 28f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        // The text starts at 112, clear of the picture that ends at 94, and is 338 wide (560 - 112
        // - 110), which keeps room on the right for EDIT.
        var name = MenuWidgets.Label(runtime, cardButton.SceneObject, "playerNameLabel", "", Vector2.Zero, new Vector2(112f, 42f),
            new Vector2(width - 112f - 110f, 48f), UiTheme.FontHeading * 0.85f, bold: true);
        // A name is shown exactly as it was typed, markup and all.
        name.RichText = false;
        state.playerNameLabel = name;
        MenuWidgets.Label(runtime, cardButton.SceneObject, "Edit", "EDIT", new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(100f, 40f),
            UiTheme.FontCaption, UiTheme.Accent, bold: true, align: UiHorizontalAlignment.Right).RichText = false;

        var nav = runtime.CreateObject("Navigation", root.SceneObject).AddComponent<UiElement>();
        nav.SetAnchored(Vector2.Zero, new Vector2(x, NavigationTop), new Vector2(width, 640f));
        // Running top edge of the next button, captured and advanced by the local function below,
        // so the order of the calls is the order on screen.
        var y = 0f;
        // Each call moves the cursor by the height plus 16: the tops fall at 0, 126, 226, 326, 426
        // and 526. The last button ends at 610, inside the 640 high container; another of 84 would
        // not fit.
        UiButton Button(string objectName, string text, Action action, MenuButtonStyle style, float height)
        {
            // Only the primary style brings its own click sound; the others pass null and leave
            // the sound to CustomButton.
            var b = MenuWidgets.CustomButton(runtime, nav.SceneObject, objectName, text, action, style,
                style == MenuButtonStyle.Primary ? s => s.PlayMenuButtonAudio() : null);
            var button = b.GetComponent<UiButton>()!;
            button.SetAnchored(Vector2.Zero, new Vector2(0f, y), new Vector2(width, height));
            y += height + 16f;
            return button;
        }
        // The keyboard and gamepad focus starts on the race, the menu's main action.
        Button("btn_LocalTimeAttack", "TIME ATTACK", state.btn_LocalTimeAttack_OnClick, MenuButtonStyle.Primary, 110f).FocusFirst = true;
        var wheelie = Button("btn_WheelieMode", "WHEELIE MODE", state.btn_WheelieMode_OnClick, MenuButtonStyle.Secondary, 84f);
        // Wheelie mode has no finish line: the track length chosen for races plays no part in it.
        wheelie.Label!.AnchoredPosition = new Vector2(0f, -12f);
        // Hangs from the button's bottom edge, 8 units up, in the space freed by raising the
        // caption.
        MenuWidgets.Label(runtime, wheelie.SceneObject, "Detail", WheelieModeNote, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(width - 40f, 30f),
            UiTheme.FontCaption * 0.85f, UiTheme.TextMuted, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 1f)).RichText = false;
        Button("btn_OnlineTimeAttack", "ONLINE RACE", state.btn_OnlineTimeAttack_OnClick, MenuButtonStyle.Secondary, 84f);
        Button("btn_Garage", "GARAGE", state.btn_Garage_OnClick, MenuButtonStyle.Secondary, 84f);
        Button("btn_ChangeBike", "CHANGE BIKE", state.btn_ChangeBike_OnClick, MenuButtonStyle.Secondary, 84f);
        Button("btn_EngineCustom", "ENGINE BENCH", state.btn_EngineCustom_OnClick, MenuButtonStyle.Secondary, 84f);

        // Starts at 40 and is 300 high, so it ends 20 units above the button row at 360.
        state.homeWorldMessengerChatBox = WorldChatSlot.Build(runtime, root.SceneObject, "homeWorldMessengerChatBox", new Vector2(1f, 0f),
            new Vector2(-MenuScreenFrame.Margin, 40f), new Vector2(560f, 300f));

        var quality = MenuWidgets.CustomButton(runtime, root.SceneObject, "btn_GraphicQuality", "GRAPHICS", state.btn_GraphicQuality_OnClick, MenuButtonStyle.Back);
        var q = quality.GetComponent<UiButton>()!;
        q.SetAnchored(new Vector2(1f, 0f), new Vector2(-MenuScreenFrame.Margin, 360f), new Vector2(240f, 68f));
        q.Label!.FontSize = UiTheme.FontSmall;

        var board = MenuWidgets.CustomButton(runtime, root.SceneObject, "btn_Leaderboard", "LEADERBOARD", state.btn_Leaderboard_OnClick, MenuButtonStyle.Back);
        var lb = board.GetComponent<UiButton>()!;
        // The extra 256 is the 240 width of the graphics button plus a gap of 16.
        lb.SetAnchored(new Vector2(1f, 0f), new Vector2(-MenuScreenFrame.Margin - 256f, 360f), new Vector2(280f, 68f));
        lb.Label!.FontSize = UiTheme.FontSmall;
        var key = board.SceneObject.AddComponent<Player.Controls.ButtonShortcut>();
        key.keys = [Key.L];
        key.gamepadButtons = [GamepadButton.Select];

        var settings = MenuWidgets.CustomButton(runtime, root.SceneObject, "btn_Settings", "SETTINGS", state.btn_Settings_OnClick, MenuButtonStyle.Back);
        var st = settings.GetComponent<UiButton>()!;
        // Second row: 360 + 68 + 16 = 444, in the same two columns as the row above.
        st.SetAnchored(new Vector2(1f, 0f), new Vector2(-MenuScreenFrame.Margin - 256f, 444f), new Vector2(280f, 68f));
        st.Label!.FontSize = UiTheme.FontSmall;
        var quit = MenuWidgets.CustomButton(runtime, root.SceneObject, "btn_Quit", "QUIT", state.btn_Quit_OnClick, MenuButtonStyle.Back);
        var qt = quit.GetComponent<UiButton>()!;
        qt.SetAnchored(new Vector2(1f, 0f), new Vector2(-MenuScreenFrame.Margin, 444f), new Vector2(240f, 68f));
        qt.Label!.FontSize = UiTheme.FontSmall;
        return root;
    }
}
