// The gameplay scene's conductor: picks the rule, owns the start and finish lines and the start light, measures the distance, leaves or restarts.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Chat;
using Redline.Game.Audio;
using Redline.Game.Flow;
using Redline.Game.Online;
using Redline.Game.Player;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Race;

/// <summary>
/// One per gameplay scene. On its first frame it leaves for the intro when the application flow is missing,
/// else it picks and initialises the rule of <see cref="GamePlayInit.gameMode"/> (which builds the game) and
/// connects the start and finish lines to that rule. World units: 5 a metre, the track runs along +z.
/// </summary>
public sealed class GameController : Component
{
    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<GameController?> instance = new();

    public static GameController? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public TriggerObject? StartLine;
    public TriggerObject? FinishLine;
    /// <summary>The start light; its object stays inactive until a rule switches it on.</summary>
    public TimeAttackLight? timeAttackLight;
    public GameRule? timeAttackRule;
    public GameRule? onlineTimeAttackRule;
    public GameRule? wheelieModeRule;
    public GameRule? currentRule;

    /// <summary>Whether the first-frame set-up ran (false when the scene was left for the intro).</summary>
    public bool Started { get; private set; }

    public PlayerController? playerController => GameplayInitialize.Instance?.minePlayerController;

    /// <summary>When created: publish.</summary>
    protected override void OnCreated() => instance[Runtime] = this;

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>The gameplay scene's first frame: the flow check, the rule (which builds the game), the line events.</summary>
    protected override void OnFirstEnabled()
    {
        if (!GameThread.IsRunning(Runtime))
        {
            Log.Warning($"the gameplay scene was started without the intro (no \"{GameThread.ObjectName}\"); loading the intro");
            Runtime.Scenes.LoadScene(SceneIndex.Intro);
            return;
        }
        Started = true;
        SetGameRule();
        if (StartLine is not null) StartLine.TriggerEnter += OnStartLineEnter;
        else Log.Error("the gameplay scene has no start line");
        if (FinishLine is not null) FinishLine.TriggerEnter += OnFinishLineEnter;
        else Log.Error("the gameplay scene has no finish line");
    }

    // Virtual calls, so whichever rule was chosen answers with its own override.
    private void OnStartLineEnter() => currentRule?.OnTouchStartLine();
    private void OnFinishLineEnter() => currentRule?.OnTouchFinishLine();

    private static GameMode Mode => GamePlayInit.Instance?.gameMode ?? GameMode.LocalTimeAttack;

    /// <summary>Chooses the rule of the mode in <see cref="GamePlayInit"/> and runs its initialisation.</summary>
    public void SetGameRule()
    {
        if (GamePlayInit.Instance is null) Log.Warning($"no {GamePlayInit.ObjectName}: a local time attack over 400 m is played");
        var mode = Mode;
        currentRule = mode switch
        {
            GameMode.WheelieMode => wheelieModeRule,
            GameMode.OnlineTimeAttack => onlineTimeAttackRule,
            _ => timeAttackRule,
        };
        if (currentRule is null)
        {
            Log.Error($"the gameplay scene has no rule for {mode}; no game is built");
            return;
        }
        currentRule.GameRuleInitialize();
    }

    /// <summary>The start-line trigger takes the position of the node.</summary>
    public void SetStartLineTransform(Node startLineTransform)
    {
        ArgumentNullException.ThrowIfNull(startLineTransform);
        if (StartLine is not null) StartLine.Node.Position = startLineTransform.Position;
    }

    /// <summary>Moves the start-line trigger along +z by <paramref name="z"/> world units.</summary>
    public void MoveStartLinePosition(float z)
    {
        if (StartLine is null) return;
        if (!float.IsFinite(z))
        {
            Log.Warning($"the start line cannot move by {z}; it stays where it is");
            return;
        }
        StartLine.Node.Position += new Vector3(0f, 0f, z);
    }

    /// <summary>Hangs a node under the start-line trigger (keeping its world pose).</summary>
    public void AddToStartLineParent(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (StartLine is not null) child.SetParent(StartLine.Node, worldPositionStays: true);
    }

