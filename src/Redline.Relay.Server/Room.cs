// One room's state, held by the process that hosts it: players, master, properties, flags, kept calls, objects.
namespace Redline.Relay.Server;

/// <summary>
/// Every operation takes the room's lock and posts to the members' outboxes while holding it, so every member
/// sees the room's messages in one order (the order of "via server" calls included). Traffic goes per member
/// from the room's own list.
/// </summary>
internal sealed class Room
{
    /// <summary>
    /// Guards the mutable fields below. The registry and the emptied callback are called while it
    /// is held, so neither may wait for another thread that needs this room's lock.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Kept in join order, which is also ascending actor order, since numbers only grow and
    /// newcomers are appended.
    /// </summary>
    private readonly List<RelayPeer> _members = new();
    private readonly Dictionary<string, int> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> _lobbyKeys = new(StringComparer.Ordinal);
    private readonly List<Kept> _buffer = new();
    /// <summary>
    /// Object id to the actor number that instantiated it. Entries go when that actor leaves; a
    /// change of master moves none of them.
    /// </summary>
    private readonly Dictionary<int, int> _objectOwners = new();
    private readonly IRoomRegistry _registry;
    private readonly RelayServerOptions _options;
    private readonly Action<Room> _emptied;
    private readonly long _createdOrder;
    /// <summary>
    /// Counts up and is not reset, so a peer that leaves and rejoins gets a new number, and with it
    /// a fresh range of object ids.
    /// </summary>
    private int _nextActor = 1;
    private int _master;
    private bool _open;
    private bool _visible;
    /// <summary>
    /// Set once, when the last member leaves, and not cleared. A join that found the room just
    /// before then gets RoomNotFound instead of reviving it.
    /// </summary>
    private bool _gone;

    /// <summary>
    /// Copies the properties and lobby keys, and publishes nothing: the registry first gets an
    /// update from this room at the first successful TryJoin.
    /// </summary>
    public Room(string name, int capacity, bool open, bool visible, IReadOnlyDictionary<string, int> properties,
        IEnumerable<string> lobbyKeys, long createdOrder, IRoomRegistry registry, RelayServerOptions options, Action<Room> emptied)
    {
        Name = name;
        Capacity = capacity;
        _open = open;
        _visible = visible;
        foreach (var (k, v) in properties) _properties[k] = v;
        foreach (var k in lobbyKeys) _lobbyKeys.Add(k);
        _createdOrder = createdOrder;
        _registry = registry;
        _options = options;
        _emptied = emptied;
    }

    public string Name { get; }
    public int Capacity { get; }

    public RoomListing Listing()
    {
        lock (_lock) return ListingLocked();
    }

    /// <summary>Adds the peer: it gets the room, then the kept calls in server order; the others get its entry.
    /// Returns 0, or the failure code.</summary>
    public short TryJoin(RelayPeer peer, bool creating = false)
    {
        lock (_lock)
        {
            if (_gone) return RelayErrorCode.RoomNotFound;
            // The creator may enter a room that was made closed; the capacity check below still
            // applies to it.
            if (!_open && !creating) return RelayErrorCode.RoomClosed;
            if (_members.Count >= Capacity) return RelayErrorCode.RoomFull;
            var actor = _nextActor++;
            peer.Room = this;
            peer.Actor = actor;
            peer.InLobby = false;
            // True only for the first join, as an emptied room is gone for good; a new room
            // therefore starts with actor 1 as master.
            if (_members.Count == 0) _master = actor;
            // Posted before the peer is added, so it gets no entry message about itself; the actor
            // list built after the add does include it.
            foreach (var other in _members) other.Outbox.Post(RelayCalls.ToClient.PlayerEntered.Message(actor));
            _members.Add(peer);
            var actors = new int[_members.Count];
            for (var i = 0; i < actors.Length; i++) actors[i] = _members[i].Actor;
            var (keys, values) = PropertyArrays();
            // Flags are bits: 1 for open, 2 for visible, so an open but hidden room sends 1 and an
            // open, visible one 3.
            peer.Outbox.Post(RelayCalls.ToClient.JoinedRoom.Message(Name, actor, _master, Capacity, (_open ? 1 : 0) | (_visible ? 2 : 0), actors, keys, values));
            foreach (var kept in _buffer) peer.Outbox.Post(kept.Message);
            Publish();
            return 0;
        }
    }

