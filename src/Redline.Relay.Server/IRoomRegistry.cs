// Where rooms are found: the one seam between the hub and whatever keeps the list of rooms.
using System.Text;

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

    // ---- Several servers. A registry of one server keeps these defaults. ----

    /// <summary>Whether rooms of other servers can be found right now. While false, the hub matches among this
    /// server's own rooms with the operations above.</summary>
    bool IsShared => false;

    /// <summary>Adds a room, its name checked across every server. False when a room of that name exists.
    /// <paramref name="claim"/> is how this server lists it until its creator is in (closed, so nobody here joins
    /// first); <paramref name="opening"/> is how the other servers see it from the start, so a player searching
    /// there as soon as the creator hears of its room finds it (the creator is in long before anyone arrives
    /// from another server).</summary>
    ValueTask<bool> TryRegisterAsync(RoomListing claim, RoomListing opening) => ValueTask.FromResult(TryRegister(claim));

    /// <summary>Claims a seat in the oldest open room whose lobby properties are exactly <paramref name="lobby"/> and
    /// whose capacity is <paramref name="expectedCapacity"/> (0: any), on any server; one claim wins a seat, a
    /// second one at the same time gets another room or none. Null when none is free.</summary>
    ValueTask<RoomLocation?> ClaimRandomAsync(IReadOnlyList<KeyValuePair<string, int>> lobby, int expectedCapacity) =>
        ValueTask.FromResult<RoomLocation?>(null);

    /// <summary>One step for "join a waiting room or open one", across servers: claims a seat as
    /// <see cref="ClaimRandomAsync"/> does, and when none is free registers the new room of
    /// <paramref name="opening"/> (its lobby properties the same as <paramref name="lobby"/>) in the same step, so
    /// the next search anywhere finds it. Null when rooms of other servers cannot be reached right now.</summary>
    ValueTask<ClaimOrOpen?> ClaimOrRegisterAsync(IReadOnlyList<KeyValuePair<string, int>> lobby, int expectedCapacity,
        RoomListing claim, RoomListing opening) => ValueTask.FromResult<ClaimOrOpen?>(null);

    /// <summary>The room named <paramref name="name"/> when another live server hosts it, else null.</summary>
    ValueTask<RoomLocation?> LocateAsync(string name) => ValueTask.FromResult<RoomLocation?>(null);

    /// <summary>Adds the registry's own figures to /metrics (Prometheus text).</summary>
    void WriteMetrics(StringBuilder text) { }
}

/// <summary>What a join-or-create found: a seat in a waiting room (<see cref="Claimed"/>), or none, its own room
/// listed instead (<see cref="Opened"/>; false when that name was taken).</summary>
public sealed record ClaimOrOpen(RoomLocation? Claimed, bool Opened);
