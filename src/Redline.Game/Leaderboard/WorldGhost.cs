// Fetches a world-board place's record and rides it again here, into the run a ghost replays.
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Data.Settings;
using Redline.Relay.Client;

namespace Redline.Game.Leaderboard;

/// <summary>A world-board run ready to race: the ridden run and the record's bike, with the rider's name, place and time.</summary>
public sealed record WorldGhostRun(RunRecord Run, RunTape Tape, string PlayerName, int Rank, float Time);

/// <summary>
/// The ghosts of the overall board of a track: its first place, or the place just above the player's own. The record
/// is the network's, so it is read with the record format's bounds and refused when it names another build before it
/// is ridden; the ride itself (<see cref="Ride"/>) happens in a worker process, off the game's scene.
/// </summary>
public static class WorldGhost
{
    /// <summary>Asks the service for a record: track, choice, the player's signing id. Replaced by tests.</summary>
    public static Func<int, GhostChoice, string?, Task<GhostRecord>> Fetch
    {
        get => _fetch.Value;
        set => _fetch.Value = value;
    }

    /// <summary>Rides a record into a run, or says why not. Replaced by tests.</summary>
    public static Func<byte[], Task<(RunRecord? Run, string Refusal)>> Ride
    {
        get => _ride.Value;
        set => _ride.Value = value;
    }

    // Each run's own, so a test's stand-ins reach only its own runs.
    private static readonly RuntimeLocal<Func<int, GhostChoice, string?, Task<GhostRecord>>> _fetch = RuntimeLocal<Func<int, GhostChoice, string?, Task<GhostRecord>>>.Inherited(() => FetchFromService);
    private static readonly RuntimeLocal<Func<byte[], Task<(RunRecord? Run, string Refusal)>>> _ride = RuntimeLocal<Func<byte[], Task<(RunRecord? Run, string Refusal)>>>.Inherited(() => record => GhostRideProcess.RideAsync(record));

    /// <summary>Back to the service and the worker process.</summary>
    public static void Reset()
    {
        Fetch = FetchFromService;
        Ride = record => GhostRideProcess.RideAsync(record);
    }

    /// <summary>What a skipped choice is called in the line that says so.</summary>
    public static string Describe(GhostChoice choice) => choice == GhostChoice.PlaceAbove ? "the ghost of the place above you" : "the world record's ghost";

    /// <summary>The ghost to race, or null with the line saying why it is skipped. Never throws.</summary>
    public static async Task<(WorldGhostRun? Ghost, string Skipped)> LoadAsync(int track, GhostChoice choice, string? playerId)
    {
        var what = Describe(choice);
        GhostRecord found;
        try { found = await Fetch(track, choice, playerId).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { return (null, $"{what} is skipped: {e.Message}"); }
        if (!found.Available) return (null, $"{what} is skipped: {found.Reason}");
        if (!RunTapeFormat.TryRead(found.Record, out var tape, out var error)) return (null, $"{what} is skipped: its record is damaged ({error})");
        if (!tape.BuildVersion.AsSpan().SequenceEqual(BuildVersion.Bytes))
            return (null, $"{what} is skipped: it was ridden on another build of the game");
        if (tape.TrackLength != track) return (null, $"{what} is skipped: its record is of a {tape.TrackLength} m run");
        (RunRecord? Run, string Refusal) ridden;
        try { ridden = await Ride(found.Record).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { return (null, $"{what} is skipped: {e.Message}"); }
        if (ridden.Run is not { Samples.Count: > 1 } run) return (null, $"{what} is skipped: {ridden.Refusal}");
        return (new WorldGhostRun(run, tape, found.PlayerName, found.Rank, found.Time), "");
    }

    private static Task<GhostRecord> FetchFromService(int track, GhostChoice choice, string? playerId)
    {
        if (!WorldBoard.Enabled) return Task.FromResult(GhostRecord.None("the world board is off in this run"));
        if (choice == GhostChoice.PlaceAbove && string.IsNullOrEmpty(playerId)) return Task.FromResult(GhostRecord.None("you have no place on the board yet"));
        var settings = WorldBoard.RelaySettings();
        return Task.Run(() => BoardClient.GetRecordAsync(settings, track, -1, 1, choice == GhostChoice.PlaceAbove ? playerId : null));
    }
}
