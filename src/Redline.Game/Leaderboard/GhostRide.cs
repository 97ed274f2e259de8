// Rides a world-board record again, headless, into the recorded run a ghost replays: what another player's run looked like.
using Redline.Game.Bike.Simulation;
using Redline.Game.Data.Bests;
using Redline.Game.Tools;

namespace Redline.Game.Leaderboard;

/// <summary>
/// The record comes from the network: it is read with the record format's bounds, refused when it names another
/// build (this game could not ride it the same way) or values the menus cannot set, then ridden as the board rides
/// it. Only a ride that reaches the finish exactly where the record ends gives a run. Uses the game's published
/// singletons, so a process rides one record at a time and never while it is running a game of its own: the
/// window rides it in a worker process (<see cref="GhostRideProcess"/>).
/// </summary>
public static class GhostRide
{
    private static readonly object _oneAtATime = new();

    /// <summary>The ridden run, or null with the reason in <paramref name="refusal"/>.</summary>
    public static RunRecord? Ride(ReadOnlySpan<byte> bytes, out string refusal)
    {
        if (!RunTapeFormat.TryRead(bytes, out var record, out var error))
        {
            refusal = "the record is damaged: " + error;
            return null;
        }
        if (!record.BuildVersion.AsSpan().SequenceEqual(BuildVersion.Bytes))
        {
            refusal = $"it was ridden on another build ({record.BuildVersionText}; this game is {BuildVersion.Current})";
            return null;
        }
        if (!TuningLibrary.TryLoadShared())
        {
            refusal = "the bikes' tuning could not be loaded";
            return null;
        }
        if (RunLimits.Check(record, TuningLibrary.Shared) is { } limit)
        {
            refusal = limit;
            return null;
        }
        PlayCommand.Result? result;
        // Ridden as a player's run (not the board's unwatched re-ride): the run recorder samples it for the ghost.
        lock (_oneAtATime) result = PlayCommand.RunHeadless(PlayCommand.Options.ToReplay(record) with { Presents = true }, TextWriter.Null);
        var found = result?.Replay;
        if (result is null || found is null || found.Refusal is not null || !found.Finished || result.Run is not { Samples.Count: > 1 } run)
        {
            refusal = found?.Refusal ?? "the record does not ride to the finish line in this game";
            return null;
        }
        refusal = "";
        return run;
    }
}
