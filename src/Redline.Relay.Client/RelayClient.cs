// The game's connection to the room service: rooms, remote calls, networked objects and the state stream.
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>
/// The room service as the game sees it.
/// <para>How a component uses it: create one per application with <see cref="RelaySettings"/> (address from
/// --server or the settings file); subscribe to the events it needs (<see cref="Connected"/>,
/// <see cref="JoinedRoom"/>, <see cref="CallReceived"/> ...); call <see cref="DispatchReports"/> once per frame
/// from the main loop (step 6). Every event is raised inside that call, on the main thread, in the order the
/// server sent the reports; queries (<see cref="IsConnected"/>, <see cref="CurrentRoom"/>,
/// <see cref="IsMasterClient"/> ...) change only there too, so what a component reads between two frames stays put.</para>
/// <para>Operations never block: <see cref="Connect"/> returns at once and later ends in <see cref="Connected"/> or
/// <see cref="Disconnected"/>; room requests end in their report (joined, created, failed). When the address is
/// the default one and nothing listens there, <see cref="Connect"/> starts the service inside this process
/// first (<see cref="EmbeddedRelay"/>).</para>
/// <para>Matchmaking: <see cref="JoinLobby"/>, then <see cref="JoinRandomRoom"/> with the expected properties; on
/// <see cref="RandomJoinFailed"/>, <see cref="CreateRoom"/>. A friend room: <see cref="CreateRoom"/> with a name and
/// <c>IsVisible = false</c>; the other player <see cref="JoinRoom"/> by that name.</para>
/// <para>Objects: <see cref="Instantiate"/> gives an object id owned by this client; the others get
/// <see cref="Instantiated"/> (late joiners too) and <see cref="Destroyed"/> when the owner leaves. Give an owned
/// object a <see cref="StreamWriter"/> with <see cref="SetStreamWriter"/>; it is asked for the state at the
/// serialisation rate, and the others get the latest state per object in <see cref="FrameReceived"/>. Ids below
/// <see cref="ObjectIdsPerActor"/> are scene objects that exist on every client (a room-wide protocol component
/// uses one); calls can address them, nobody streams them.</para>
/// </summary>
public sealed class RelayClient : IDisposable
{
    /// <summary>Object ids of actor n are n × 1000 + 1 .. n × 1000 + 999.</summary>
    public const int ObjectIdsPerActor = RelayMethods.ObjectIdsPerActor;

    private readonly RelaySettings _settings;
    private readonly ReportQueue _reports = new();
    private readonly object _framesLock = new();
    private Dictionary<int, StreamFrame> _incomingFrames = new();
    private Dictionary<int, StreamFrame> _dispatchFrames = new();
    private volatile bool _framesPending;
    private readonly Dictionary<int, NetworkObject> _objects = new();
    private readonly Dictionary<int, StreamWriter> _writers = new();
    private readonly List<int> _writerIds = new();
    private Session? _session;
    private bool _connected;
    private int _pendingRequests;
    private int _nextObjectIndex = 1;
    private long _nextSerializeTicks;
    private bool _disposed;
    private long _sentSuperseded;

    public RelayClient(RelaySettings settings) => _settings = settings;

    public RelaySettings Settings => _settings;

    // ---- Reports (raised only inside DispatchReports, on the main thread) ----

    /// <summary>The connection stands; room requests may follow.</summary>
    public event Action? Connected;
    /// <summary>The connection ended or could not be made.</summary>
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    /// <summary>This client is in a room: <see cref="CurrentRoom"/> holds its players, master and properties.
    /// Calls kept by the room for joiners follow, before any live traffic.</summary>
    public event Action<RoomInfo>? JoinedRoom;
    /// <summary>A room this client asked for was created (its name); <see cref="JoinedRoom"/> follows.</summary>
    public event Action<string>? RoomCreated;
    public event Action<short, string>? RandomJoinFailed;
    public event Action<short, string>? JoinRoomFailed;
    public event Action<short, string>? CreateRoomFailed;
    /// <summary>A call, an instantiation, a master operation or a post the server refused (operation, code, text).</summary>
    public event Action<RelayOperation, short, string>? RequestRefused;
    public event Action<RelayPlayer>? PlayerEntered;
    public event Action<RelayPlayer>? PlayerLeft;
    /// <summary>The lowest actor number still in the room is the new master.</summary>
    public event Action<RelayPlayer>? MasterSwitched;
    public event Action<IReadOnlyDictionary<string, int>>? RoomPropertiesChanged;
    /// <summary>This client left its room (it asked to).</summary>
    public event Action? LeftRoom;
    /// <summary>Another player's object now exists here.</summary>
    public event Action<NetworkObject>? Instantiated;
    /// <summary>An object of a player who left is gone (its id).</summary>
    public event Action<int>? Destroyed;
    public event Action<RemoteCall>? CallReceived;
    /// <summary>The latest state of a remote object since the last drain.</summary>
    public event StreamReader? FrameReceived;