    /// <summary>Removes the peer; its objects are destroyed for the others, and the master passes to the lowest
    /// actor number left.</summary>
    public void Leave(RelayPeer peer)
    {
        lock (_lock)
        {
            // A second Leave for the same peer ends here, so the others are told once.
            if (!_members.Remove(peer)) return;
            // Read before the reset below, because the object search, the PlayerLeft message and
            // the master check all still need the number.
            var actor = peer.Actor;
            peer.Room = null;
            peer.Actor = 0;
            var owned = new List<int>();
            foreach (var (id, owner) in _objectOwners)
                if (owner == actor) owned.Add(id);
            foreach (var id in owned)
            {
                _objectOwners.Remove(id);
                // Drops the kept instantiation and the kept calls on that object, so a later
                // joiner is not sent an object that no longer exists. Calls kept under -1 stay,
                // even when their caller has left.
                _buffer.RemoveAll(k => k.ObjectId == id);
                foreach (var other in _members)
                {
                    other.Outbox.ForgetObject(id);
                    other.Outbox.Post(RelayCalls.ToClient.Destroyed.Message(id));
                }
            }
            foreach (var other in _members) other.Outbox.Post(RelayCalls.ToClient.PlayerLeft.Message(actor));
            if (_members.Count == 0)
            {
                _gone = true;
                _registry.Remove(Name);
                _emptied(this);
                // Returning here also keeps Min below from running on an empty list, where it
                // would throw.
                return;
            }
            if (actor == _master)
            {
                // With actors 2, 3 and 5 and master 2 leaving, 3 takes over; had 5 left, nothing
                // would change.
                _master = _members.Min(m => m.Actor);
                foreach (var other in _members) other.Outbox.Post(RelayCalls.ToClient.MasterSwitched.Message(_master));
            }
            Publish();
        }
    }

    /// <summary>A remote call. Returns 0, or the failure code.</summary>
    public short Call(RelayPeer sender, RpcTarget target, int objectId, string method, byte[] args)
    {
        lock (_lock)
        {
            if (!_members.Contains(sender)) return RelayErrorCode.WrongState;
            // Ids below ObjectIdsPerActor can't have an owner, because Instantiate refuses them,
            // so calls on them pass without a lookup. Higher ids must exist, but the sender need
            // not own them.
            if (objectId >= RelayMethods.ObjectIdsPerActor && !_objectOwners.ContainsKey(objectId)) return RelayErrorCode.NotOwner;
            if (objectId < 0) return RelayErrorCode.NotOwner;
            var buffered = target is RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer;
            // A full buffer refuses only calls that are to be kept; others still go through.
            if (buffered && _buffer.Count >= _options.BufferedCallsPerRoom) return RelayErrorCode.BufferFull;
            var message = RelayCalls.ToClient.CallReceived.Message(sender.Actor, objectId, method, args);
            if (buffered) _buffer.Add(new Kept(message, objectId >= RelayMethods.ObjectIdsPerActor ? objectId : -1));
            var includeSender = target is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer;
            foreach (var member in _members)
                if (includeSender || member != sender) member.Outbox.Post(message);
            return 0;
        }
    }

    /// <summary>A new object owned by the sender, kept for joiners. Returns 0, or the failure code.</summary>
    public short Instantiate(RelayPeer sender, int objectId, string template, byte[] data)
    {
        lock (_lock)
        {
            if (!_members.Contains(sender)) return RelayErrorCode.WrongState;
            // Each actor has its own id range without the first id. With N ids per actor, actor 2
            // may use 2N+1 to 3N-1, while 2N is refused. An id already in use is refused too.
            if (objectId / RelayMethods.ObjectIdsPerActor != sender.Actor || objectId % RelayMethods.ObjectIdsPerActor == 0
                || _objectOwners.ContainsKey(objectId)) return RelayErrorCode.NotOwner;
            var owned = 0;
            foreach (var owner in _objectOwners.Values)
                if (owner == sender.Actor) owned++;
            if (owned >= _options.MaxObjectsPerActor) return RelayErrorCode.InvalidRequest;
            if (_buffer.Count >= _options.BufferedCallsPerRoom) return RelayErrorCode.BufferFull;
            _objectOwners[objectId] = sender.Actor;
            var message = RelayCalls.ToClient.Instantiated.Message(sender.Actor, objectId, template, data);
            // Call accepts the id only once it has an owner, so in the buffer the instantiation
            // comes before any call on the object.
            _buffer.Add(new Kept(message, objectId));
            foreach (var member in _members)
                if (member != sender) member.Outbox.Post(message);
            return 0;
        }
    }

