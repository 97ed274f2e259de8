// The room service as the game's components use it: the relay client, its reports, and the networked objects of the scene.
using System.Numerics;
using System.Runtime.CompilerServices;
using Redline.Engine;
using Redline.Game.Race;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Online;

/// <summary>
/// One per runtime, made on first use (<see cref="For"/>) by the long-lived online components. It owns the
/// <see cref="RelayClient"/> and hands its queued reports out at the main loop's step 6, through
/// <see cref="OnlineServices"/>. The connector and the in-room protocol listen to its events; networked objects
/// get a <see cref="NetworkView"/> that routes the calls and the stream frames addressed to them.
/// <para>Another player's object is built in the scene only once this device's gameplay has been set up
/// (<see cref="SpawnRemoteObjects"/>): the other device may create its player while this one is still in the
/// menus, and an object built there would be lost with the menu scene.</para>
/// </summary>
public sealed class RoomService : IDisposable
{
    private static readonly ConditionalWeakTable<Runtime, RoomService> _services = new();

    private readonly Runtime _runtime;
    private readonly Dictionary<int, INetworkCallTarget> _sceneTargets = new();
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly List<NetworkObject> _pendingRemote = new();
    private readonly Dictionary<string, int> _warned = new(StringComparer.Ordinal);
    private bool _disposed;
    // The client forgets its room before it reports a disconnection; the room's end is reported from here.
    private bool _inRoom;

    private RoomService(Runtime runtime, RelaySettings settings)
    {
        _runtime = runtime;
        Client = new RelayClient(settings);
        Client.Connected += () => ConnectedToMaster?.Invoke();
        Client.Disconnected += OnDisconnected;
        Client.JoinedLobby += () => JoinedLobby?.Invoke();
        Client.RandomJoinFailed += (code, message) => JoinRandomFailed?.Invoke(code, message);
        Client.JoinRoomFailed += (code, message) => JoinRoomFailed?.Invoke(code, message);
        Client.CreateRoomFailed += (code, message) => CreateRoomFailed?.Invoke(code, message);
        Client.RoomCreated += _ => CreatedRoom?.Invoke();
        Client.JoinedRoom += _ =>
        {
            _inRoom = true;
            JoinedRoom?.Invoke();
        };
        Client.LeftRoom += OnLeftRoom;
        Client.PlayerEntered += p => PlayerEnteredRoom?.Invoke(p.ActorNumber);
        Client.PlayerLeft += p => PlayerLeftRoom?.Invoke(p.ActorNumber);
        Client.RequestRefused += (operation, code, message) => Warn($"refused-{operation}", $"the room service refused a {operation} ({code}): {message}");
        Client.Instantiated += OnInstantiated;
        Client.Destroyed += OnDestroyed;
        Client.CallReceived += OnCallReceived;
        Client.FrameReceived += OnFrameReceived;
        OnlineServices.AddPump(runtime, Client.DispatchReports);
        runtime.Disposed += Dispose;
    }