    /// <summary>Hangs a node under the finish-line trigger (keeping its world pose).</summary>
    public void AddToFinishLineParent(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (FinishLine is not null) child.SetParent(FinishLine.Node, worldPositionStays: true);
    }

    /// <summary>
    /// Puts the finish line <paramref name="distance"/> metres past the start line. 0 switches it off; so does a
    /// negative or non-finite length, with a log line, since a finish at or behind the start could never be a race.
    /// </summary>
    public void SetTrackLength(float distance)
    {
        if (distance == 0f)
        {
            DisableFinishLine();
            return;
        }
        if (!(distance > 0f) || !float.IsFinite(distance))
        {
            Log.Warning($"a track length of {distance} m cannot be raced; the finish line is switched off");
            DisableFinishLine();
            return;
        }
        if (StartLine is null || FinishLine is null) return;
        FinishLine.Node.Position = StartLine.Node.Position + new Vector3(0f, 0f, distance * Node.UnitsPerMetre);
    }

    /// <summary>Switches the finish line on, except in wheelie mode, which never has one.</summary>
    public void EnableFinishLine()
    {
        if (Mode == GameMode.WheelieMode) return;
        FinishLine?.SceneObject.SetActive(true);
    }

    public void DisableFinishLine() => FinishLine?.SceneObject.SetActive(false);

    /// <summary>Subscribes the callback to the light's race start and switches the light on, which starts its sequence.</summary>
    public void EnableTimeAttackLight(Action OnGreenLightFunction)
    {
        ArgumentNullException.ThrowIfNull(OnGreenLightFunction);
        if (timeAttackLight is null)
        {
            Log.Error("the gameplay scene has no start light; the race starts at once");
            OnGreenLightFunction();
            return;
        }
        timeAttackLight.OnRaceStartEvent += OnGreenLightFunction;
        timeAttackLight.SceneObject.SetActive(true);
    }

    /// <summary>Metres ridden past the start line: 0 without a bike, and 0 while the bike is behind the line.</summary>
    public float currentDistance()
    {
        var bike = playerController?.myBike;
        if (bike is null || bike.IsDestroyed || StartLine is null) return 0f;
        var z = bike.Node.Position.Z;
        var start = StartLine.Node.Position.Z;
        return z < start ? 0f : (z - start) / Node.UnitsPerMetre;
    }

    /// <summary>Result screen, home: back to the main menu.</summary>
    public void LocalHome_btn_Onclick()
    {
        UI_SoundVFX.Instance?.PlayReturnButtonAudio();
        Leave(thread => thread.SetToMainMenuThreadState());
    }

    /// <summary>Online result screen, home: the listener comes off the bike and the game returns to the online menu.</summary>
    public void OnlineHome_btn_OnClick()
    {
        UI_SoundVFX.Instance?.PlayReturnButtonAudio();
        DetachListener();
        RelayConnector.Instance?.DisconnectToServer();
        Leave(thread => thread.SetToOnlineMenuThreadState());
    }

    /// <summary>Result screen, restart: a local-game ad is offered, then the gameplay scene is loaded again with the same start parameters.</summary>
    public void LocalRestart_btn_OnClick()
    {
        UI_SoundVFX.Instance?.PlayMenuButtonAudio();
        PromoManager.OfferAd(InterstitialAdType.LocalGame);
        Leave(thread => thread.SetToGamePlayThread());
    }

    /// <summary>An online game's time cap ran out: back to the main menu.</summary>
    public void OnOutOfExistTimes()
    {
        DetachListener();
        RelayConnector.Instance?.DisconnectToServer();
        Leave(thread => thread.SetToMainMenuThreadState());
    }

    private static void DetachListener() => CameraController.Instance?.DetachListener();

    /// <summary>The scene change behind the close transition; the game thread does the load once the screen is covered.</summary>
    private static void Leave(Action<GameThread> atCloseEnd) =>
        SceneTransition.ChangeScene(() => RelayChatManager.Instance?.ClearChatBox(), () =>
        {
            if (GameThread.Instance is { } thread) atCloseEnd(thread);
            else Log.Error($"no \"{GameThread.ObjectName}\" to leave the game");
        });
}