    /// <summary>
    /// Every stream frame as it comes off the socket, on the network's thread, before the drain keeps only the
    /// latest: for tools that time the relay (the load generator), not for game code. Keep it short.
    /// </summary>
    public StreamReader? FrameArrived { get; set; }

    // ---- Queries (main thread) ----

    /// <summary>Connecting or connected: true from <see cref="Connect"/> until the disconnection report (or
    /// <see cref="Disconnect"/>).</summary>
    public bool IsConnected => _session is not null;

    /// <summary>Connected, and no room request under way: a room request sent now is taken.</summary>
    public bool IsConnectedAndReady => _session is not null && _connected && _pendingRequests == 0;

    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public RoomInfo? CurrentRoom { get; private set; }
    /// <summary>This client's actor number in the current room (0 outside a room).</summary>
    public int LocalActor { get; private set; }
    public bool IsMasterClient => CurrentRoom is not null && CurrentRoom.MasterActor == LocalActor;
    public IReadOnlyDictionary<int, NetworkObject> Objects => _objects;

    /// <summary>Stream frames replaced by a newer one of the same object before a drain handed them out (the
    /// main loop was slower than the stream). Any thread may read it.</summary>
    public long FramesSuperseded { get; private set; }

    /// <summary>Own stream frames replaced by a newer one of the same object before the connection took them
    /// (it was slower than the stream), over every connection of this client. Any thread may read it.</summary>
    public long SentFramesSuperseded => _sentSuperseded + (_session?.Outgoing.FramesSuperseded ?? 0);

    /// <summary>Kept for the game's start-up; nothing loads scenes through the service, so it has no effect.</summary>
    public bool AutomaticallySyncScene { get; set; }

    // ---- Operations (main thread; none blocks) ----

