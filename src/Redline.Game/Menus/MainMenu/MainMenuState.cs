// The main menu: the first screen, from which every other screen and the races are reached.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.MainMenu;

/// <summary>
/// Menu state <see cref="MainState.MainmenuState"/>. The logo and the player's name sit top-left, the
/// navigation down the left side, the bike's name bottom-right beside the review bike. The panels of the
/// main menu (home with the world chat, local time attack, change name, graphics quality) go under
/// <see cref="Content"/>.
/// </summary>
public sealed class MainMenuState : UI_State
{
    public const string ObjectName = "MainMenu_UI";

    public UiElement? Content;
    public UiElement? Navigation;
    public UiLabel? playerNameLabel;
    public UiLabel? bikeNameLabel;
    public UiLabel? bikeDescriptionLabel;

    public static MainMenuState Build(Runtime runtime)
    {
        var screen = runtime.CreateObject(ObjectName);
        var root = screen.AddComponent<UiElement>();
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

        var card = runtime.CreateObject("Player Card", screen).AddComponent<UiPanel>();
        card.SetAnchored(Vector2.Zero, new Vector2(56f, 200f), new Vector2(520f, 78f));
        card.Color = UiTheme.Surface;
        card.CornerRadius = UiTheme.RadiusSmall;
        var badge = runtime.CreateObject("Badge", card.SceneObject).AddComponent<UiPanel>();
        badge.SetAnchored(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(54f, 54f), new Vector2(0f, 0.5f));
        badge.Color = UiTheme.Accent;
        badge.GradientTo = UiTheme.AccentPressed;
        badge.CornerRadius = 27f;
        MenuWidgets.Label(runtime, card.SceneObject, "Rider", "RIDER", new Vector2(0f, 0f), new Vector2(84f, 8f), new Vector2(420f, 24f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true);
        state.playerNameLabel = MenuWidgets.Label(runtime, card.SceneObject, "playerNameLabel", "", new Vector2(0f, 0f), new Vector2(84f, 30f),
            new Vector2(420f, 40f), UiTheme.FontBody, bold: true);
        state.playerNameLabel.RichText = false;

        var nav = runtime.CreateObject("Navigation", screen).AddComponent<UiElement>();
        nav.SetAnchored(Vector2.Zero, new Vector2(56f, 320f), new Vector2(560f, 640f));
        state.Navigation = nav;
        var y = 0f;
        void Button(string name, string text, Action action, MenuButtonStyle style, float height)
        {
            var b = MenuWidgets.CustomButton(runtime, nav.SceneObject, name, text, action, style,
                style == MenuButtonStyle.Primary ? s => s.PlayMenuButtonAudio() : null);
            b.GetComponent<UiButton>()!.SetAnchored(Vector2.Zero, new Vector2(0f, y), new Vector2(520f, height));
            y += height + 18f;
        }
        Button("btn_Race", "RACE", () => UI_Manager.Instance?.SetToGamePlayState(), MenuButtonStyle.Primary, 110f);
        Button("btn_OnlineTimeAttack", "ONLINE RACE", () => UI_Manager.Instance?.SetToOnlineConnectState(), MenuButtonStyle.Secondary, 88f);
        Button("btn_Garage", "GARAGE", () => UI_Manager.Instance?.SetToGarageState(), MenuButtonStyle.Secondary, 88f);
        Button("btn_ChangeBike", "CHANGE BIKE", () => UI_Manager.Instance?.SetToChangeBikeState(), MenuButtonStyle.Secondary, 88f);
        Button("btn_EngineCustom", "ENGINE BENCH", () => UI_Manager.Instance?.SetToEngineCustomState(), MenuButtonStyle.Secondary, 88f);

        var content = runtime.CreateObject("Content", screen).AddComponent<UiElement>();
        content.Stretch();
        state.Content = content;

        // The bike on the stand, named bottom-right over a shade that rises from the bottom edge.
        var plateShade = runtime.CreateObject("Plate Shade", screen).AddComponent<UiPanel>();
        plateShade.AnchorMin = new Vector2(0f, 1f);
        plateShade.AnchorMax = new Vector2(1f, 1f);
        plateShade.Pivot = new Vector2(0.5f, 1f);
        plateShade.Size = new Vector2(0f, 300f);
        plateShade.CornerRadius = 0f;
        plateShade.Color = UiTheme.Asphalt.WithAlpha(0);
        plateShade.GradientTo = UiTheme.Asphalt.WithAlpha(180);
        var plate = runtime.CreateObject("Bike Plate", screen).AddComponent<UiElement>();
        plate.SetAnchored(new Vector2(1f, 1f), new Vector2(-64f, -60f), new Vector2(760f, 170f));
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

        MenuWidgets.Label(runtime, screen, "Hint", "Drag to turn the bike  \u00B7  Wheel to zoom", new Vector2(0f, 1f), new Vector2(56f, -40f),
            new Vector2(700f, 36f), UiTheme.FontCaption, UiTheme.TextMuted, pivot: new Vector2(0f, 1f));

        _ = root;
        screen.SetActive(false);
        return state;
    }

    public override void OnOpenUI()
    {
        base.OnOpenUI();
        Refresh();
    }

    /// <summary>Shows the profile's name and the current bike.</summary>
    public void Refresh()
    {
        if (playerNameLabel is not null) playerNameLabel.Text = SaveLoadSystem.Instance?.playerData.PlayerName ?? "";
        var bikes = BikeDatabase.Instance;
        var name = "";
        var description = "";
        if (bikes is not null && bikes.bikeLists.Count > 0)
        {
            var index = bikes.CurrentBikeIndex;
            name = bikes.getBikeName(index);
            description = Description(index);
        }
        if (bikeNameLabel is not null) bikeNameLabel.Text = name.ToUpperInvariant();
        if (bikeDescriptionLabel is not null) bikeDescriptionLabel.Text = description;
    }

    /// <summary>The catalogue's description of a bike, or nothing when the tuning data is not loaded.</summary>
    private static string Description(int index) =>
        TuningLibrary.TryLoadShared() ? TuningLibrary.Shared.Get(index)?.Description ?? "" : "";
}
