// Where the online services meet the main loop: their settings and their per-frame drains at step 6.
using Redline.Engine;
using Redline.Relay;

namespace Redline.Game.Online;

/// <summary>
/// The room service (and the chat service beside it) queue their reports on network threads; each adds its drain
/// here once, and the runtime runs the drains at step 6 of every frame, on the main thread. The address is
/// <see cref="ServerAddress"/> (from --server), else the standard one, where the game hosts the service itself
/// when nothing listens.
/// </summary>
public static class OnlineServices
{
    /// <summary>The service to connect to; null for the standard address.</summary>
    public static Uri? ServerAddress { get; set; }

    /// <summary>The address that counts as the standard one (tests point it at a free port); null for the built-in one.</summary>
    public static Uri? DefaultAddress { get; set; }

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
