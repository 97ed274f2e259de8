// Where the online services meet the main loop: their settings and their per-frame drains at step 6.
using Redline.Engine;
using Redline.Relay.Client;

namespace Redline.Game.Online;

/// <summary>
/// The room service (and the chat service beside it) queue their reports on network threads; each adds its drain
/// here once, and the runtime runs the drains at step 6 of every frame, on the main thread. The address is
/// <see cref="ServerAddress"/> (from --server), else the standard one, where the game hosts the service itself
/// when nothing listens.
/// </summary>
public static class OnlineServices
{
    /// <summary>The environment variable that names the service, as --server does (window tests point it at a free port).</summary>
    public const string ServerAddressVariable = "REDLINE_SERVER";

    /// <summary>The service to connect to (--server, else <see cref="ServerAddressVariable"/>); null for the standard address.</summary>
    public static Uri? ServerAddress
    {
        get => _serverAddress.Value;
        set => _serverAddress.Value = value;
    }

    // Each run's own, from the environment until set; a new runtime starts from the addresses in force where it is created.
    private static readonly RuntimeLocal<Uri?> _serverAddress = RuntimeLocal<Uri?>.Inherited(() => FromEnvironment(ServerAddressVariable));
    private static readonly RuntimeLocal<Uri?> _defaultAddress = RuntimeLocal<Uri?>.Inherited(() => FromEnvironment(DefaultAddressVariable));

    /// <summary>The environment variable that moves the standard address (tests point it at a free port).</summary>
    public const string DefaultAddressVariable = "REDLINE_DEFAULT_SERVER";

    /// <summary>
    /// The address that counts as the standard one, where the game hosts the service when nothing listens; null for
    /// the built-in one, unless <see cref="DefaultAddressVariable"/> names another.
    /// </summary>
    public static Uri? DefaultAddress
    {
        get => _defaultAddress.Value;
        set => _defaultAddress.Value = value;
    }

    private static Uri? FromEnvironment(string variable)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (TryParseAddress(text, out var uri, out _)) return uri;
        Log.Warning($"{variable} \"{text}\" is not an http:// address; the standard address is used");
        return null;
    }

    /// <summary>An http or https address with a host, as --server takes it; false (with the reason) for anything else.</summary>
    public static bool TryParseAddress(string? text, out Uri? address, out string? error)
    {
        address = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            error = $"\"{text}\" is not an http:// or https:// address";
            return false;
        }
        address = uri;
        return true;
    }

    /// <summary>The settings a new client connects with.</summary>
    public static RelaySettings RelaySettings()
    {
        var settings = new RelaySettings { Log = line => Log.Info(line) };
        if (DefaultAddress is { } standard) settings.DefaultAddress = standard;
        settings.ServerAddress = ServerAddress ?? settings.DefaultAddress;
        return settings;
    }

    /// <summary>Runs <paramref name="drain"/> at step 6 of every frame of the runtime.</summary>
    public static void AddPump(Runtime runtime, Action drain)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(drain);
        runtime.AddServicePump(drain);
    }
}
