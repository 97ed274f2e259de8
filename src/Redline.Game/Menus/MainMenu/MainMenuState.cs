// The main menu: the first screen, its four panels, and the starts of the local games.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Chat;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.Avatars;
using Redline.Game.Menus.Look;
using Redline.Game.Menus.Settings;
using Redline.Game.Race;

namespace Redline.Game.Menus.MainMenu;

/// <summary>
/// Menu state <see cref="MainState.MainmenuState"/>. The logo sits top-left and the current bike is named
/// bottom-right beside the review bike on every panel; the panels take the left column: home (rider card,
/// navigation, world box, graphics), local time attack (the three lengths), change name and graphics quality.
/// The home panel binds its world box to the world chat while it shows. The local games' buttons offer a local-game
/// ad first.
/// </summary>
public sealed class MainMenuState : UI_State
{
    public const string ObjectName = "MainMenu_UI";

    public UiElement? HomePanel;
    public UiChatBox? homeWorldMessengerChatBox;
    public UiElement? LocalTimeAttackPanel;
    /// <summary>No operation shows or hides it: the online game has its own screen.</summary>
    public UiElement? OnlineTimeAttackPanel;
    public ChangeNamePanel? ChangeNamePanel;
    public ChangeQualityPanel? GraphicQualityPanel;
    public LeaderboardPanel? LeaderboardPanel;
    public SettingsPanel? SettingsPanel;
    public AvatarLibrary avatarLibrary = AvatarPictures.Library;
    public UiImage? playerAvatar;
    public UiLabel? playerNameLabel;
    public MainMenuPanel currentPanel;

    public UiLabel? bikeNameLabel;
    /// <summary>The bike's name plate, put away while the settings fill the screen.</summary>
    public SceneObject? bikePlate;
    public UiLabel? bikeDescriptionLabel;

    public static MainMenuState Build(Runtime runtime)
    {
        var screen = runtime.CreateObject(ObjectName);
        screen.AddComponent<UiElement>();
        var state = screen.AddComponent<MainMenuState>();

        // A soft dark band behind the left column keeps the text readable over the stage.
        var shade = runtime.CreateObject("Left Shade", screen).AddComponent<UiPanel>();
        shade.AnchorMin = Vector2.Zero;
        shade.AnchorMax = new Vector2(0f, 1f);
        shade.Pivot = Vector2.Zero;
        shade.Size = new Vector2(900f, 0f);
        shade.CornerRadius = 0f;
        shade.Color = UiTheme.Asphalt.WithAlpha(215);
        shade.GradientTo = UiTheme.Asphalt.WithAlpha(0);
        shade.GradientHorizontal = true;

        RedlineLogo.Build(runtime, screen, Vector2.Zero, new Vector2(56f + RedlineLogo.BaseSize.X * 0.55f / 2f, 40f + RedlineLogo.BaseSize.Y * 0.55f / 2f), 0.55f);

        BuildBikePlate(runtime, screen, state);
        MenuWidgets.Label(runtime, screen, "Hint", "Drag to turn the bike  \u00B7  Wheel to zoom", new Vector2(0f, 1f), new Vector2(56f, -40f),
            new Vector2(700f, 36f), UiTheme.FontCaption, UiTheme.TextMuted, pivot: new Vector2(0f, 1f));

        state.HomePanel = MainMenu.HomePanel.Build(runtime, screen, state);
        state.LocalTimeAttackPanel = MainMenu.LocalTimeAttackPanel.Build(runtime, screen,
            state.btn_200m_OnClick, state.btn_400m_OnClick, state.btn_800m_OnClick, state.ToHome_btn_OnClick);
        state.ChangeNamePanel = MainMenu.ChangeNamePanel.Build(runtime, screen, state.ToHome_btn_OnClick);
        state.GraphicQualityPanel = ChangeQualityPanel.Build(runtime, screen, state.ToHome_btn_OnClick);
        state.LeaderboardPanel = MainMenu.LeaderboardPanel.Build(runtime, screen, state.ToHome_btn_OnClick);
        state.SettingsPanel = Settings.SettingsPanel.Build(runtime, screen, state.ToHome_btn_OnClick);
        foreach (var panel in state.Panels()) panel?.SetActive(false);

        screen.SetActive(false);
        return state;
    }

