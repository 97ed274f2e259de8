// Opens a chosen menu screen right after the intro instead of the main menu (the --menu switch: screenshots, quick checks).
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus.Garage;
using Redline.Game.Menus.MainMenu;

namespace Redline.Game.Menus.Common;

/// <summary>
/// The intro runs as always; the first time the menu scene comes up, once its manager has opened the main menu,
/// the chosen screen is opened in its place. Later visits to the menus are not affected. A word with a dot opens
/// a panel of a screen too ("main.name", "garage.front"), for pictures of every panel.
/// </summary>
public sealed class StartScreen : Component
{
    /// <summary>The screens the switch can name, by the word used on the command line.</summary>
    public static readonly IReadOnlyDictionary<string, MainState> Screens = new Dictionary<string, MainState>(StringComparer.Ordinal)
    {
        ["main"] = MainState.MainmenuState,
        ["garage"] = MainState.GarageState,
        ["bikes"] = MainState.ChangeBikeState,
        ["bench"] = MainState.EngineCustomState,
        ["online"] = MainState.OnlineConnectState,
        ["inroom"] = MainState.InRoomState,
    };

    /// <summary>The panels the switch can open after their screen.</summary>
    public static readonly IReadOnlyDictionary<string, Action<UI_Manager>> Panels = new Dictionary<string, Action<UI_Manager>>(StringComparer.Ordinal)
    {
        ["main.local"] = m => Main(m)?.SetPanelTo(MainMenuPanel.LocalTimeAttack),
        ["main.name"] = m => Main(m)?.SetPanelTo(MainMenuPanel.ChangeName),
        ["main.quality"] = m => Main(m)?.SetPanelTo(MainMenuPanel.GraphicQuality),
        ["main.board"] = m => Main(m)?.SetPanelTo(MainMenuPanel.Leaderboard),
        ["main.settings"] = m => Main(m)?.SetPanelTo(MainMenuPanel.Settings),
        ["garage.body"] = m => Garage(m)?.SetStateTo(GarageUI.MetalBody),
        ["garage.plastics"] = m => Garage(m)?.SetStateTo(GarageUI.PlasticBody),
        ["garage.front"] = m => Garage(m)?.SetStateTo(GarageUI.FrontSuspension),
        ["garage.rear"] = m => Garage(m)?.SetStateTo(GarageUI.RearSuspension),
        ["garage.wheels"] = m => Garage(m)?.SetStateTo(GarageUI.Wheel),
        // The room screen is for two riders: it connects and meets another who opened it the same way.
        ["inroom"] = m => m.InRoom_UI?.GetComponent<InRoom.InRoomState>()?.MeetAnotherRider(),
    };

    /// <summary>Every word the switch takes.</summary>
    public static IEnumerable<string> Words => Screens.Keys.Concat(Panels.Keys).Distinct();

    public MainState target;
    public Action<UI_Manager>? panel;

    public static bool TryParse(string? word, out MainState state)
    {
        state = MainState.none;
        if (word is null) return false;
        var screen = word.Contains('.') ? word[..word.IndexOf('.')] : word;
        if (word.Contains('.') && !Panels.ContainsKey(word)) return false;
        return Screens.TryGetValue(screen, out state);
    }

    private static MainMenuState? Main(UI_Manager m) => m.MainMenu_UI?.GetComponent<MainMenuState>();
    private static GarageState? Garage(UI_Manager m) => m.Garage_UI?.GetComponent<GarageState>();

    /// <summary>Asks for a screen by its word; false (nothing changes) for a word that names none.</summary>
    public static bool Request(Runtime runtime, string word)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!TryParse(word, out var state))
        {
            Log.Warning($"no menu screen called \"{word}\" (try {string.Join(", ", Words)})");
            return false;
        }
        void OnLoaded(int index)
        {
            if (index != SceneIndex.Menus) return;
            runtime.Scenes.Loaded -= OnLoaded;
            var start = runtime.CreateObject("Start Screen").AddComponent<StartScreen>();
            start.target = state;
            start.panel = Panels.GetValueOrDefault(word);
        }
        runtime.Scenes.Loaded += OnLoaded;
        return true;
    }

    /// <summary>The menu scene's first frame, after the manager's own set-up (it was created before this object).</summary>
    protected override void OnFirstEnabled()
    {
        if (UI_Manager.Instance is { Started: true } manager)
        {
            if (manager.state != target)
            {
                Log.Info($"opening the menu screen {target} as asked");
                manager.SetStateTo(target);
            }
            panel?.Invoke(manager);
        }
        SceneObject.Destroy();
    }
}
