// Builds the in-room screen's controls: the two player cards, the track and engine-mode buttons, both function panels, the status line and the room chat.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;
using Redline.Game.Menus.OnlineConnect;

namespace Redline.Game.Menus.InRoom;

/// <summary>
/// Creates the controls of the in-room screen and hands them to the state that runs it, holding no
/// state of its own. Build works down the column with a running height, makes the cards, button
/// rows and panels through the private helpers, and stores each one the state needs later in that
/// state's fields. Clicks go straight to the state's methods, which decide whether anything
/// happens. The master's panel, the other player's panel and the status line are placed at the same
/// height, so InRoomState must switch them on and off as the proposal changes.
/// </summary>
public static class InRoomLayout
{
    /// <summary>
    /// The length of this array is also the limit for the master's track call:
    /// InRoomState.OnMasterChangeTrackIndex refuses an index at or beyond it. Another entry here
    /// therefore widens what both devices accept.
    /// </summary>
    public static readonly string[] TrackTexts = ["200 M", "400 M", "800 M"];
    public static readonly string[] ModeTexts = ["MODE 1", "MODE 2", "MODE 3"];
    public const float Width = MenuScreenFrame.ColumnWidth;
    public const float CardHeight = 236f;

    public static void Build(Runtime runtime, InRoomState state)
    {
        // Content must be set before this runs; InRoomState.Build takes it from the screen frame
        // first.
        var column = state.Content!.SceneObject;
        // Two cards and the 16 between them fill the column exactly: half + 16 + half = Width.
        var half = (Width - 16f) / 2f;
        state.masterInformation = PlayerCard(runtime, column, "masterInformation", "Master", Vector2.Zero, half);
        state.clientInformation = PlayerCard(runtime, column, "clientInformation", "Rider", new Vector2(half + 16f, 0f), half);

        // From here y is the top of the next control: track caption at 236 + 22 = 258, its row at
        // 294, mode caption at 390, its row at 426, and the shared panel spot at 530.
        var y = CardHeight + 22f;
        Caption(runtime, column, "Track Caption", "TRACK", y);
        y += 36f;
        // A click only asks for the track. The buttons change selection when the master's call
        // comes back and RefreshTrackUI runs, whereas an engine mode is marked at once by
        // ChangeEngineMode.
        Row(runtime, column, "btn_Track", TrackTexts, y, state.trackButtonLists, i => state.ChangeTrackDistance(i));
        y += 96f;
        Caption(runtime, column, "Mode Caption", "ENGINE MODE", y);
        y += 36f;
        Row(runtime, column, "btn_EngineMode", ModeTexts, y, state.modeButtonLists, i => state.ChangeEngineMode(i));
        y += 104f;

        // The master's controls.
        var master = runtime.CreateObject("masterFunctionPanel", column).AddComponent<UiElement>();
        master.SetAnchored(Vector2.Zero, new Vector2(0f, y), new Vector2(Width, 110f));
        state.masterFunctionPanel = master.SceneObject;
        // The 256 left free on the right is the kick button's 240 plus a gap of 16.
        Button(runtime, master.SceneObject, "btn_ProposeStartRace", "PROPOSE START", state.btn_ProposeStartRace_onClick, MenuButtonStyle.Primary,
            Vector2.Zero, new Vector2(Width - 256f, 96f)).Label!.FontSize = UiTheme.FontHeading;
        Button(runtime, master.SceneObject, "btn_KickClient", "KICK", state.btn_KickClient_onClick, MenuButtonStyle.Secondary,
            new Vector2(Width - 240f, 0f), new Vector2(240f, 96f));

        // The other player's answer to a proposal.
        var client = runtime.CreateObject("clientFunctionPanel", column).AddComponent<UiPanel>();
        client.SetAnchored(Vector2.Zero, new Vector2(0f, y), new Vector2(Width, 200f));
        client.Color = UiTheme.Surface;
        client.CornerRadius = UiTheme.Radius;
        state.clientFunctionPanel = client.SceneObject;
        state.clientFunctionLabel = MenuWidgets.Label(runtime, client.SceneObject, "clientFunctionLabel", "", Vector2.Zero, new Vector2(MenuCard.Inset, 10f),
            new Vector2(Width - 2f * MenuCard.Inset, 90f), UiTheme.FontBody, bold: true, italic: true);
        state.clientFunctionLabel.RichText = false;
        // ProposedText already holds a line break and gets the countdown appended, so the label
        // needs room for several lines; it ends at 10 + 90 = 100, just above the buttons at 104.
        state.clientFunctionLabel.Wrap = true;
        // Each answer button takes half of what remains after both insets and the 16 between them.
        var w = (Width - 2f * MenuCard.Inset - 16f) / 2f;
        Button(runtime, client.SceneObject, "btn_ClientAgree", "AGREE", state.btn_ClientAgree_onClick, MenuButtonStyle.Primary,
            new Vector2(MenuCard.Inset, 104f), new Vector2(w, 80f));
        Button(runtime, client.SceneObject, "btn_ClientDisagree", "DISAGREE", state.btn_ClientDisagree_onClick, MenuButtonStyle.Secondary,
            new Vector2(MenuCard.Inset + w + 16f, 104f), new Vector2(w, 80f));

        // The status line, where neither panel shows.
        var status = runtime.CreateObject("statusMessengerObject", column).AddComponent<UiPanel>();
        status.SetAnchored(Vector2.Zero, new Vector2(0f, y), new Vector2(Width, 96f));
        status.Color = UiTheme.Surface;
        status.CornerRadius = UiTheme.Radius;
        var stripe = runtime.CreateObject("Stripe", status.SceneObject).AddComponent<UiPanel>();
        stripe.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(10f, 96f));
        stripe.Color = UiTheme.Accent;
        stripe.CornerRadius = 4f;
        state.statusMessengerObject = status.SceneObject;
        // Anchor and pivot at half height keep the text centred against the stripe, whatever the
        // panel's height.
        state.statusLabel = MenuWidgets.Label(runtime, status.SceneObject, "statusLabel", "", new Vector2(0f, 0.5f), new Vector2(34f, 0f),
            new Vector2(Width - 50f, 80f), UiTheme.FontBody, bold: true, italic: true, pivot: new Vector2(0f, 0.5f));
        state.statusLabel.RichText = false;