    /// <summary>The bike on the stand, named bottom-right with its catalogue description.</summary>
    private static void BuildBikePlate(Runtime runtime, SceneObject screen, MainMenuState state)
    {
        var plate = runtime.CreateObject("Bike Plate", screen).AddComponent<UiElement>();
        state.bikePlate = plate.SceneObject;
        plate.SetAnchored(new Vector2(1f, 1f), new Vector2(-64f, -60f), new Vector2(760f, 170f));
        var backing = runtime.CreateObject("Backing", plate.SceneObject).AddComponent<UiPanel>();
        backing.Stretch(-40f, -24f, -32f, -20f);
        backing.CornerRadius = UiTheme.RadiusLarge;
        backing.Color = UiTheme.Asphalt.WithAlpha(0);
        backing.GradientTo = UiTheme.Asphalt.WithAlpha(170);
        backing.GradientHorizontal = true;
        var accent = runtime.CreateObject("Accent", plate.SceneObject).AddComponent<UiPanel>();
        accent.SetAnchored(new Vector2(1f, 0f), Vector2.Zero, new Vector2(10f, 110f));
        accent.Color = UiTheme.Accent;
        accent.CornerRadius = 3f;
        state.bikeNameLabel = MenuWidgets.Label(runtime, plate.SceneObject, "bikeNameLabel", "", new Vector2(1f, 0f), new Vector2(-32f, -6f),
            new Vector2(720f, 84f), UiTheme.FontTitle, bold: true, italic: true, align: UiHorizontalAlignment.Right);
        state.bikeNameLabel.RichText = false;
        state.bikeDescriptionLabel = MenuWidgets.Label(runtime, plate.SceneObject, "bikeDescriptionLabel", "", new Vector2(1f, 0f), new Vector2(-34f, 80f),
            new Vector2(720f, 80f), UiTheme.FontSmall, UiTheme.TextMuted, align: UiHorizontalAlignment.Right);
        state.bikeDescriptionLabel.Wrap = true;
        state.bikeDescriptionLabel.VerticalAlignment = UiVerticalAlignment.Top;
        state.bikeDescriptionLabel.RichText = false;
    }

    private IEnumerable<SceneObject?> Panels()
    {
        yield return HomePanel?.SceneObject;
        yield return LocalTimeAttackPanel?.SceneObject;
        yield return ChangeNamePanel?.SceneObject;
        yield return GraphicQualityPanel?.SceneObject;
        yield return LeaderboardPanel?.SceneObject;
        yield return SettingsPanel?.SceneObject;
    }

    /// <summary>Once per menu scene: no panel yet, and the avatar buttons made.</summary>
    public override void InitializeState()
    {
        currentPanel = MainMenuPanel.none;
        ChangeNamePanel?.AvatarListInitialize();
    }

    /// <summary>The default opening, then the home panel.</summary>
    public override void OnOpenUI()
    {
        base.OnOpenUI();
        RefreshBikePlate();
        SetPanelTo(MainMenuPanel.Home);
    }

    /// <summary>Hides the current panel and shows the new one; re-entering the current panel hides and shows it again.</summary>
    public void SetPanelTo(MainMenuPanel newPanel)
    {
        switch (currentPanel)
        {
            case MainMenuPanel.none:
                foreach (var panel in Panels()) panel?.SetActive(false);
                break;
            case MainMenuPanel.Home:
                HomePanel?.SceneObject.SetActive(false);
                RelayChatManager.Instance?.ClearChatBox();
                break;
            default:
                PanelObject(currentPanel)?.SetActive(false);
                break;
        }

        switch (newPanel)
        {
            case MainMenuPanel.Home:
                HomePanel?.SceneObject.SetActive(true);
                var profile = SaveLoadSystem.Instance?.playerData;
                if (playerNameLabel is not null) playerNameLabel.Text = profile?.PlayerName ?? "";
                if (playerAvatar is not null) playerAvatar.Texture = AvatarPictures.Texture(avatarLibrary.GetAvatarSprite(profile?.Avatar ?? 0));
                if (homeWorldMessengerChatBox is not null) RelayChatManager.Instance?.SetWorldMessenger(homeWorldMessengerChatBox);
                break;
            case MainMenuPanel.LocalTimeAttack:
                LocalTimeAttackPanel?.SceneObject.SetActive(true);
                break;
            case MainMenuPanel.ChangeName:
                ChangeNamePanel?.SceneObject.SetActive(true);
                ChangeNamePanel?.OnOpenUI();
                break;
            case MainMenuPanel.GraphicQuality:
                GraphicQualityPanel?.SceneObject.SetActive(true);
                GraphicQualityPanel?.RefreshSelectedQuality();
                GraphicQualityPanel?.FocusSelectedQuality();
                break;
            case MainMenuPanel.Leaderboard:
                LeaderboardPanel?.SceneObject.SetActive(true);
                LeaderboardPanel?.OnOpenUI();
                break;
            case MainMenuPanel.Settings:
                SettingsPanel?.SceneObject.SetActive(true);
                SettingsPanel?.OnOpenUI();
                break;
        }
        bikePlate?.SetActive(newPanel != MainMenuPanel.Settings);
        currentPanel = newPanel;
    }

