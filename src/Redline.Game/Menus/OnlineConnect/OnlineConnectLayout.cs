// Builds the online lobby's controls: the matchmaking and friend-room cards, the room panel, and the two chat boxes.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.OnlineConnect;

/// <summary>
/// Creates the lobby's controls and hands them to an OnlineConnectState, which receives the clicks
/// and keeps the references; nothing is stored here. Build makes two panels that fill the same
/// column, one with the choices before joining and one for waiting in a room, then adds the chat
/// boxes beside them. The private helpers each make one piece: a row of track buttons, a plain
/// button, the status bar or the opponent's card. Build should run once per state, because the
/// track buttons are appended to the state's lists.
/// </summary>
public static class OnlineConnectLayout
{
    /// <summary>
    /// The position in this array is the track index passed to btn_SetTrackTo_OnClick, so
    /// reordering the texts changes what each button selects. TrackRow computes its widths for
    /// exactly three entries.
    /// </summary>
    public static readonly string[] TrackTexts = ["200 M", "400 M", "800 M"];
    public const float Width = MenuScreenFrame.ColumnWidth;

    public static void Build(Runtime runtime, OnlineConnectState state)
    {
        // The state's Content must exist before Build is called; a null here throws at once.
        var column = state.Content!.SceneObject;

        // ---- outside the room: the choices ----
        var outside = runtime.CreateObject("outSideRoomPanel", column).AddComponent<UiElement>();
        // This panel and inRoomPanel both stretch over the whole column and would overlap if shown
        // together. Build hides neither, so choosing the visible one is left to the holder of the
        // two references.
        outside.Stretch();
        state.outSideRoomPanel = outside.SceneObject;

        var match = MenuCard.Build(runtime, outside.SceneObject, "MatchMaking Card", "Matchmaking", Vector2.Zero, new Vector2(Width, 330f));
        var y = MenuCard.ContentTop;
        TrackRow(runtime, match.SceneObject, "MatchMaking", y, state.matchMakingTrackButtons, state);
        y += 96f;
        var find = Button(runtime, match.SceneObject, "btn_MatchMaking", "FIND MATCH", state.btn_MatchMaking_OnClick, MenuButtonStyle.Primary,
            new Vector2(MenuCard.Inset, y), new Vector2(Width - 2f * MenuCard.Inset, 96f));
        find.Label!.FontSize = UiTheme.FontHeading;
        y += 108f;
        Button(runtime, match.SceneObject, "btn_RaceBot", "RACE A BOT", state.btn_RaceBot_OnClick, MenuButtonStyle.Secondary,
            new Vector2(MenuCard.Inset, y), new Vector2(Width - 2f * MenuCard.Inset, 64f)).Label!.FontSize = UiTheme.FontSmall;

        // The first card is 330 high, so starting at 350 leaves a gap of 20.
        var friend = MenuCard.Build(runtime, outside.SceneObject, "Friend Room Card", "Friend room", new Vector2(0f, 350f), new Vector2(Width, 330f));
        y = MenuCard.ContentTop;
        TrackRow(runtime, friend.SceneObject, "FriendMatch", y, state.friendMatchTrackButtons, state);
        y += 96f;
        Button(runtime, friend.SceneObject, "btn_CreateFriendRoom", "CREATE ROOM", state.btn_CreateFriendRoom_OnClick, MenuButtonStyle.Secondary,
            new Vector2(MenuCard.Inset, y), new Vector2(Width - 2f * MenuCard.Inset, 76f));
        y += 92f;
        var input = runtime.CreateObject("RoomIdInput", friend.SceneObject).AddComponent<UiTextInput>();
        // The 220 taken off the width is the JOIN button's 200 plus a gap of 20, which puts both
        // on one line inside the card's insets.
        input.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, y), new Vector2(Width - 2f * MenuCard.Inset - 220f, 76f));
        input.Placeholder = "Room id";
        input.CharacterLimit = 7;
        input.ContentType = UiContentType.Digits;
        // Submitting the field runs the same handler as JOIN. The submitted text is dropped
        // because the handler takes no argument; the state can reach the field through
        // RoomIdInput.
        input.OnSubmit = _ => state.btn_JointFriendRoom_OnClick();
        state.RoomIdInput = input;
        Button(runtime, friend.SceneObject, "btn_JointFriendRoom", "JOIN", state.btn_JointFriendRoom_OnClick, MenuButtonStyle.Primary,
            new Vector2(Width - MenuCard.Inset - 200f, y), new Vector2(200f, 76f));

        // ---- in the room: the status, the other player's card, cancel ----
        var room = runtime.CreateObject("inRoomPanel", column).AddComponent<UiElement>();
        room.Stretch();
        state.inRoomPanel = room.SceneObject;
        // The room panel stacks with gaps of 20: the status bar ends at 110, the opponent's card
        // runs from 130 to 400, and cancel starts at 420.
        state.statusBar = StatusBar(runtime, room.SceneObject);
        state.clientInformationPanel = ClientCard(runtime, room.SceneObject);
        var cancel = Button(runtime, room.SceneObject, "CancelConnectButton", "CANCEL", state.btn_CancelConnect_OnClick, MenuButtonStyle.Back,
            new Vector2(0f, 420f), new Vector2(320f, UiTheme.ButtonHeight));
        state.CancelConnectButton = cancel.SceneObject;

        // ---- the public chat and the world box, bottom right ----
        var chatCard = runtime.CreateObject("Publish Chat", state.SceneObject).AddComponent<UiPanel>();
        chatCard.SetAnchored(new Vector2(1f, 1f), new Vector2(-MenuScreenFrame.Margin, -MenuScreenFrame.Margin), new Vector2(560f, 360f));
        chatCard.Color = UiTheme.Surface.WithAlpha(200);
        chatCard.CornerRadius = UiTheme.Radius;
        MenuWidgets.Label(runtime, chatCard.SceneObject, "Caption", "CHAT", Vector2.Zero, new Vector2(MenuCard.Inset, 10f), new Vector2(300f, 32f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        var chat = runtime.CreateObject("publishChatBox", chatCard.SceneObject).AddComponent<UiChatBox>();
        // The inset of 44 clears the caption, which ends at 10 + 32 = 42.
        chat.Stretch(8f, 44f, 8f, 8f);
        chat.Color = UiColor.Transparent;
        chat.ShowInput = true;
        chat.MaxLines = 60;
        state.publishChatBox = chat;
        // Anchored to the top right corner, while the chat card above is anchored to the bottom
        // right.
        state.worldMessengerBox = WorldChatSlot.Build(runtime, state.SceneObject, "worldMessengerBox", new Vector2(1f, 0f),
            new Vector2(-MenuScreenFrame.Margin, 40f), new Vector2(560f, 300f));
    }

    private static void TrackRow(Runtime runtime, SceneObject parent, string prefix, float y, List<UI_ButtonManager> list, OnlineConnectState state)
    {
        // Three equal buttons share what is left after the two side insets and the two gaps of 16,
        // so the last one ends exactly at the right inset.
        var w = (Width - 2f * MenuCard.Inset - 2f * 16f) / 3f;
        for (var i = 0; i < TrackTexts.Length; i++)
        {
            // The click handler needs its own copy: a for loop has a single i shared by all its
            // lambdas, so each click would otherwise pass 3, the value after the loop.
            var index = i;
            var button = MenuWidgets.SelectableButton(runtime, parent, $"btn_{prefix}Track{i}", TrackTexts[i]);
            button.Button!.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset + i * (w + 16f), y), new Vector2(w, 80f));
            // Both rows call the same handler with only the index, so the call itself does not
            // tell which row was clicked.
            button.AddOnClickAcction(() => state.btn_SetTrackTo_OnClick(index));
            list.Add(button);
        }
    }

    private static UiButton Button(Runtime runtime, SceneObject parent, string name, string text, Action action, MenuButtonStyle style, Vector2 at, Vector2 size)
    {
        // CustomButton returns a different component, so the UiButton that carries the position
        // and label is fetched from the same object.
        var button = MenuWidgets.CustomButton(runtime, parent, name, text, action, style).GetComponent<UiButton>()!;
        button.SetAnchored(Vector2.Zero, at, size);
        return button;
    }

    private static InRoomStatusBar StatusBar(Runtime runtime, SceneObject parent)
    {
        var card = runtime.CreateObject("statusBar", parent).AddComponent<UiPanel>();
        card.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(Width, 110f));
        card.Color = UiTheme.Surface;
        card.CornerRadius = UiTheme.Radius;
        var stripe = runtime.CreateObject("Stripe", card.SceneObject).AddComponent<UiPanel>();
        stripe.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(10f, 110f));
        stripe.CornerRadius = 4f;
        var dot = runtime.CreateObject("Dot", card.SceneObject).AddComponent<UiPanel>();
        dot.SetAnchored(new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(22f, 22f), new Vector2(0f, 0.5f));
        // Half of the 22 side, which makes the square panel a circle.
        dot.CornerRadius = 11f;
        var label = MenuWidgets.Label(runtime, card.SceneObject, "labelText", "", new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(Width - 100f, 80f),
            UiTheme.FontHeading, bold: true, italic: true, pivot: new Vector2(0f, 0.5f));
        label.RichText = false;
        // The Animator goes on before InRoomStatusBar, whose OnCreated looks it up once and keeps
        // it. If none were found, ani would stay null, no flag would be set and the look would
        // skip every frame.
        var animator = card.SceneObject.AddComponent<Animator>();
        animator.Controller = InRoomStatusBar.Controller;
        var sound = card.SceneObject.AddComponent<AudioSource>();
        sound.Clip = Race.TimeAttack.StartLightSounds.Green;
        sound.SpatialBlend = 0f;
        var bar = card.SceneObject.AddComponent<InRoomStatusBar>();
        bar.labelText = label;
        bar.foundPlayerAudio = sound;
        // The bar only sets flags and text. This component turns the flags into colours each frame
        // and calls back into the bar to play the sound once, on the frame a found player first
        // appears.
        var look = card.SceneObject.AddComponent<InRoomStatusBarLook>();
        look.bar = bar;
        look.stripe = stripe;
        look.dot = dot;
        return bar;
    }

    private static ClientInformationPanel ClientCard(Runtime runtime, SceneObject parent)
    {
        var card = MenuCard.Build(runtime, parent, "clientInformationPanel", "Opponent", new Vector2(0f, 130f), new Vector2(Width, 270f));
        var c = card.SceneObject;
        // Sits on the card's own object, so SetPanel and DisablePanel show and hide the whole
        // card, caption included.
        var panel = c.AddComponent<ClientInformationPanel>();
        var avatar = runtime.CreateObject("avatarImage", c).AddComponent<UiImage>();
        avatar.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop), new Vector2(190f, 190f));
        panel.avatarImage = avatar;
        // The avatar is 190 wide, so the text column starts 30 to its right. The three lines end
        // at 70, 126 and 178 below ContentTop, within the avatar's height.
        var x = MenuCard.Inset + 220f;
        panel.nameLabel = MenuWidgets.Label(runtime, c, "nameLabel", "", Vector2.Zero, new Vector2(x, MenuCard.ContentTop + 6f), new Vector2(Width - x - 20f, 64f),
            UiTheme.FontTitle, bold: true, italic: true);
        // The name is typed by the other player, so any markup in it must appear as plain
        // characters.
        panel.nameLabel.RichText = false;
        panel.bikeNameLabel = MenuWidgets.Label(runtime, c, "bikeNameLabel", "", Vector2.Zero, new Vector2(x, MenuCard.ContentTop + 82f), new Vector2(Width - x - 20f, 44f),
            UiTheme.FontBody, UiTheme.Text);
        panel.bikeNameLabel.RichText = false;
        panel.engineInfLabel = MenuWidgets.Label(runtime, c, "engineInfLabel", "", Vector2.Zero, new Vector2(x, MenuCard.ContentTop + 134f), new Vector2(Width - x - 20f, 44f),
            UiTheme.FontBody, UiTheme.TextMuted);
        return panel;
    }
}
