// What the registry knows of a room to find it: name, capacity, flags, matchable properties and head count.

namespace Redline.Relay.Server;

/// <summary>A snapshot of a room's public face. Immutable: rooms publish a new one on every change.</summary>
public sealed record RoomListing(
    string Name,
    int Capacity,
    int PlayerCount,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, int> LobbyProperties,
    long CreatedOrder)
{
    /// <summary>Whether a random join with these expectations may pick this room.</summary>
    public bool Matches(IReadOnlyList<KeyValuePair<string, int>> expected, int expectedCapacity)
    {
        if (!IsOpen || !IsVisible || PlayerCount >= Capacity) return false;
        if (expectedCapacity > 0 && expectedCapacity != Capacity) return false;
        foreach (var (key, value) in expected)
            if (!LobbyProperties.TryGetValue(key, out var actual) || actual != value) return false;
        return true;
    }
}
