// The game's way to the world board: where the service is and whether runs are sent.
using Redline.Engine;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Off until a host turns it on (the window, or `redline play --server`), so tests and offline tools never reach
/// for a service. The address is the relay's: --server, else the standard one, where nothing listening means the
/// service (and its board, in the storage folder) starts inside this game. The calls run as tasks off the main
/// thread; callers look at them from their frames.
/// </summary>
public static class WorldBoard
{
    // Each run's own: a host sets them before it builds its runtime, which starts from them (see RuntimeLocal).
    private static readonly RuntimeLocal<bool> _enabled = RuntimeLocal<bool>.Inherited();
    private static readonly RuntimeLocal<Uri?> _server = RuntimeLocal<Uri?>.Inherited();
    // Read from the run's storage folder on first use in the run.
    private static readonly RuntimeLocal<BoardSettings?> _settings = new();

    /// <summary>Whether finished runs are sent and the board can be read.</summary>
    public static bool Enabled
    {
        get => _enabled.Value;
        set => _enabled.Value = value;
    }

    /// <summary>The service's address; null means the standard address (with the embedded service behind it).</summary>
    public static Uri? Server
    {
        get => _server.Value;
        set => _server.Value = value;
    }

    public static BoardSettings Settings => _settings.Value ??= BoardSettings.Load();

    /// <summary>Forgets the loaded settings (a new storage folder was chosen).</summary>
    public static void Reload() => _settings.Value = null;

    /// <summary>
    /// The room and chat services' settings (so REDLINE_SERVER and REDLINE_DEFAULT_SERVER move the board with them),
    /// with --server's address when one was given.
    /// </summary>
    public static RelaySettings RelaySettings()
    {
        var settings = Online.OnlineServices.RelaySettings();
        if (Server is { } server) settings.ServerAddress = server;
        return settings;
    }

    /// <summary>Sends a finished run under the id <paramref name="key"/> proves; the answer says where it ranks or why it was refused.</summary>
    public static Task<SubmitAnswer> SubmitAsync(RunTape record, float time, float speed, IdentityKey key, string playerId, string playerName)
    {
        var bytes = RunTapeFormat.Write(record);
        var settings = RelaySettings();
        return Task.Run(() => BoardClient.SubmitAsync(settings, key, playerId, playerName, bytes, time, speed));
    }

    /// <summary>A page of the board (bike -1: overall) with the player's own place.</summary>
    public static Task<BoardPage> GetBoardAsync(int trackLength, int bikeIndex, string? playerId)
    {
        var settings = RelaySettings();
        return Task.Run(() => BoardClient.GetBoardAsync(settings, trackLength, bikeIndex, playerId, BoardPage.TopCount));
    }

    /// <summary>The catalogue's bike names by index, from the tuning data (none when it cannot be loaded).</summary>
    public static IReadOnlyList<string> BikeNames() =>
        Bike.Simulation.TuningLibrary.TryLoadShared() ? Bike.Simulation.TuningLibrary.Shared.Models.Select(m => m.bikeName).ToList() : [];
}
