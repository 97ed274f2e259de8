// Whether the values a record names are ones the game itself can produce: track, bike, engine mode, skin heights.
using System.Globalization;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Race;

namespace Redline.Game.Leaderboard;

public static class RunLimits
{
    /// <summary>
    /// The longest a record of a track may be, waiting at the line included: the game has no clock that ends a local
    /// run, so this is a generous bound on a genuine one (a rider who falls a few times still makes it), and it
    /// bounds what a ride costs the server.
    /// </summary>
    public static int MaxFrames(int trackLength) => trackLength switch
    {
        <= 200 => 60 * 60,
        <= 400 => 90 * 60,
        _ => 150 * 60,
    };

    /// <summary>Null when every value of the record is one the menus can set; else the first one that is not, in words.</summary>
    public static string? Check(RunTape record, TuningLibrary library)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(library);
        if (!GamePlayInit.TrackLengths.Contains(record.TrackLength))
            return $"a track of {record.TrackLength} m is not one the game offers (200, 400 or 800 m)";
        if (library.Get(record.BikeIndex) is not { } model)
            return $"there is no bike {record.BikeIndex} in the catalogue of {library.Count}";
        if (CheckEngine(record.Engine, model) is { } engineFault) return engineFault;
        if (!Within(record.Skin.FrontSusHeight, 0f, 1f) || !Within(record.Skin.RearSusHeight, 0f, 1f))
            return "a suspension height is outside the garage's 0 to 100 %";
        if (record.WheelieMode)
        {
            // Wheelie mode has no start button; its run is bounded by the longest record a replay rides.
            if (record.StartFrame >= 0) return "a wheelie run has no start button to press";
            return null;
        }
        if (record.StartFrame < 0) return "the start button was never pressed";
        if (record.Frames.Count > MaxFrames(record.TrackLength))
            return $"the record holds {record.Frames.Count} frames, more than the {MaxFrames(record.TrackLength) / 60} s a run on {record.TrackLength} m may take";
        return null;
    }

    /// <summary>Null when the bench can set this engine mode on this bike; else the first value it cannot, in words.</summary>
    public static string? CheckEngine(BikeEngineInformations engine, BikeModel model)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(model);
        var limits = model.engineAdjustSetting;
        if (!Within(engine.pistonSize, limits.MinPistonSize, limits.MaxPistonSize))
            return $"a piston of {Text(engine.pistonSize)} mm is outside the bench's {Text(limits.MinPistonSize)} to {Text(limits.MaxPistonSize)} mm";
        if (!Within(engine.crankshaftSize, limits.MinCrankshaftSize, limits.MaxCrankshaftSize))
            return $"a crankshaft of {Text(engine.crankshaftSize)} mm is outside the bench's {Text(limits.MinCrankshaftSize)} to {Text(limits.MaxCrankshaftSize)} mm";
        if (!Within(engine.finalRatio, model.MinFinalRatio, model.MaxFinalRatio))
            return $"a final ratio of {Text(engine.finalRatio)} is outside the bench's {Text(model.MinFinalRatio)} to {Text(model.MaxFinalRatio)}";
        return null;
    }

    private static bool Within(float value, float min, float max) => float.IsFinite(value) && value >= min && value <= max;

    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
