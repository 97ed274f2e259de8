// The menu scene's state machine over its six screens, and the owner of the review bike on the stage.
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Flow;
using ThreadState = Redline.Game.Flow.ThreadState;

namespace Redline.Game.Menus;

/// <summary>
/// One per menu scene. On its first frame it checks that the application came through the intro (else the
/// intro is loaded instead), sets up the six screens, builds the review bike, starts the theme and opens the
/// screen the game thread asks for. <see cref="SetStateTo"/> switches screens; exactly one is in front after
/// the first change.
/// </summary>
public sealed partial class UI_Manager : Component
{
    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<UI_Manager?> instance = new();

    public static UI_Manager? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public SceneObject? MainMenu_UI;
    public SceneObject? OnlineConnect_UI;
    public SceneObject? InRoom_UI;
    public SceneObject? Garage_UI;
    public SceneObject? ChangeBike_UI;
    public SceneObject? EngineCustom_UI;

    /// <summary>Where the review bike stands.</summary>
    public Node? BikeSpawmTransform;

    public MainState state;

    /// <summary>Whether the first-frame set-up ran (false when the scene was left for the intro).</summary>
    public bool Started { get; private set; }

    /// <summary>When created: publish, and save the open screen's edits if the game is told to end.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        Runtime.Quitting += CloseForQuit;
    }

    protected override void OnDestroyed()
    {
        Runtime.Quitting -= CloseForQuit;
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>
    /// The game ends with a screen open: it closes as if left, so the garage and the bench write the bike's file
    /// (the profile and the settings are saved at every change already).
    /// </summary>
    private void CloseForQuit()
    {
        if (!Started || state == MainState.none) return;
        Close(StateOf(ScreenObject(state)));
        state = MainState.none;
    }

    /// <summary>The menu scene's first frame.</summary>
    protected override void OnFirstEnabled()
    {
        if (!GameThread.IsRunning(Runtime))
        {
            Log.Warning($"the menu scene was started without the intro (no \"{GameThread.ObjectName}\"); loading the intro");
            Runtime.Scenes.LoadScene(SceneIndex.Intro);
            return;
        }
        Started = true;

        foreach (var screen in Screens())
        {
            var ui = StateOf(screen);
            if (ui is null) continue;
            try { ui.InitializeState(); }
            catch (Exception e) { Log.Error($"screen '{ui.Name}' failed to set up: {e}"); }
        }

        RefreshReviewBike();
        UI_SoundVFX.Instance?.PlayThemeMusic();

        state = MainState.none;
        switch (GameThread.Instance?.threadState)
        {
            case ThreadState.Mainmenu: SetStateTo(MainState.MainmenuState); break;
            case ThreadState.OnlineMenu: SetStateTo(MainState.OnlineConnectState); break;
        }
    }

    /// <summary>
    /// Closes the screen in front (or, from <see cref="MainState.none"/>, hides all six without calling
    /// them), opens the new one, and records it. Setting the current state closes and reopens that screen.
    /// </summary>
    public void SetStateTo(MainState _state)
    {
        if (state == MainState.none)
        {
            foreach (var screen in Screens()) screen?.SetActive(false);
        }
        else Close(StateOf(ScreenObject(state)));

        if (_state != MainState.none)
        {
            var next = StateOf(ScreenObject(_state));
            if (next is null) Log.Warning($"menu state {_state} has no screen to open");
            else Open(next);
        }
        state = _state;
    }

    public void SetToMainMenuState() => SetStateTo(MainState.MainmenuState);
    public void SetToOnlineConnectState() => SetStateTo(MainState.OnlineConnectState);
    public void SetToInRoomState() => SetStateTo(MainState.InRoomState);
    public void SetToGarageState() => SetStateTo(MainState.GarageState);
    public void SetToChangeBikeState() => SetStateTo(MainState.ChangeBikeState);
    public void SetToEngineCustomState() => SetStateTo(MainState.EngineCustomState);

    /// <summary>
    /// Leaves the menus for the gameplay scene behind the transition: the theme fades as the overlay starts
    /// closing, and the game thread loads the gameplay scene once it has closed. The start parameters are
    /// in the gameplay set-up already.
    /// </summary>
    public void SetToGamePlayState()
    {
        SceneTransition.ChangeScene(
            () => UI_SoundVFX.Instance?.StopThemeMusic(),
            () =>
            {
                if (GameThread.Instance is { } thread) thread.SetToGamePlayThread();
                else Log.Error($"no \"{GameThread.ObjectName}\" to start the game");
            });
    }

    /// <summary>The screen object of a state, or null for <see cref="MainState.none"/> and unknown values.</summary>
    public SceneObject? ScreenObject(MainState s) => s switch
    {
        MainState.MainmenuState => MainMenu_UI,
        MainState.OnlineConnectState => OnlineConnect_UI,
        MainState.InRoomState => InRoom_UI,
        MainState.GarageState => Garage_UI,
        MainState.ChangeBikeState => ChangeBike_UI,
        MainState.EngineCustomState => EngineCustom_UI,
        _ => null,
    };

    /// <summary>The six screen objects in set-up order: main menu, online lobby, room, garage, bike selection, engine bench.</summary>
    public IEnumerable<SceneObject?> Screens()
    {
        yield return MainMenu_UI;
        yield return OnlineConnect_UI;
        yield return InRoom_UI;
        yield return Garage_UI;
        yield return ChangeBike_UI;
        yield return EngineCustom_UI;
    }

    private static UI_State? StateOf(SceneObject? screen) => screen?.GetComponent<UI_State>();

    private static void Open(UI_State ui)
    {
        try { ui.OnOpenUI(); }
        catch (Exception e) { Log.Error($"screen '{ui.Name}' failed to open: {e}"); }
    }

    private static void Close(UI_State? ui)
    {
        if (ui is null) return;
        try { ui.OnCloseUI(); }
        catch (Exception e) { Log.Error($"screen '{ui.Name}' failed to close: {e}"); }
    }
}
