// The online lobby screen: random matchmaking on a track, or a private friend room; the room panel while connecting.
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Menus.Buttons;
using Redline.Game.Online;

namespace Redline.Game.Menus.OnlineConnect;

/// <summary>
/// Menu state <see cref="MainState.OnlineConnectState"/>. Panels: outside (the choices) → a button → loading →
/// connected → room panel (searching, then the friend room's id, then the other player's card) → 3 s after the
/// records are exchanged the gameplay scene. A disconnection while the room panel shows returns to the outside
/// panel, and so does one while loading (a connection that could not be made). Closing the screen removes its
/// listeners and unbinds its chat boxes; the way back to the main menu cancels a search first, so a player who
/// left the lobby is never pulled into a race.
/// </summary>
public sealed class OnlineConnectState : UI_State
{
    public const string ObjectName = "OnlineConnect_UI";
    public const string Title = "Online race";

    public UiChatBox? publishChatBox;
    public UiChatBox? worldMessengerBox;
    public SceneObject? outSideRoomPanel;
    public List<UI_ButtonManager> matchMakingTrackButtons = new();
    public List<UI_ButtonManager> friendMatchTrackButtons = new();
    public UiTextInput? RoomIdInput;
    public SceneObject? inRoomPanel;
    public InRoomStatusBar? statusBar;
    public ClientInformationPanel? clientInformationPanel;
    public SceneObject? CancelConnectButton;
    public PanelState panelState;

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    /// <summary>The last bot this screen started, if any (it plays one game and exits).</summary>
    public BotLauncher.Bot? LastBot { get; private set; }

    public static OnlineConnectState Build(Runtime runtime)
    {
        OnlineConnectState? built = null;
        var state = BuildScreen<OnlineConnectState>(runtime, ObjectName, Title,
            "Race another rider live: a random match on a track, or a friend in a private room.", () => built?.btn_Back_OnClick());
        built = state;
        state.Content = state.Frame!.Content;
        OnlineConnectLayout.Build(runtime, state);
        state.SceneObject.SetActive(false);
        return state;
    }

    public override void InitializeState() { }

    /// <summary>Every opening offers an online-game ad first, then shows the choices with track 0 and listens to the room.</summary>
    public override void OnOpenUI()
    {
        base.OnOpenUI();
        OfferOnlineGameAd();
        SetPanelTo(PanelState.OutsideState);
        SetTrackIndexTo(0);
        OnlineChat.Bind(publishChatBox, worldMessengerBox);
        if (RelayConnector.Instance is { } connector)
        {
            connector.onConnectEvent += OnConnectSusscess;
            connector.onDisconnectEvent += OnDisconnected;
            connector.onFriendRoomCreated += OnFriendRoomCreated;
        }
        else Log.Error("no room connector: online play is not available");
        if (InRoomFunction.Instance is { } room) room.onFindedPlayerEvent += OnFindedPlayer;
    }

    public override void OnCloseUI()
    {
        base.OnCloseUI();
        OnlineChat.ClearChatBox();
        if (RelayConnector.Instance is { } connector)
        {
            connector.onConnectEvent -= OnConnectSusscess;
            connector.onDisconnectEvent -= OnDisconnected;
            connector.onFriendRoomCreated -= OnFriendRoomCreated;
        }
        if (InRoomFunction.Instance is { } room) room.onFindedPlayerEvent -= OnFindedPlayer;
    }

    public void SetPanelTo(PanelState panel)
    {
        outSideRoomPanel?.SetActive(false);
        inRoomPanel?.SetActive(false);
        if (panel == PanelState.InRoomState) OpenInRoomPanel();
        else if (panel == PanelState.OutsideState) OpenOutsideRoomPanel();
        panelState = panel;
    }

    public void OpenOutsideRoomPanel()
    {
        outSideRoomPanel?.SetActive(true);
        if (RoomIdInput is not null) RoomIdInput.Text = "";
    }

