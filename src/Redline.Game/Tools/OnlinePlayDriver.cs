// The player of `redline play --mode OnlineTimeAttack`: opens the online menu's action, waits for the race and reports each result.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Menus;
using Redline.Game.Menus.OnlineConnect;
using Redline.Game.Online;
using Redline.Game.Race;
using Redline.Game.Race.OnlineTimeAttack;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Tools;

/// <summary>
/// Lives for the whole run. Through the online menu's own buttons it looks for a match on the track (or creates
/// a friend room and prints <c>room=ID</c>, or joins one), waits while the in-room protocol takes both players
/// into the race, and when the result screen opens prints
/// <c>result mode=OnlineTimeAttack track=400 time=12.700 speed=174 win=true opponent=NAME opponent_time=13.517</c>,
/// then goes home to the online menu and plays the next game, until <see cref="Games"/> are played.
/// </summary>
public sealed class OnlinePlayDriver : Component
{
    public const string ObjectName = "ONLINE PLAY";

    public enum Stage { WaitMenu, Searching, Racing, Leaving, Done }

    public int trackIndex = 1;
    public string? friend;
    public int Games = 1;
    /// <summary>Where the result and room lines go.</summary>
    public TextWriter output = Console.Out;
    /// <summary>Where the progress lines go (a search that made a room and waits in it).</summary>
    public TextWriter progress = Console.Error;
    /// <summary>Seconds of game time a game may take, from the search to the result, before it counts as failed.</summary>
    public float maxSecondsPerGame = 180f;
    /// <summary>Whether the last game's result screen is left for the online menu too (headless runs); a window stays on it for the player.</summary>
    public bool leaveAfterLastGame = true;

    public Stage Current { get; private set; }
    public int Played { get; private set; }
    public int Failed { get; private set; }
    public List<string> Lines { get; } = new();
    public bool IsDone => Current == Stage.Done;

    private float _stageTime;
    private bool _disconnected;
    private bool _leftGameplay;

    public static OnlinePlayDriver Install(Runtime runtime, int trackIndex, string? friend, int games, TextWriter output, float maxSecondsPerGame)
    {
        var driver = runtime.Build(() => runtime.CreateObject(ObjectName).AddComponent<OnlinePlayDriver>());
        driver.trackIndex = trackIndex;
        driver.friend = friend;
        driver.Games = games;
        driver.output = output;
        driver.maxSecondsPerGame = maxSecondsPerGame;
        return driver;
    }

    public const string WaitingLine = "redline play: waiting in a new room for another player";