    /// <summary>Connects, unless already connecting or connected (then nothing at all). Ends in
    /// <see cref="Connected"/> or <see cref="Disconnected"/>.</summary>
    public void Connect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_session is not null) return;
        var session = new Session();
        _session = session;
        _connected = false;
        _pendingRequests = 0;
        _ = Task.Run(() => RunAsync(session));
    }

    /// <summary>Disconnects when connecting or connected; the <see cref="Disconnected"/> report
    /// (<see cref="DisconnectCause.ClientRequested"/>) comes with the next drain. Nothing when not connected.</summary>
    public void Disconnect()
    {
        var session = _session;
        if (session is null) return;
        EndSession();
        session.Close();
        _reports.Post(null, () => Disconnected?.Invoke(DisconnectCause.ClientRequested));
    }

    public bool JoinLobby() => Request(RelayCalls.ToHub.JoinLobby.Message());

    /// <summary>Joins a random open, visible room whose integer properties equal <paramref name="expected"/> and
    /// whose capacity is <paramref name="expectedMaxPlayers"/> (0: any).</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, int> expected, int expectedMaxPlayers)
    {
        var (keys, values) = Split(expected);
        return Request(RelayCalls.ToHub.JoinRandom.Message(keys, values, expectedMaxPlayers));
    }

    /// <summary>Joins a random open, visible room whose listed properties are exactly <paramref name="match"/>
    /// and whose capacity is <paramref name="capacity"/>, or, when none has a free seat, creates one listed with
    /// them and joins it as its master, in one step on the service. Reports <see cref="JoinedRoom"/> (after
    /// <see cref="RoomCreated"/> when it made the room), or <see cref="RandomJoinFailed"/>.</summary>
    public bool JoinOrCreateRoom(IReadOnlyDictionary<string, int> match, int capacity)
    {
        var (keys, values) = Split(match);
        return Request(RelayCalls.ToHub.JoinOrCreate.Message(keys, values, capacity));
    }

    /// <summary>Creates a room named <paramref name="name"/> (null or empty: the server names it) and joins it
    /// as its master.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        var (keys, values) = Split(options.CustomRoomProperties);
        return Request(RelayCalls.ToHub.CreateRoom.Message(
            name ?? "", options.MaxPlayers, options.IsOpen, options.IsVisible, keys, values, options.CustomRoomPropertiesForLobby));
    }

    public bool JoinRoom(string name) => Request(RelayCalls.ToHub.JoinRoom.Message(name));

    public bool LeaveRoom() => CurrentRoom is not null && Request(RelayCalls.ToHub.LeaveRoom.Message());

    /// <summary>Master only: opens or closes the room to joins.</summary>
    public bool SetRoomOpen(bool open) => Send(RelayCalls.ToHub.SetOpen.Message(open));

    /// <summary>Master only: lists the room for random joins or hides it.</summary>
    public bool SetRoomVisible(bool visible) => Send(RelayCalls.ToHub.SetVisible.Message(visible));

    /// <summary>Master only: sets integer custom properties (merged into the room's).</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, int> properties)
    {
        var (keys, values) = Split(properties);
        return Send(RelayCalls.ToHub.SetProperties.Message(keys, values));
    }

    /// <summary>Sends the call <paramref name="method"/> to the copies of object <paramref name="objectId"/>.
    /// With a target that includes the sender, this client runs it when the server hands it back, in server
    /// order. False when not in a room or an argument cannot travel.</summary>
    public bool Rpc(int objectId, string method, RpcTarget target, params object?[] args)
    {
        if (CurrentRoom is null) return false;
        byte[] encoded;
        try { encoded = CallArguments.Encode(args); }
        catch (ArgumentException e)
        {
            _settings.Log($"[Relay] call {method} not sent: {e.Message}");
            return false;
        }
        return Send(RelayCalls.ToHub.Call.Message((int)target, objectId, method, encoded));
    }

    /// <summary>Creates a networked object from the template <paramref name="template"/>, owned by this client,
    /// and returns it at once (it is in <see cref="Objects"/>). The others get it through the room's buffer.
    /// Null when not in a room or the actor's ids are used up.</summary>
    public NetworkObject? Instantiate(string template, params object?[] data)
    {
        if (CurrentRoom is null || _nextObjectIndex >= ObjectIdsPerActor) return null;
        byte[] encoded;
        try { encoded = CallArguments.Encode(data); }
        catch (ArgumentException e)
        {
            _settings.Log($"[Relay] {template} not instantiated: {e.Message}");
            return null;
        }
        var id = LocalActor * ObjectIdsPerActor + _nextObjectIndex++;
        var networkObject = new NetworkObject(id, LocalActor, template, true, data);
        _objects[id] = networkObject;
        Send(RelayCalls.ToHub.Instantiate.Message(id, template, encoded));
        return networkObject;
    }

    /// <summary>Gives an owned object the writer asked for its state at every serialisation tick (null: stops
    /// streaming it).</summary>
    public void SetStreamWriter(int objectId, StreamWriter? writer)
    {
        if (writer is null)
        {
            if (_writers.Remove(objectId)) _writerIds.Remove(objectId);
            return;
        }
        if (_writers.TryAdd(objectId, writer)) _writerIds.Add(objectId);
        else _writers[objectId] = writer;
    }

    /// <summary>Sends one state frame for an object now (the serialisation tick does this for objects with a
    /// writer). Only the owner's frames are relayed.</summary>
    public bool SendFrame(int objectId, in StreamFrame frame)
    {
        if (CurrentRoom is null) return false;
        if (_session is null || !_connected) return false;
        var bytes = new byte[StreamFrame.PackedSize];
        frame.Pack(objectId, bytes);
        _session.Outgoing.PostFrame(objectId, bytes);
        return true;
    }

    /// <summary>
    /// The per-frame drain (main loop step 6): raises every report queued since the last call, then the latest
    /// stream frame of each remote object, then, when a serialisation tick is due, asks the owned objects'
    /// writers for their state and sends it. Allocates nothing when there is nothing to do.
    /// </summary>
    public void DispatchReports()
    {
        if (!_reports.IsEmpty) _reports.Drain(() => _session);
        if (_framesPending) DispatchFrames();
        if (_writerIds.Count > 0 && CurrentRoom is not null) SerializeOwned();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var session = _session;
        EndSession();
        session?.Close();
        _reports.Clear();
    }

    // ---- Main-thread bookkeeping ----

    private bool Request(HubMessage<RelayCalls.ToHub> message)
    {
        if (!IsConnectedAndReady) return false;
        _pendingRequests++;
        _session!.Outgoing.Post(message);
        return true;
    }

    private bool Send(HubMessage<RelayCalls.ToHub> message)
    {
        if (_session is null || !_connected) return false;
        _session.Outgoing.Post(message);
        return true;
    }

    private void EndSession()
    {
        if (_session is not null) _sentSuperseded += _session.Outgoing.FramesSuperseded;
        _session = null;
        _connected = false;
        _pendingRequests = 0;
        InLobby = false;
        ClearRoom();
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalActor = 0;
        _objects.Clear();
        _writers.Clear();
        _writerIds.Clear();
        _nextObjectIndex = 1;
        lock (_framesLock) _incomingFrames.Clear();
    }

    private void DispatchFrames()
    {
        lock (_framesLock)
        {
            (_incomingFrames, _dispatchFrames) = (_dispatchFrames, _incomingFrames);
            _framesPending = false;
        }
        foreach (var (id, frame) in _dispatchFrames)
            if (_objects.TryGetValue(id, out var o) && !o.IsMine) FrameReceived?.Invoke(id, in frame);
        _dispatchFrames.Clear();
    }

    private void SerializeOwned()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextSerializeTicks) return;
        var interval = Stopwatch.Frequency / Math.Clamp(_settings.SerializationRate, 1, 60);
        _nextSerializeTicks = now - _nextSerializeTicks > interval ? now + interval : _nextSerializeTicks + interval;
        for (var i = 0; i < _writerIds.Count; i++)
        {
            var id = _writerIds[i];
            if (!_objects.TryGetValue(id, out var o) || !o.IsMine) continue;
            var frame = default(StreamFrame);
            frame.BikeQuaternion = System.Numerics.Quaternion.Identity;
            _writers[id](ref frame);
            SendFrame(id, in frame);
        }
    }

    private void RequestDone()
    {
        if (_pendingRequests > 0) _pendingRequests--;
    }

    private RelayPlayer Player(int actor) => new(actor, actor == LocalActor);

    // ---- Network side (SignalR threads): every handler only posts a report ----

    private async Task RunAsync(Session session)
    {
        var connection = await HubConnections.OpenAsync(session, _settings, address => Build(session, address),
            address => $"could not connect to {address}", cause => _reports.Post(session, () => Lost(session, cause))).ConfigureAwait(false);
        if (connection is null) return;
        _reports.Post(session, () =>
        {
            _connected = true;
            Connected?.Invoke();
        });
        await session.Outgoing.RunAsync(() => session.Connection, _settings.Log).ConfigureAwait(false);
    }

    /// <summary>The room calls this client's connection has handlers for; none before it connects.</summary>
    internal IReadOnlyList<HubContract> HandledCalls => _session?.Handled ?? [];

    /// <summary>A connection to the room hub at <paramref name="address"/> whose reports belong to
    /// <paramref name="session"/>; once the session has moved to another server, the old one's end is no news.</summary>
    private HubConnection Build(Session session, Uri address)
    {
        var connection = HubConnections.Build(new Uri(address, RelayMethods.RelayPath), _settings);
        var link = new HubLink<RelayCalls.ToHub, RelayCalls.ToClient>(connection);
        Register(link, session);
        session.Handled = link.Handled;
        connection.Closed += error =>
        {
            if (!ReferenceEquals(session.Connection, connection)) return Task.CompletedTask;
            var cause = session.ServerClosing ? DisconnectCause.ServerClosed
                : error is null ? DisconnectCause.ServerClosed : DisconnectCause.ConnectionLost;
            if (cause == DisconnectCause.ConnectionLost && !session.IsClosed)
                _settings.Log($"[Relay] connection lost: {error!.GetBaseException().Message}");
            _reports.Post(session, () => Lost(session, cause));
            return Task.CompletedTask;
        };
        return connection;
    }

    /// <summary>
    /// The room asked for lives on another server of the service: connect there, then join it by name. The game
    /// sees only the answer to its request (joined, or the failure of the request it made); the connection to the
    /// first server ends quietly once the second stands, and stays when the second cannot be reached.
    /// </summary>
    private async Task MoveAsync(Session session, HubConnection from, RelayOperation operation, string address, string room)
    {
        if (session.IsClosed || !ReferenceEquals(session.Connection, from)) return;
        var earlier = Interlocked.Exchange(ref session.RedirectedFrom, -1);
        if (earlier != -1)
        {
            // Sent on a second time: the servers disagree about the room (a stale listing); stop rather than loop.
            var first = (RelayOperation)earlier;
            _reports.Post(session, () => Failure(first, first == RelayOperation.JoinRandom ? RelayErrorCode.NoMatchFound : RelayErrorCode.RoomNotFound, "the room is not where the registry says"));
            return;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _settings.Log($"[Relay] the server sent this client to an address it cannot use: {address}");
            _reports.Post(session, () => Failure(operation, operation == RelayOperation.JoinRandom ? RelayErrorCode.NoMatchFound : RelayErrorCode.RoomNotFound, "the room's server cannot be reached"));
            return;
        }
        var to = Build(session, uri);
        if (!await HubConnections.StartAsync(to, _settings, $"could not reach the room's server {uri}").ConfigureAwait(false))
        {
            await HubConnections.DisposeQuietly(to).ConfigureAwait(false);
            _reports.Post(session, () => Failure(operation, operation == RelayOperation.JoinRandom ? RelayErrorCode.NoMatchFound : RelayErrorCode.RoomNotFound, "the room's server cannot be reached"));
            return;
        }
        Volatile.Write(ref session.RedirectedFrom, (int)operation);
        session.Connection = to;
        if (session.IsClosed)
        {
            await HubConnections.DisposeQuietly(to).ConfigureAwait(false);
            return;
        }
        session.Outgoing.Post(RelayCalls.ToHub.JoinRoom.Message(room));
        await HubConnections.DisposeQuietly(from).ConfigureAwait(false);
    }

    /// <summary>Main thread: a failure report of a room request.</summary>
    private void Failure(RelayOperation op, short code, string message)
    {
        switch (op)
        {
            case RelayOperation.JoinRandom: RequestDone(); RandomJoinFailed?.Invoke(code, message); break;
            case RelayOperation.JoinRoom: RequestDone(); JoinRoomFailed?.Invoke(code, message); break;
            case RelayOperation.CreateRoom: RequestDone(); CreateRoomFailed?.Invoke(code, message); break;
            case RelayOperation.JoinLobby or RelayOperation.LeaveRoom: RequestDone(); RequestRefused?.Invoke(op, code, message); break;
            default: RequestRefused?.Invoke(op, code, message); break;
        }
    }

    private void Lost(Session session, DisconnectCause cause)
    {
        if (!ReferenceEquals(_session, session)) return;
        EndSession();
        session.Close();
        Disconnected?.Invoke(cause);
    }

    private void Register(HubLink<RelayCalls.ToHub, RelayCalls.ToClient> c, Session s)
    {
        c.On(RelayCalls.ToClient.JoinedLobby, () => _reports.Post(s, () =>
        {
            RequestDone();
            InLobby = true;
            JoinedLobby?.Invoke();
        }));
        c.On(RelayCalls.ToClient.JoinedRoom,
            (name, actor, master, capacity, flags, actors, keys, values) =>
            {
                Volatile.Write(ref s.RedirectedFrom, -1);
                _reports.Post(s, () =>
            {
                RequestDone();
                ClearRoom();
                InLobby = false;
                LocalActor = actor;
                var room = new RoomInfo { Name = name, MasterActor = master, MaxPlayers = capacity, IsOpen = (flags & 1) != 0, IsVisible = (flags & 2) != 0 };
                foreach (var a in actors) room._players.Add(Player(a));
                for (var i = 0; i < Math.Min(keys.Length, values.Length); i++) room._properties[keys[i]] = values[i];
                CurrentRoom = room;
                JoinedRoom?.Invoke(room);
            });
            });
        c.On(RelayCalls.ToClient.RoomCreated, name => _reports.Post(s, () => RoomCreated?.Invoke(name)));
        c.On(RelayCalls.ToClient.Failed, (operation, code, message) =>
        {
            var op = (RelayOperation)operation;
            var shortCode = (short)code;
            // A random join sent on to another server's room ends as a random join: a room that filled or went
            // meanwhile is "no match", and the game makes its own room.
            if (op == RelayOperation.JoinRoom && Interlocked.Exchange(ref s.RedirectedFrom, -1) == (int)RelayOperation.JoinRandom)
            {
                op = RelayOperation.JoinRandom;
                shortCode = RelayErrorCode.NoMatchFound;
                message = "no match found";
            }
            _reports.Post(s, () => Failure(op, shortCode, message));
        });
        c.On(RelayCalls.ToClient.Redirect, (operation, address, room) =>
            _ = Task.Run(() => MoveAsync(s, c.Connection, (RelayOperation)operation, address, room)));
        c.On(RelayCalls.ToClient.PlayerEntered, actor => _reports.Post(s, () =>
        {
            if (CurrentRoom is null) return;
            var player = Player(actor);
            CurrentRoom._players.Add(player);
            PlayerEntered?.Invoke(player);
        }));
        c.On(RelayCalls.ToClient.PlayerLeft, actor => _reports.Post(s, () =>
        {
            if (CurrentRoom is null) return;
            var index = CurrentRoom._players.FindIndex(p => p.ActorNumber == actor);
            if (index < 0) return;
            var player = CurrentRoom._players[index];
            CurrentRoom._players.RemoveAt(index);
            PlayerLeft?.Invoke(player);
        }));
        c.On(RelayCalls.ToClient.MasterSwitched, actor => _reports.Post(s, () =>
        {
            if (CurrentRoom is null) return;
            CurrentRoom.MasterActor = actor;
            MasterSwitched?.Invoke(Player(actor));
        }));
        c.On(RelayCalls.ToClient.PropertiesChanged, (keys, values) => _reports.Post(s, () =>
        {
            if (CurrentRoom is null) return;
            for (var i = 0; i < Math.Min(keys.Length, values.Length); i++) CurrentRoom._properties[keys[i]] = values[i];
            RoomPropertiesChanged?.Invoke(CurrentRoom.CustomProperties);
        }));
        c.On(RelayCalls.ToClient.RoomFlagsChanged, (open, visible) => _reports.Post(s, () =>
        {
            if (CurrentRoom is null) return;
            CurrentRoom.IsOpen = open;
            CurrentRoom.IsVisible = visible;
        }));
        c.On(RelayCalls.ToClient.LeftRoom, () => _reports.Post(s, () =>
        {
            RequestDone();
            ClearRoom();
            LeftRoom?.Invoke();
        }));
        c.On(RelayCalls.ToClient.Instantiated, (actor, id, template, data) =>
        {
            var args = CallArguments.TryDecode(data) ?? [];
            _reports.Post(s, () =>
            {
                if (CurrentRoom is null || _objects.ContainsKey(id)) return;
                var o = new NetworkObject(id, actor, template, false, args);
                _objects[id] = o;
                Instantiated?.Invoke(o);
            });
        });
        c.On(RelayCalls.ToClient.Destroyed, id => _reports.Post(s, () =>
        {
            if (_objects.Remove(id)) Destroyed?.Invoke(id);
        }));
        c.On(RelayCalls.ToClient.CallReceived, (sender, id, method, data) =>
        {
            var args = CallArguments.TryDecode(data);
            if (args is null) return; // the server checks calls; a bad one here would be a bug, not worth a crash
            var call = new RemoteCall(sender, id, method, args);
            _reports.Post(s, () =>
            {
                if (CurrentRoom is not null) CallReceived?.Invoke(call);
            });
        });
        c.On(RelayCalls.ToClient.FrameReceived, bytes =>
        {
            if (!StreamFrame.TryUnpack(bytes, out var id, out var frame)) return;
            FrameArrived?.Invoke(id, in frame);
            lock (_framesLock)
            {
                if (!_incomingFrames.TryAdd(id, frame))
                {
                    _incomingFrames[id] = frame;
                    FramesSuperseded++;
                }
                _framesPending = true;
            }
        });
        c.On(RelayCalls.ToClient.Closing, reason =>
        {
            if (!ReferenceEquals(s.Connection, c.Connection)) return;
            s.ServerClosing = true;
            if (!s.IsClosed) _settings.Log($"[Relay] the server is closing the connection: {reason}");
            _reports.Post(s, () => Lost(s, DisconnectCause.ServerClosed));
        });
    }

    private static (string[] Keys, int[] Values) Split(IReadOnlyDictionary<string, int> properties)
    {
        var keys = new string[properties.Count];
        var values = new int[properties.Count];
        var i = 0;
        foreach (var (k, v) in properties)
        {
            keys[i] = k;
            values[i++] = v;
        }
        return (keys, values);
    }

    /// <summary>One connection attempt and its life.</summary>
    private sealed class Session : HubSession<RelayCalls.ToHub>
    {
        /// <summary>The request (an operation number) that was sent on to another server, until its answer.</summary>
        public int RedirectedFrom = -1;
    }
}