    /// <summary>The runtime's room service, made with <see cref="OnlineServices.RelaySettings"/> on first use.</summary>
    public static RoomService For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        lock (_services)
        {
            if (_services.TryGetValue(runtime, out var existing)) return existing;
            var created = new RoomService(runtime, OnlineServices.RelaySettings());
            _services.Add(runtime, created);
            return created;
        }
    }

    /// <summary>The runtime's room service if one was made.</summary>
    public static RoomService? Existing(Runtime runtime)
    {
        lock (_services) return _services.TryGetValue(runtime, out var s) ? s : null;
    }

    public RelayClient Client { get; }

    // ---- reports, on the main thread ----
    public event Action? ConnectedToMaster;
    /// <summary>The connection ended or could not be made (the cause as text).</summary>
    public event Action<string>? Disconnected;
    public event Action? JoinedLobby;
    public event Action<int, string>? JoinRandomFailed;
    public event Action<int, string>? JoinRoomFailed;
    public event Action<int, string>? CreateRoomFailed;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    /// <summary>This device is no longer in its room: it left, or its connection ended while in one.</summary>
    public event Action? LeftRoom;
    public event Action<int>? PlayerEnteredRoom;
    public event Action<int>? PlayerLeftRoom;

    // ---- queries ----
    public bool IsConnectedOrConnecting => Client.IsConnected;
    public bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public bool InRoom => Client.InRoom;
    public bool IsMasterClient => Client.IsMasterClient;
    /// <summary>This device's actor number in its room (0 outside one).</summary>
    public int LocalActor => Client.LocalActor;
    /// <summary>The actor number of the room's master client (0 outside a room).</summary>
    public int MasterActor => Client.CurrentRoom?.MasterActor ?? 0;
    public int PlayerCount => Client.CurrentRoom?.PlayerCount ?? 0;
    public string RoomName => Client.CurrentRoom?.Name ?? "";
    public bool AutomaticallySyncScene
    {
        get => Client.AutomaticallySyncScene;
        set => Client.AutomaticallySyncScene = value;
    }

    // ---- operations ----
    public void Connect() => Client.Connect();
    public void Disconnect() => Client.Disconnect();
    public void JoinLobby() => Client.JoinLobby();

    public void JoinRandomRoom(IReadOnlyDictionary<string, int> expected, int capacity) => Client.JoinRandomRoom(expected, capacity);

    /// <summary>A waiting room of the match, or a new public room listed with it, in one step on the service.</summary>
    public void JoinOrCreateRoom(IReadOnlyDictionary<string, int> match, int capacity) => Client.JoinOrCreateRoom(match, capacity);

    public void CreateRoom(string? name, int capacity, bool isVisible, Dictionary<string, int> properties, string[] lobbyKeys) =>
        Client.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = capacity,
            IsVisible = isVisible,
            IsOpen = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = lobbyKeys,
        });

    public void JoinRoom(string name) => Client.JoinRoom(name);

    /// <summary>Master only: no more joins, by matchmaking or by name.</summary>
    public void CloseRoom() => Client.SetRoomOpen(false);

    /// <summary>A remote call through the identity <paramref name="objectId"/>; false (logged) when it cannot go.</summary>
    public bool Call(int objectId, string method, RpcTarget target, params object?[] args)
    {
        if (Client.Rpc(objectId, method, target, args)) return true;
        Warn("call-" + method, $"\"{method}\" could not be sent to the other player");
        return false;
    }

    /// <summary>A component of the scene that has the same identity on every device (below <see cref="RelayClient.ObjectIdsPerActor"/>).</summary>
    public void RegisterSceneTarget(int objectId, INetworkCallTarget target) => _sceneTargets[objectId] = target;

    public void UnregisterSceneTarget(int objectId, INetworkCallTarget target)
    {
        if (_sceneTargets.TryGetValue(objectId, out var t) && t == target) _sceneTargets.Remove(objectId);
    }

    /// <summary>
    /// Creates a template as a networked object owned by this device, so it is also created on the other device,
    /// at <paramref name="position"/> under <paramref name="parent"/>. Null (logged) when this device is in no room.
    /// </summary>
    public SceneObject? Instantiate(string template, Vector3 position, SceneObject? parent)
    {
        var networked = Client.Instantiate(template, position.X, position.Y, position.Z);
        if (networked is null)
        {
            Log.Warning($"\"{template}\" could not be created through the room service: this device is in no room");
            return null;
        }
        return Build(networked, position, parent);
    }

    /// <summary>Builds the other player's objects that wait for the gameplay; called once this device's game is set up.</summary>
    public void SpawnRemoteObjects()
    {
        if (_pendingRemote.Count == 0) return;
        var pending = _pendingRemote.ToArray();
        _pendingRemote.Clear();
        foreach (var o in pending)
            if (Client.Objects.ContainsKey(o.ObjectId)) Build(o, DataPosition(o.Data), GameplayInitialize.Instance?.SceneObject);
    }

    /// <summary>Builds a networked object's template here with its identity (mine or the other player's copy).</summary>
    internal SceneObject? Build(NetworkObject networked, Vector3 position, SceneObject? parent)
    {
        var built = _runtime.Resources.Instantiate(networked.Template, parent, position, Quaternion.Identity);
        if (built is null) return null;
        var view = built.GetComponent<NetworkView>() ?? built.AddComponent<NetworkView>();
        view.Bind(this, networked.ObjectId, networked.OwnerActor, networked.IsMine);
        _views[networked.ObjectId] = view;
        if (networked.IsMine && built.GetComponent<INetworkStreamed>() is { } streamed)
            Client.SetStreamWriter(networked.ObjectId, streamed.WriteStream);
        return built;
    }

    internal void Forget(NetworkView view)
    {
        if (_views.TryGetValue(view.ObjectId, out var v) && v == view) _views.Remove(view.ObjectId);
        if (view.IsMine) Client.SetStreamWriter(view.ObjectId, null);
    }

    private static Vector3 DataPosition(object?[] data)
    {
        static float F(object?[] d, int i) => i < d.Length ? d[i] switch { float f when float.IsFinite(f) => f, double x when double.IsFinite(x) => (float)x, int n => n, _ => 0f } : 0f;
        return new Vector3(F(data, 0), F(data, 1), F(data, 2));
    }

    private void OnInstantiated(NetworkObject networked)
    {
        if (!_runtime.Resources.HasTemplate(networked.Template))
        {
            Warn("template", $"the other player created \"{NetworkCalls.Short(networked.Template)}\", which this game does not have; ignored");
            return;
        }
        if (GameplayInitialize.Instance is { isGamePlay_Initialized: true } game) Build(networked, DataPosition(networked.Data), game.SceneObject);
        else _pendingRemote.Add(networked);
    }

    private void OnDestroyed(int objectId)
    {
        _pendingRemote.RemoveAll(o => o.ObjectId == objectId);
        if (_views.Remove(objectId, out var view) && !view.IsDestroyed) view.SceneObject.Destroy();
    }

    private void OnCallReceived(RemoteCall call)
    {
        INetworkCallTarget? target = null;
        if (_sceneTargets.TryGetValue(call.ObjectId, out var sceneTarget)) target = sceneTarget;
        else if (_views.TryGetValue(call.ObjectId, out var view) && !view.IsDestroyed) target = view.CallTarget;
        if (target is null)
        {
            Warn("call-target", $"ignored \"{NetworkCalls.Short(call.Method)}\" for object {call.ObjectId}, which is not here");
            return;
        }
        try { target.OnNetworkCall(call); }
        catch (Exception e) { Log.Error($"the call \"{NetworkCalls.Short(call.Method)}\" failed: {e}"); }
    }

    private void OnFrameReceived(int objectId, in StreamFrame frame)
    {
        if (_views.TryGetValue(objectId, out var view) && !view.IsDestroyed) view.Streamed?.ReadStream(in frame);
    }

    private void OnLeftRoom()
    {
        ForgetRoom();
        LeftRoom?.Invoke();
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        var wasInRoom = _inRoom;
        ForgetRoom();
        if (wasInRoom) LeftRoom?.Invoke();
        Disconnected?.Invoke(cause.ToString());
    }

    private void ForgetRoom()
    {
        _inRoom = false;
        _pendingRemote.Clear();
        _views.Clear();
    }

    /// <summary>One log line per kind of trouble and second at most, so a flood from a peer cannot flood the log.</summary>
    private void Warn(string kind, string message)
    {
        var now = Environment.TickCount;
        if (_warned.TryGetValue(kind, out var last) && now - last < 1000) return;
        _warned[kind] = now;
        Log.Warning(message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Client.Dispose();
        lock (_services) _services.Remove(_runtime);
    }
}
