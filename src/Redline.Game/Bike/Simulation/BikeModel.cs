// One bike model's authored tuning and catalogue figures, as loaded from content/bikes/<id>.json.
using Redline.Game.Data;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// Shared, read-only once loaded. A bike object gets its own <see cref="EngineVaribles"/> and
/// <see cref="StabilityVaribles"/> copies; the four settings are referenced as they are.
/// </summary>
public sealed class BikeModel
{
    /// <summary>Catalogue id, also the tuning file's name (content/bikes/{Id}.json).</summary>
    public required string Id { get; init; }
    /// <summary>Name shown in the bike list, the online panels and the result announcements.</summary>
    public required string bikeName { get; init; }
    public required string Description { get; init; }
    /// <summary>Free-form style hint for the 3D model builder, e.g. "twoStroke125".</summary>
    public required string Skin { get; init; }
    /// <summary>Name of this bike's save file in the storage folder.</summary>
    public required string backupFileName { get; init; }
    /// <summary>Seat height in world units with the suspension at rest; the bike measures its own, the runner uses this.</summary>
    public required float NominalSeatHeight { get; init; }
    /// <summary>Range of the engine bench's final-ratio slider.</summary>
    public required float MinFinalRatio { get; init; }
    public required float MaxFinalRatio { get; init; }

    public required EngineAdjustSetting engineAdjustSetting { get; init; }
    /// <summary>The authored engine description; copy it onto a bike with <see cref="EngineVaribles.CoppyFrom"/>.</summary>
    public required EngineVaribles engineVaribles { get; init; }
    /// <summary>Factor of the landing counter-torque (<see cref="StabilityVaribles.WheelieRevTorque"/>).</summary>
    public required float WheelieRevTorque { get; init; }
    public required WheelieSetting wheelieSetting { get; init; }
    public required SlipSetting slipSetting { get; init; }

    /// <summary>The engine mode a new bike record starts with: the smallest engine and the base final ratio.</summary>
    public BikeEngineInformations DefaultEngineMode() => new()
    {
        pistonSize = engineAdjustSetting.MinPistonSize,
        crankshaftSize = engineAdjustSetting.MinCrankshaftSize,
        finalRatio = engineAdjustSetting.BaseFinalRatio,
    };

    /// <summary>The largest engine the bench allows, with the given final ratio.</summary>
    public BikeEngineInformations LargestEngineMode(float finalRatio) => new()
    {
        pistonSize = engineAdjustSetting.MaxPistonSize,
        crankshaftSize = engineAdjustSetting.MaxCrankshaftSize,
        finalRatio = finalRatio,
    };

    /// <summary>A fresh copy of the engine description for one bike (its own gear list and limits).</summary>
    public EngineVaribles CreateEngineVaribles()
    {
        var v = new EngineVaribles();
        v.CoppyFrom(engineVaribles);
        return v;
    }

    /// <summary>Stability data for one bike: the authored counter-torque factor, the seat height not measured yet.</summary>
    public StabilityVaribles CreateStabilityVaribles() => new() { WheelieRevTorque = WheelieRevTorque };

    public override string ToString() => $"{Id} ({bikeName})";
}
