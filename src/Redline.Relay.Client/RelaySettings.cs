// Where the clients connect, whether they may host the service themselves, and how often objects stream.
namespace Redline.Relay;

/// <summary>Connection settings shared by <see cref="RelayClient"/>, <see cref="ChatClient"/> and <see cref="BoardClient"/>.</summary>
public sealed class RelaySettings
{
    /// <summary>The address the game uses when neither --server nor the settings file names one.</summary>
    public static readonly Uri StandardAddress = new("http://127.0.0.1:7470");

    /// <summary>The service to connect to (the hubs live under it).</summary>
    public Uri ServerAddress { get; set; } = StandardAddress;

    /// <summary>The address that counts as "the default": when <see cref="ServerAddress"/> equals it and nothing
    /// listens there, the client starts the service inside this process (loopback only) and connects to that.
    /// Tests point it at a free port.</summary>
    public Uri DefaultAddress { get; set; } = StandardAddress;

    /// <summary>Whether connecting to <see cref="DefaultAddress"/> may start the embedded service.</summary>
    public bool HostWhenDefaultIsFree { get; set; } = true;

    /// <summary>How many times a second owned objects write their state (the serialisation rate).</summary>
    public int SerializationRate { get; set; } = 30;

    /// <summary>How long a connection attempt may take before it ends in a disconnection report.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the client waits without hearing from the server before it reports the connection lost.
    /// The server pings every 5 s.</summary>
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(12);

    /// <summary>Where the clients write their log lines (any thread). The game passes its own log; the default
    /// writes to standard error.</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Whether <see cref="ServerAddress"/> is the default address (same scheme, host and port).</summary>
    public bool UsesDefaultAddress => SameEndpoint(ServerAddress, DefaultAddress);

    internal static bool SameEndpoint(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

}
