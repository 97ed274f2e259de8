// The service this game starts for itself when nothing listens at the standard address, with its world board.
using Redline.Engine;
using Redline.Game.Leaderboard;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Client;
using Redline.Relay.Protocol;
using Redline.Verifier;

namespace Redline.Desktop.Hosting;

/// <summary>
/// The game's clients know only how to reach a service; this launcher tells them how to start one inside the
/// game (loopback only) when the standard address is free. That service keeps its board in the storage folder
/// chosen at the moment it starts, and rides runs in worker processes of this very program (its verify-worker verb).
/// </summary>
internal static class EmbeddedService
{
    /// <summary>Lets the clients host the service here; a host already set (a test's, a tool's) stays.</summary>
    public static void Install() => EmbeddedRelay.Host ??= StartAsync;

    private static async Task<IEmbeddedService> StartAsync(string url, Action<string> log)
    {
        var folder = StorageFolder.Path;
        var workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
        return await RelayHost.StartAsync(url, logLine: log, services: services => services.AddRedlineBoard(
            _ => BoardFile.Open(folder, line => Log.Warning(line)),
            _ => new WorkerPoolRunVerifier(WorkerCommand.ThisProgram(VerifyWorker.Verb), workers) { Log = line => Log.Warning(line) },
            new SubmissionLimits { Riding = workers },
            new RunPrecheck(),
            riderOf: RunTapeFormat.RiderOf)
            .AddBoardBikeNames(WorldBoard.BikeNames())).ConfigureAwait(false);
    }
}
