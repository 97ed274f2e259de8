// The room connector: connects to the room service, carries out the online menu's action (matchmaking, create or join a friend room) and disconnects.
using System.Collections;
using System.Globalization;
using Redline.Engine;

namespace Redline.Game.Online;

/// <summary>
/// One per application, created with the start-up singletons and alive for the whole run. It is the one
/// component that asks the room service for connections and rooms; what happens inside a room belongs to
/// <see cref="InRoomFunction"/>. Every report reaches it on the main thread, from the service's per-frame drain.
/// </summary>
public sealed class RelayConnector : Component
{
    public const string ObjectName = "RELAY CONNECTOR";
    public const string TRACK_PROP_KEY = "track";
    public const string BIKE_PROP_KEY = "bike";
    /// <summary>The property that marks the in-room screen's rooms, apart from the track rooms of matchmaking.</summary>
    public const string LOBBY_PROP_KEY = "lobby";
    public const string DisconnectedLog = "RelayConnector() Disconnected to server!";
    public const int RoomCapacity = 2;
    public const float RoomSearchDelay = 0.5f;

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<RelayConnector?> instance = new();

    public static RelayConnector? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    /// <summary>Raised each time the connection to the service is reported.</summary>
    public event Action? onConnectEvent;
    /// <summary>Raised after every disconnection report.</summary>
    public event Action? onDisconnectEvent;
    /// <summary>Raised when a friend room has been created.</summary>
    public event Action? onFriendRoomCreated;

    public OnlineAction onlineAction = OnlineAction.OnlineMatchMaking;
    /// <summary>The friend room's name: generated when creating one, typed by the player when joining one.</summary>
    public string roomId = "";
    public RoomBikeType roomBikeType = RoomBikeType.SameBikeType;
    /// <summary>The track chosen in the online menu: 0, 1 or 2.</summary>
    public int trackIndex;
    /// <summary>The bike index for the same-bike join; nothing sets it.</summary>
    public int bikeIndex;

    private RoomService? _room;

    public RoomService? Room => _room;

    /// <summary>Creates the long-lived object, unless one exists in this runtime.</summary>
    public static RelayConnector Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Instance is { } existing && existing.SceneObject.Runtime == runtime) return existing;
        return runtime.CreateObject(ObjectName).AddComponent<RelayConnector>();
    }

    /// <summary>When created: publish, switch the scene synchronisation on, survive scene loads, listen to the service.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        SceneObject.SurviveSceneLoads();
        _room = RoomService.For(Runtime);
        _room.AutomaticallySyncScene = true;
        _room.ConnectedToMaster += OnConnectedToMaster;
        _room.JoinedLobby += OnJoinedLobby;
        _room.JoinRandomFailed += OnJoinRandomFailed;
        _room.JoinRoomFailed += OnJoinRoomFailed;
        _room.CreateRoomFailed += OnCreateRoomFailed;
        _room.CreatedRoom += OnCreatedRoom;
        _room.Disconnected += OnDisconnected;
    }

    protected override void OnDestroyed()
    {
        if (_room is { } room)
        {
            room.ConnectedToMaster -= OnConnectedToMaster;
            room.JoinedLobby -= OnJoinedLobby;
            room.JoinRandomFailed -= OnJoinRandomFailed;
            room.JoinRoomFailed -= OnJoinRoomFailed;
            room.CreateRoomFailed -= OnCreateRoomFailed;
            room.CreatedRoom -= OnCreatedRoom;
            room.Disconnected -= OnDisconnected;
        }
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Connects with the configured address; while connected (or connecting) nothing at all happens.</summary>
    public void ConnectToMasterServer()
    {
        if (_room is not { } room || room.IsConnectedOrConnecting) return;
        room.Connect();
    }

    /// <summary>Disconnects, then stops the room search; while not connected nothing happens and no event is raised.</summary>
    public void DisconnectToServer()
    {
        if (_room is not { } room || !room.IsConnectedOrConnecting) return;
        room.Disconnect();
        StopAllSequences();
    }

    /// <summary>A friend room id: 1000..9999 then 10..999, both from the shared generator, so 6 or 7 digits.</summary>
    public static string NewRoomId()
    {
        var head = GameRandom.Range(1000, 10000);
        var tail = GameRandom.Range(10, 1000);
        return head.ToString(CultureInfo.InvariantCulture) + tail.ToString(CultureInfo.InvariantCulture);
    }

    private void CreateFriendRoom()
    {
        roomId = NewRoomId();
        _room?.CreateRoom(roomId, RoomCapacity, isVisible: false, new Dictionary<string, int>(), Array.Empty<string>());
    }

    private void JoinFriendRoom() => _room?.JoinRoom(roomId);

    /// <summary>Waits, then asks for a room on the track once the service is ready; until then it tries again after the same wait.</summary>
    private IEnumerator FindExistRoom(float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        if (_room is { IsConnectedAndReady: true }) JoinTrackIndexRoom();
        else StartSequence(FindExistRoom(delayTime));
    }

    /// <summary>
    /// A random room on the track or, when none waits, a new public one, in one step on the service: two players
    /// who search at the same instant meet instead of each making a room. The reports are those of a random join
    /// followed, when none was found, by a creation, so the lobby sees what it always did.
    /// </summary>
    private void JoinTrackIndexRoom() => _room?.JoinOrCreateRoom(MatchProperties(), RoomCapacity);

    private void CreatePublishRoom() =>
        _room?.CreateRoom(null, RoomCapacity, isVisible: true, MatchProperties(), [onlineAction == OnlineAction.RoomLobby ? LOBBY_PROP_KEY : TRACK_PROP_KEY]);

    /// <summary>What a public room is matched by: the track, or for the in-room screen the lobby mark.</summary>
    private Dictionary<string, int> MatchProperties() => onlineAction == OnlineAction.RoomLobby
        ? new Dictionary<string, int> { [LOBBY_PROP_KEY] = 1 }
        : new Dictionary<string, int> { [TRACK_PROP_KEY] = trackIndex };

    /// <summary>A random room of the same bike; nothing in the game calls it and no room carries the property.</summary>
    public void JoinSameBikeTypeRoom() =>
        _room?.JoinRandomRoom(new Dictionary<string, int> { [BIKE_PROP_KEY] = bikeIndex }, RoomCapacity);

    private void OnConnectedToMaster()
    {
        switch (onlineAction)
        {
            case OnlineAction.JoinFriendRoom: JoinFriendRoom(); break;
            case OnlineAction.CreateFriendRoom: CreateFriendRoom(); break;
            default: _room?.JoinLobby(); break;
        }
        Raise(onConnectEvent);
    }

    private void OnJoinedLobby() => StartSequence(FindExistRoom(RoomSearchDelay));

    private void OnJoinRandomFailed(int code, string message) => CreatePublishRoom();

    private void OnJoinRoomFailed(int code, string message)
    {
        Log.Info($"joining room \"{roomId}\" failed ({code}): {message}");
        DisconnectToServer();
    }

    private void OnCreateRoomFailed(int code, string message)
    {
        Log.Info($"creating a room failed ({code}): {message}");
        DisconnectToServer();
    }

    private void OnCreatedRoom()
    {
        if (onlineAction == OnlineAction.CreateFriendRoom) Raise(onFriendRoomCreated);
    }

    private void OnDisconnected(string cause)
    {
        StopAllSequences();
        Log.Info(DisconnectedLog);
        Raise(onDisconnectEvent);
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (d.Target is Component { IsDestroyed: true }) continue;
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"a room connector listener failed: {e}"); }
        }
    }
}
