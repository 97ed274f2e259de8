// The registry of one server: rooms in a dictionary, matched oldest first so waiting players are served in turn.
using System.Collections.Concurrent;

namespace Redline.Relay.Server;

public sealed class InMemoryRoomRegistry : IRoomRegistry
{
    private readonly ConcurrentDictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);

    public bool TryRegister(RoomListing listing) => _rooms.TryAdd(listing.Name, listing);

    public void Update(RoomListing listing)
    {
        if (_rooms.ContainsKey(listing.Name)) _rooms[listing.Name] = listing;
    }

    public void Remove(string name) => _rooms.TryRemove(name, out _);

    /// <summary>Every room listed, in no order.</summary>
    public IEnumerable<RoomListing> All => _rooms.Values;

    public RoomListing? FindByName(string name) => _rooms.TryGetValue(name, out var listing) ? listing : null;

    public IReadOnlyList<RoomListing> FindRandom(IReadOnlyList<KeyValuePair<string, int>> expected, int expectedCapacity, int limit)
    {
        var found = new List<RoomListing>();
        foreach (var listing in _rooms.Values)
            if (listing.Matches(expected, expectedCapacity)) found.Add(listing);
        found.Sort((a, b) => a.CreatedOrder.CompareTo(b.CreatedOrder));
        if (found.Count > limit) found.RemoveRange(limit, found.Count - limit);
        return found;
    }
}