    private SceneObject? PanelObject(MainMenuPanel panel) => panel switch
    {
        MainMenuPanel.Home => HomePanel?.SceneObject,
        MainMenuPanel.LocalTimeAttack => LocalTimeAttackPanel?.SceneObject,
        MainMenuPanel.ChangeName => ChangeNamePanel?.SceneObject,
        MainMenuPanel.GraphicQuality => GraphicQualityPanel?.SceneObject,
        MainMenuPanel.Leaderboard => LeaderboardPanel?.SceneObject,
        MainMenuPanel.Settings => SettingsPanel?.SceneObject,
        _ => null,
    };

    public void ToHome_btn_OnClick() => SetPanelTo(MainMenuPanel.Home);
    public void btn_ChangeName_OnClick() => SetPanelTo(MainMenuPanel.ChangeName);
    public void btn_GraphicQuality_OnClick() => SetPanelTo(MainMenuPanel.GraphicQuality);
    public void btn_Leaderboard_OnClick() => SetPanelTo(MainMenuPanel.Leaderboard);
    public void btn_Settings_OnClick() => SetPanelTo(MainMenuPanel.Settings);

    /// <summary>The game ends: open edits are saved first (<see cref="Runtime.Quitting"/>), then the host closes the window.</summary>
    public void btn_Quit_OnClick() => Runtime.Quit();

    /// <summary>A local-game ad is offered, then the track lengths show (under the ad, if one shows).</summary>
    public void btn_LocalTimeAttack_OnClick()
    {
        PromoManager.OfferAd(InterstitialAdType.LocalGame);
        SetPanelTo(MainMenuPanel.LocalTimeAttack);
    }

    public void btn_200m_OnClick() => StartTimeAttack(200f);
    public void btn_400m_OnClick() => StartTimeAttack(400f);
    public void btn_800m_OnClick() => StartTimeAttack(800f);

    /// <summary>A local-game ad is offered, then wheelie mode starts on the track length last chosen.</summary>
    public void btn_WheelieMode_OnClick()
    {
        PromoManager.OfferAd(InterstitialAdType.LocalGame);
        Setup().SetWheelieMode();
        UI_Manager.Instance?.SetToGamePlayState();
    }

    public void btn_OnlineTimeAttack_OnClick() => UI_Manager.Instance?.SetToOnlineConnectState();
    public void btn_Garage_OnClick() => UI_Manager.Instance?.SetToGarageState();
    public void btn_ChangeBike_OnClick() => UI_Manager.Instance?.SetToChangeBikeState();
    public void btn_EngineCustom_OnClick() => UI_Manager.Instance?.SetToEngineCustomState();

    /// <summary>A local time attack over a length; the map index is left as it is.</summary>
    private void StartTimeAttack(float metres)
    {
        Setup().SetLocalTimeAttack(metres);
        UI_Manager.Instance?.SetToGamePlayState();
    }

    /// <summary>The start parameters' holder, made now if start-up did not make it (it then lives on like one made at start-up).</summary>
    private GamePlayInit Setup() => GamePlayInit.Instance ?? GamePlayInit.Build(Runtime);

    /// <summary>Shows the current bike's name and description.</summary>
    public void RefreshBikePlate()
    {
        var bikes = BikeDatabase.Instance;
        var name = "";
        var description = "";
        if (bikes is not null && bikes.bikeLists.Count > 0)
        {
            var index = bikes.CurrentBikeIndex;
            name = bikes.getBikeName(index);
            description = TuningLibrary.TryLoadShared() ? TuningLibrary.Shared.Get(index)?.Description ?? "" : "";
        }
        if (bikeNameLabel is not null) bikeNameLabel.Text = name.ToUpperInvariant();
        if (bikeDescriptionLabel is not null) bikeDescriptionLabel.Text = description;
    }
}
