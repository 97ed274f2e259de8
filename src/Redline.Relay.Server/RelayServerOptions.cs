// The service's limits: what one peer may send, how much the server keeps for it.

namespace Redline.Relay.Server;

public sealed class RelayServerOptions
{
    /// <summary>Largest message a peer may send; a larger one closes its connection.</summary>
    public int MaxMessageBytes { get; set; } = 4096;
    /// <summary>Calls and requests per second per connection (token bucket), and the burst.</summary>
    public double CallsPerSecond { get; set; } = 120;
    public double CallBurst { get; set; } = 240;
    /// <summary>Stream frames per second per object, counted apart from calls.</summary>
    public double FramesPerSecondPerObject { get; set; } = 60;
    /// <summary>Reliable messages waiting for one slow reader before it is disconnected.</summary>
    public int ReliableQueueLimit { get; set; } = 1024;
    /// <summary>Failed joins by name a connection may make in <see cref="FailedJoinWindow"/>.</summary>
    public int FailedJoinsAllowed { get; set; } = 5;
    public TimeSpan FailedJoinWindow { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Calls (and instantiations) a room keeps for joiners.</summary>
    public int BufferedCallsPerRoom { get; set; } = 256;
    public int MaxRoomCapacity { get; set; } = 16;
    public int MaxNameLength { get; set; } = 64;
    public int MaxMethodLength { get; set; } = 64;
    public int MaxPropertyKeyLength { get; set; } = 32;
    public int MaxProperties { get; set; } = 16;
    /// <summary>The room properties a room may list in the lobby: each listed set is a matchmaking list of its
    /// own in the registry, so clients may not invent new ones.</summary>
    public HashSet<string> LobbyPropertyKeys { get; set; } = new(StringComparer.Ordinal) { "track", "bike", "lobby" };
    /// <summary>Objects one player may own in a room.</summary>
    public int MaxObjectsPerActor { get; set; } = 32;
    /// <summary>Chat posts per second per connection, and the burst.</summary>
    public double ChatPostsPerSecond { get; set; } = 2;
    public double ChatBurst { get; set; } = 5;
    public int MaxChatLength { get; set; } = 1024;
    /// <summary>Largest message a chat connection may send: room for a post well over <see cref="MaxChatLength"/>,
    /// so an over-long one arrives and is refused as "too long" rather than closing the connection.</summary>
    public int MaxChatMessageBytes { get; set; } = 64 * 1024;
    /// <summary>Messages waiting for one chat listener before it is disconnected as a reader that does not read.</summary>
    public int ChatQueueLimit { get; set; } = 256;
    public int MaxChannelsPerConnection { get; set; } = 8;
    /// <summary>How often the server pings; well below half the clients' server timeout.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(15);
}
