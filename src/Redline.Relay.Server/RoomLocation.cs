// Where a room found through the registry lives: on this server, or on another one the client must move to.

namespace Redline.Relay.Server;

/// <summary>A room found by a claim or by name. <see cref="Address"/> is null for a room of this server, else the
/// public address of the server that hosts it.</summary>
public sealed record RoomLocation(string Name, Uri? Address);