    /// <summary>Relays a checked frame from the object's owner to the others. False when the sender does not own
    /// the object.</summary>
    public bool Frame(RelayPeer sender, int objectId, byte[] frame)
    {
        lock (_lock)
        {
            if (!_objectOwners.TryGetValue(objectId, out var owner) || owner != sender.Actor || sender.Room != this) return false;
            // Frames are not kept: a joiner gets the object from its instantiation and then only
            // later frames.
            foreach (var member in _members)
                if (member != sender) member.Outbox.PostFrame(objectId, frame);
            return true;
        }
    }

    /// <summary>Master operations. Return 0, or the failure code.</summary>
    public short SetOpen(RelayPeer sender, bool open) => MasterChange(sender, () => _open = open, flags: true);

    /// <summary>
    /// Hiding a room takes it out of random matching (RoomListing.Matches), but TryJoin does not
    /// look at the flag.
    /// </summary>
    public short SetVisible(RelayPeer sender, bool visible) => MasterChange(sender, () => _visible = visible, flags: true);

    /// <summary>
    /// Adds or overwrites, never removes. Keys and values are paired by index, so the caller must
    /// pass arrays of equal length.
    /// </summary>
    public short SetProperties(RelayPeer sender, string[] keys, int[] values)
    {
        lock (_lock)
        {
            if (sender.Room != this || sender.Actor != _master) return RelayErrorCode.NotMaster;
            var added = 0;
            foreach (var k in keys)
                if (!_properties.ContainsKey(k)) added++;
            // Checked before anything is written, so a refusal changes nothing. With 14 properties
            // and a limit of 16, three keys of which one exists add 2 and fit.
            if (_properties.Count + added > _options.MaxProperties) return RelayErrorCode.InvalidRequest;
            for (var i = 0; i < keys.Length; i++) _properties[keys[i]] = values[i];
            // Goes to the master as well, and carries only the pairs set now; a joiner gets the
            // full set in JoinedRoom.
            foreach (var member in _members) member.Outbox.Post(RelayCalls.ToClient.PropertiesChanged.Message(keys, values));
            Publish();
            return 0;
        }
    }

    private short MasterChange(RelayPeer sender, Action change, bool flags)
    {
        lock (_lock)
        {
            // The room is compared as well as the number, because every room counts its actors
            // from 1.
            if (sender.Room != this || sender.Actor != _master) return RelayErrorCode.NotMaster;
            change();
            if (flags)
                foreach (var member in _members) member.Outbox.Post(RelayCalls.ToClient.RoomFlagsChanged.Message(_open, _visible));
            Publish();
            return 0;
        }
    }

    private (string[] Keys, int[] Values) PropertyArrays()
    {
        var keys = new string[_properties.Count];
        var values = new int[_properties.Count];
        var i = 0;
        foreach (var (k, v) in _properties)
        {
            keys[i] = k;
            values[i++] = v;
        }
        return (keys, values);
    }

    /// <summary>
    /// The caller must hold the lock. The dictionary is new each time, so later property changes
    /// don't reach a listing already handed out; a lobby key without a property is left out and so
    /// fails any expectation on it.
    /// </summary>
    private RoomListing ListingLocked()
    {
        var lobby = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var k in _lobbyKeys)
            if (_properties.TryGetValue(k, out var v)) lobby[k] = v;
        return new RoomListing(Name, Capacity, _members.Count, _open, _visible, lobby, _createdOrder);
    }

    /// <summary>
    /// Called under the lock, so the registry gets the updates in the order the changes were made.
    /// </summary>
    private void Publish()
    {
        if (!_gone) _registry.Update(ListingLocked());
    }

    /// <summary>A message kept for joiners; <see cref="ObjectId"/> ties it to an object whose end removes it
    /// (-1: kept for the room's life).</summary>
    private readonly record struct Kept(HubMessage<RelayCalls.ToClient> Message, int ObjectId);
}