        // The room chat, bottom right.
        var chatCard = runtime.CreateObject("Room Chat", state.SceneObject).AddComponent<UiPanel>();
        // Anchored to the screen's bottom right corner, not the column, so the negative offsets
        // move the card inwards by the margin.
        chatCard.SetAnchored(new Vector2(1f, 1f), new Vector2(-MenuScreenFrame.Margin, -MenuScreenFrame.Margin), new Vector2(560f, 360f));
        chatCard.Color = UiTheme.Surface.WithAlpha(200);
        chatCard.CornerRadius = UiTheme.Radius;
        MenuWidgets.Label(runtime, chatCard.SceneObject, "Caption", "ROOM CHAT", Vector2.Zero, new Vector2(MenuCard.Inset, 10f), new Vector2(300f, 32f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        var chat = runtime.CreateObject("chatBox", chatCard.SceneObject).AddComponent<UiChatBox>();
        // The 44 keeps the chat lines clear of the caption, which ends at 10 + 32 = 42.
        chat.Stretch(8f, 44f, 8f, 8f);
        chat.Color = UiColor.Transparent;
        chat.ShowInput = true;
        // Must be set before InitializeState, which subscribes to the box's submitted lines and
        // sets its line limit only when the box exists.
        state.chatBox = chat;
    }

    private static void Caption(Runtime runtime, SceneObject parent, string name, string text, float y) =>
        MenuWidgets.Label(runtime, parent, name, text, Vector2.Zero, new Vector2(4f, y), new Vector2(Width, 32f), UiTheme.FontCaption, UiTheme.TextMuted, bold: true)
            .RichText = false;

    private static void Row(Runtime runtime, SceneObject parent, string prefix, string[] texts, float y, List<UI_ButtonManager> list, Action<int> onClick)
    {
        // Sized for exactly three buttons with two gaps of 16; a fourth text would run past the
        // column's right edge.
        var w = (Width - 2f * 16f) / 3f;
        for (var i = 0; i < texts.Length; i++)
        {
            // Each click handler needs its own copy: the loop variable is shared by all the
            // lambdas, so every button would otherwise report 3.
            var index = i;
            var button = MenuWidgets.SelectableButton(runtime, parent, $"{prefix}{i}", texts[i]);
            button.Button!.SetAnchored(Vector2.Zero, new Vector2(i * (w + 16f), y), new Vector2(w, 76f));
            button.AddOnClickAcction(() => onClick(index));
            // Position in the list is the track or mode number, since the state selects buttons by
            // index; keep the order of the texts.
            list.Add(button);
        }
    }

    private static UiButton Button(Runtime runtime, SceneObject parent, string name, string text, Action action, MenuButtonStyle style, Vector2 at, Vector2 size)
    {
        var button = MenuWidgets.CustomButton(runtime, parent, name, text, action, style).GetComponent<UiButton>()!;
        button.SetAnchored(Vector2.Zero, at, size);
        return button;
    }

    /// <summary>A player's card: avatar, name, bike and engine sizes (the lobby's card, narrower).</summary>
    private static ClientInformationPanel PlayerCard(Runtime runtime, SceneObject parent, string name, string caption, Vector2 at, float width)
    {
        var card = MenuCard.Build(runtime, parent, name, caption, at, new Vector2(width, CardHeight));
        var c = card.SceneObject;
        var panel = c.AddComponent<ClientInformationPanel>();
        var avatar = runtime.CreateObject("avatarImage", c).AddComponent<UiImage>();
        avatar.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop), new Vector2(112f, 112f));
        panel.avatarImage = avatar;
        // The avatar's 112 plus a gap of 16 gives the 128; the texts beside it stop 12 short of
        // the card's right edge.
        var x = MenuCard.Inset + 128f;
        panel.nameLabel = MenuWidgets.Label(runtime, c, "nameLabel", "", Vector2.Zero, new Vector2(x, MenuCard.ContentTop + 4f), new Vector2(width - x - 12f, 50f),
            UiTheme.FontBody * 1.1f, bold: true, italic: true);
        // Names come from player records, the other device's included, so markup in them is not
        // interpreted.
        panel.nameLabel.RichText = false;
        panel.bikeNameLabel = MenuWidgets.Label(runtime, c, "bikeNameLabel", "", Vector2.Zero, new Vector2(x, MenuCard.ContentTop + 62f), new Vector2(width - x - 12f, 40f),
            UiTheme.FontSmall, UiTheme.Text);
        panel.bikeNameLabel.RichText = false;
        // Starts 12 below the avatar's bottom edge (124 - 112), which lets it use the card's full
        // inner width.
        panel.engineInfLabel = MenuWidgets.Label(runtime, c, "engineInfLabel", "", Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop + 124f),
            new Vector2(width - 2f * MenuCard.Inset, 40f), UiTheme.FontSmall, UiTheme.TextMuted);
        return panel;
    }
}