    public void OpenInRoomPanel()
    {
        inRoomPanel?.SetActive(true);
        clientInformationPanel?.SceneObject.SetActive(false);
        CancelConnectButton?.SetActive(false);
        statusBar?.SetStateTo(StatusState.Connecting);
    }

    /// <summary>The track of both the connector and the in-room protocol; its button selected in both groups.</summary>
    public void SetTrackIndexTo(int index)
    {
        if (RelayConnector.Instance is { } connector) connector.trackIndex = index;
        if (InRoomFunction.Instance is { } room) room.trackIndex = index;
        for (var idx = 0; idx < 3; idx++)
        {
            foreach (var list in (List<UI_ButtonManager>[])[matchMakingTrackButtons, friendMatchTrackButtons])
            {
                if (idx >= list.Count) continue;
                if (idx == index) list[idx].SetToSelected();
                else list[idx].UnSelect();
            }
        }
    }

    public void btn_SetTrackTo_OnClick(int index) => SetTrackIndexTo(index);

    public void btn_MatchMaking_OnClick() => Connect(OnlineAction.OnlineMatchMaking);

    public void btn_CreateFriendRoom_OnClick() => Connect(OnlineAction.CreateFriendRoom);

    /// <summary>Joins the typed room id; a blank id does nothing.</summary>
    public void btn_JointFriendRoom_OnClick()
    {
        var id = RoomIdInput?.Text.Trim() ?? "";
        if (id.Length == 0) return;
        if (RelayConnector.Instance is { } connector) connector.roomId = id;
        Connect(OnlineAction.JoinFriendRoom);
    }

    public void btn_CancelConnect_OnClick() => RelayConnector.Instance?.DisconnectToServer();

    /// <summary>Starts a bot on the chosen track (it plays one game and exits), then looks for a match, which it will be.</summary>
    public void btn_RaceBot_OnClick()
    {
        var track = RelayConnector.Instance?.trackIndex ?? 0;
        LastBot = BotLauncher.Start(track);
        if (LastBot is null) return;
        btn_MatchMaking_OnClick();
    }

    /// <summary>Back to the main menu, cancelling a search first.</summary>
    public void btn_Back_OnClick()
    {
        RelayConnector.Instance?.DisconnectToServer();
        UI_Manager.Instance?.SetToMainMenuState();
    }

    private void Connect(OnlineAction action)
    {
        if (RelayConnector.Instance is not { } connector) return;
        SetPanelTo(PanelState.Loading);
        // The race this leads to rides with the player's gears setting.
        Race.GamePlayInit.Instance?.TakePlayerGears();
        connector.onlineAction = action;
        connector.ConnectToMasterServer();
    }

    public void OnConnectSusscess()
    {
        SetPanelTo(PanelState.InRoomState);
        CancelConnectButton?.SetActive(true);
        statusBar?.SetStateTo(StatusState.Connected);
    }

    public void OnFriendRoomCreated()
    {
        CancelConnectButton?.SetActive(true);
        if (statusBar is not null) statusBar.roomId = RelayConnector.Instance?.roomId ?? "";
        statusBar?.SetStateTo(StatusState.WaitForFiendJoining);
    }

    public void OnFindedPlayer()
    {
        if (panelState != PanelState.InRoomState) return;
        CancelConnectButton?.SetActive(false);
        statusBar?.SetStateTo(StatusState.FoundPlayer);
        if (InRoomFunction.Instance?.OtherPlayerData is { } other) clientInformationPanel?.SetPanel(other);
    }

    /// <summary>
    /// Back to the choices from the room panel, and also from the loading panel: a connection that never stood
    /// would otherwise leave the screen showing neither panel.
    /// </summary>
    public void OnDisconnected()
    {
        if (panelState is not (PanelState.InRoomState or PanelState.Loading)) return;
        SetPanelTo(PanelState.OutsideState);
    }

    /// <summary>The online lobby's ad offer: an online-game ad, "SHOW AD!" logged when one shows.</summary>
    public static bool OfferOnlineGameAd() => PromoManager.OfferAd(InterstitialAdType.OnlineGame);
}