    protected override void OnCreated()
    {
        SceneObject.SurviveSceneLoads();
        if (RelayConnector.Instance is { } connector)
        {
            connector.onFriendRoomCreated += OnFriendRoomCreated;
            connector.onDisconnectEvent += OnDisconnected;
        }
        RoomService.For(Runtime).CreatedRoom += OnCreatedRoom;
        Runtime.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>A search found no room on the track and made one: said once, so a second player (or a script) knows it can come.</summary>
    private void OnCreatedRoom()
    {
        if (friend is not null) return;
        progress.WriteLine(WaitingLine);
        progress.Flush();
    }

    protected override void OnDestroyed()
    {
        if (RelayConnector.Instance is { } connector)
        {
            connector.onFriendRoomCreated -= OnFriendRoomCreated;
            connector.onDisconnectEvent -= OnDisconnected;
        }
        if (RoomService.Existing(Runtime) is { } room) room.CreatedRoom -= OnCreatedRoom;
        Runtime.Scenes.Loaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(int index)
    {
        if (Current == Stage.Racing && index != Flow.SceneIndex.Gameplay) _leftGameplay = true;
    }

    private void OnFriendRoomCreated()
    {
        if (RelayConnector.Instance is { } connector) Print("room=" + connector.roomId);
    }

    private void OnDisconnected() => _disconnected = true;

    private void Print(string line)
    {
        Lines.Add(line);
        output.WriteLine(line);
        output.Flush();
    }

    private void Enter(Stage stage)
    {
        Current = stage;
        _stageTime = 0f;
    }

    protected override void OnFrame()
    {
        _stageTime += Time.FrameDeltaTime;
        switch (Current)
        {
            case Stage.WaitMenu:
                if (UI_Manager.Instance is { state: MainState.OnlineConnectState } menus && menus.OnlineConnect_UI?.GetComponent<OnlineConnectState>() is { } lobby)
                    StartSearch(lobby);
                break;
            case Stage.Searching:
                if (GameController.Instance is { Started: true, currentRule: OnlineTimeAttackRule })
                {
                    _leftGameplay = false;
                    Enter(Stage.Racing);
                }
                else if (_disconnected) EndGame("the connection ended before a race began");
                else if (_stageTime > maxSecondsPerGame) EndGame($"no race within {maxSecondsPerGame:0} s");
                break;
            case Stage.Racing:
                if (GameController.Instance?.currentRule is OnlineTimeAttackRule { Result: { } result } rule)
                {
                    Print(ResultLine(result, rule.OpponentRecord?.Na));
                    Played++;
                    if (Played + Failed >= Games && !leaveAfterLastGame)
                    {
                        Enter(Stage.Done);
                        break;
                    }
                    Enter(Stage.Leaving);
                    GameController.Instance?.OnlineHome_btn_OnClick();
                }
                else if (_leftGameplay) EndGame("the game ended without a result (time cap)");
                else if (_stageTime > maxSecondsPerGame) EndGame($"no result within {maxSecondsPerGame:0} s");
                break;
            case Stage.Leaving:
                if (UI_Manager.Instance is { state: MainState.OnlineConnectState }) Enter(Played + Failed >= Games ? Stage.Done : Stage.WaitMenu);
                break;
        }
    }

    private void StartSearch(OnlineConnectState lobby)
    {
        _disconnected = false;
        lobby.SetTrackIndexTo(trackIndex);
        if (friend is null) lobby.btn_MatchMaking_OnClick();
        else if (friend == "create") lobby.btn_CreateFriendRoom_OnClick();
        else
        {
            if (lobby.RoomIdInput is { } input) input.Text = friend;
            lobby.btn_JointFriendRoom_OnClick();
        }
        Enter(Stage.Searching);
    }

    private void EndGame(string why)
    {
        Failed++;
        Log.Warning($"online game {Played + Failed}: {why}");
        Console.Error.WriteLine($"redline play: {why}");
        RelayConnector.Instance?.DisconnectToServer();
        if (GameController.Instance is { Started: true }) GameController.Instance.OnlineHome_btn_OnClick();
        else if (UI_Manager.Instance is null) Runtime.Scenes.LoadScene(Flow.SceneIndex.Menus);
        Enter(Stage.Leaving);
    }

    /// <summary>The result line of a decided race, naming the rider it was raced against.</summary>
    public static string ResultLine(OnlineTimeAttackRule rule) =>
        ResultLine(rule.Result ?? throw new InvalidOperationException("the race has no result yet"), rule.OpponentRecord?.Na);

    /// <summary>
    /// The result line: this player's time and speed as the result screen shows them, the win, and the other
    /// player: their name, or why they gave no time (<c>left</c>, <c>service-lost</c>).
    /// </summary>
    public static string ResultLine((bool IsWin, float Time, float Speed, bool OtherFinished, OnlineTimeAttackRule.Opponent Opponent) result, string? opponentName = null)
    {
        var room = InRoomFunction.Instance;
        var known = opponentName ?? room?.OtherPlayerData?.Na;
        var name = result.Opponent switch
        {
            OnlineTimeAttackRule.Opponent.Left when !result.OtherFinished => "left",
            OnlineTimeAttackRule.Opponent.ServiceLost when !result.OtherFinished => "service-lost",
            _ => known is { Length: > 0 } n ? string.Join('_', n.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) : "none",
        };
        var track = GamePlayInit.Instance?.trackLength ?? 0f;
        var opponentTime = result.OtherFinished && room is not null ? LocalTimeAttackCanvas.FormatTime(room.clientTime) : "none";
        return $"result mode={GameMode.OnlineTimeAttack} track={track.ToString("F0", CultureInfo.InvariantCulture)} "
            + $"time={LocalTimeAttackCanvas.FormatTime(result.Time)} speed={result.Speed.ToString("F0", CultureInfo.InvariantCulture)} "
            + $"win={(result.IsWin ? "true" : "false")} opponent={name} opponent_time={opponentTime}";
    }
}
