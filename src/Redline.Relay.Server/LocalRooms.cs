// The rooms this process hosts, by name, kept in step with the registry.
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Redline.Relay.Protocol;

namespace Redline.Relay.Server;

internal sealed class LocalRooms
{
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly IRoomRegistry _registry;
    private readonly RelayServerOptions _options;
    private readonly RelayMetrics _metrics;
    private long _created;

    public LocalRooms(IRoomRegistry registry, RelayServerOptions options, RelayMetrics metrics)
    {
        _registry = registry;
        _options = options;
        _metrics = metrics;
    }

    public IRoomRegistry Registry => _registry;

    public Room? Find(string name) => _rooms.TryGetValue(name, out var room) ? room : null;

    /// <summary>Held by every random join and join-or-create of this server, so a search that finds no room and
    /// opens one is one step here: two searches at the same instant never both open a room.</summary>
    public SemaphoreSlim MatchLock { get; } = new(1, 1);

    /// <summary>Makes a room and joins its creator as master. Null when the name is taken (on any server of the
    /// registry).</summary>
    public async Task<Room?> CreateAsync(RelayPeer creator, string? name, int capacity, bool open, bool visible,
        IReadOnlyDictionary<string, int> properties, IEnumerable<string> lobbyKeys)
    {
        var (room, claim, opening) = NewRoom(name, capacity, open, visible, properties, lobbyKeys);
        if (!await _registry.TryRegisterAsync(claim, opening).ConfigureAwait(false)) return null;
        Adopt(creator, room);
        return room;
    }

    /// <summary>A room not yet hosted: the closed listing that claims its name here until its creator is in (so
    /// nobody here matches it first), and the listing the other servers see from the start.</summary>
    public (Room Room, RoomListing Claim, RoomListing Opening) NewRoom(string? name, int capacity, bool open, bool visible,
        IReadOnlyDictionary<string, int> properties, IEnumerable<string> lobbyKeys)
    {
        var order = Interlocked.Increment(ref _created);
        var roomName = string.IsNullOrEmpty(name) ? "room-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant() : name;
        var room = new Room(roomName, capacity, open, visible, properties, lobbyKeys, order, _registry, _options, Emptied);
        var claim = new RoomListing(roomName, capacity, 0, false, false, new Dictionary<string, int>(), order);
        return (room, claim, room.Listing() with { PlayerCount = 1 });
    }

    /// <summary>Hosts a room whose name the registry gave it, and joins its creator as master.</summary>
    public void Adopt(RelayPeer creator, Room room)
    {
        _rooms[room.Name] = room;
        _metrics.RoomOpened();
        creator.Outbox.Post(RelayCalls.ToClient.RoomCreated.Message(room.Name));
        room.TryJoin(creator, creating: true);
    }

    private void Emptied(Room room)
    {
        if (_rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room))) _metrics.RoomClosed();
    }
}
