// The rooms this process hosts, by name, kept in step with the registry.
using System.Collections.Concurrent;
using System.Security.Cryptography;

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

    /// <summary>Makes a room and joins its creator as master. Null when the name is taken (on any server of the
    /// registry).</summary>
    public async Task<Room?> CreateAsync(RelayPeer creator, string? name, int capacity, bool open, bool visible,
        IReadOnlyDictionary<string, int> properties, IEnumerable<string> lobbyKeys)
    {
        var order = Interlocked.Increment(ref _created);
        var roomName = string.IsNullOrEmpty(name) ? "room-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant() : name;
        var room = new Room(roomName, capacity, open, visible, properties, lobbyKeys, order, _registry, _options, Emptied);
        // Claim the name with a closed listing first, so nobody matches the room before its creator is in it.
        var claim = new RoomListing(roomName, capacity, 0, false, false, new Dictionary<string, int>(), order);
        var opening = room.Listing() with { PlayerCount = 1 };
        if (!await _registry.TryRegisterAsync(claim, opening).ConfigureAwait(false)) return null;
        _rooms[roomName] = room;
        _metrics.RoomOpened();
        creator.Outbox.Post(RelayMethods.RoomCreated, roomName);
        room.TryJoin(creator, creating: true);
        return room;
    }

    private void Emptied(Room room)
    {
        if (_rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room))) _metrics.RoomClosed();
    }
}
