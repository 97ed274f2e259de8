// The game's way to the world board: where the service is, whether runs are sent, and the embedded board's set-up.
using Redline.Engine;
using Redline.Leaderboard;
using Redline.Relay;
using Redline.Relay.Server;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Off until a host turns it on (the window, or `redline play --server`), so tests and offline tools never reach
/// for a service. The address is the relay's: --server, else the standard one, where nothing listening means the
/// service (and its board, in the storage folder) starts inside this game. The calls run as tasks off the main
/// thread; callers look at them from their frames.
/// </summary>
public static class WorldBoard
{
    private static BoardSettings? _settings;

    /// <summary>Whether finished runs are sent and the board can be read.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The service's address; null means the standard address (with the embedded service behind it).</summary>
    public static Uri? Server { get; set; }

    public static BoardSettings Settings => _settings ??= BoardSettings.Load();

    /// <summary>Forgets the loaded settings (a new storage folder was chosen).</summary>
    public static void Reload() => _settings = null;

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

    /// <summary>Sends a finished run; the answer says where it ranks or why it was refused.</summary>
    public static Task<SubmitAnswer> SubmitAsync(RunTape record, float time, float speed, string playerId, string playerName)
    {
        var bytes = RunTapeFormat.Write(record);
        var settings = RelaySettings();
        PrepareEmbedded();
        return Task.Run(() => BoardClient.SubmitAsync(settings, playerId, playerName, bytes, time, speed));
    }

    /// <summary>A page of the board (bike -1: overall) with the player's own place.</summary>
    public static Task<BoardPage> GetBoardAsync(int trackLength, int bikeIndex, string? playerId)
    {
        var settings = RelaySettings();
        PrepareEmbedded();
        return Task.Run(() => BoardClient.GetBoardAsync(settings, trackLength, bikeIndex, playerId, LeaderboardService.TopCount));
    }

    /// <summary>
    /// The service this game may start for itself keeps its board in the storage folder and rides runs in worker
    /// processes of this very program (its verify-worker verb).
    /// </summary>
    public static void PrepareEmbedded()
    {
        if (EmbeddedRelay.ConfigureServices is not null) return;
        var folder = StorageFolder.Path;
        var workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
        EmbeddedRelay.ConfigureServices = services => services.AddRedlineBoard(
            _ => BoardFile.Open(folder, line => Log.Warning(line)),
            _ => new WorkerPoolRunVerifier(WorkerCommand.ThisProgram(VerifyWorker.Verb), workers) { Log = line => Log.Warning(line) },
            new SubmissionLimits { Riding = workers },
            new RunPrecheck());
    }
}
