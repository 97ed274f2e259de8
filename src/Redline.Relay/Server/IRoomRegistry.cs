// Where rooms are found: the one seam between the hub and whatever keeps the list of rooms.
namespace Redline.Relay.Server;

/// <summary>
/// Finds rooms by match or by name. The room's own state (players, buffer, objects) stays in the process that
/// hosts it; the registry holds only <see cref="RoomListing"/>s. Implementations must be safe for concurrent use.
/// </summary>
public interface IRoomRegistry
{
    /// <summary>Adds a room. False when a room of that name exists.</summary>
    bool TryRegister(RoomListing listing);

    /// <summary>Replaces a registered room's listing (head count, flags, properties changed).</summary>
    void Update(RoomListing listing);

    /// <summary>Forgets a room (its last player left).</summary>
    void Remove(string name);

    /// <summary>The listing of the room named <paramref name="name"/>, or null.</summary>
    RoomListing? FindByName(string name);

    /// <summary>Candidates for a random join, best first: open, visible, not full, with the expected capacity
    /// (0: any) and lobby properties. The caller tries them in order, as a room can fill meanwhile.</summary>
    IReadOnlyList<RoomListing> FindRandom(IReadOnlyList<KeyValuePair<string, int>> expected, int expectedCapacity, int limit);
}
