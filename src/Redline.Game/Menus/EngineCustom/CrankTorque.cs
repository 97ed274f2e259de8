// The share of the drive torque a dyno reads at the crank: all of it behind a gearbox, less behind a self-shifting belt.
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// The drivetrain turns a torque into thrust through the load of the total ratio it runs
/// (<see cref="BikeCommonSetting.EngineLoadOnTotalRatio"/>). A bike with a gearbox lists every gear, so its torque
/// is the crank's. An automatic lists only its belt's top ratio, and its torque is what the crank gives through the
/// belt at pull-away, where the ratio is <see cref="EngineVaribles.driveRatioSpread"/> times as large: the crank torque
/// is the one that gives the same thrust through that larger ratio. Taken at the bike's base final ratio, so the
/// figure belongs to the engine and does not move with the final-ratio slider.
/// </summary>
public static class CrankTorque
{
    /// <summary>The crank torque per unit of drive torque, 1 for a gearbox; without the load curve, the plain reduction.</summary>
    public static float Share(EngineVaribles description, EngineAdjustSetting bench, BikeCommonSetting? common)
    {
        var spread = description.driveRatioSpread;
        if (!(spread > 1f) || !float.IsFinite(spread)) return 1f;
        var ratios = description.gearBox.gearRatios;
        var top = (ratios.Count > 0 ? ratios[0] : 1f) * bench.BaseFinalRatio;
        if (common is not null && top > 0f)
        {
            var rated = common.EngineLoadOnTotalRatio.Evaluate(top);
            var pullAway = common.EngineLoadOnTotalRatio.Evaluate(top * spread);
            if (rated > 0f && pullAway > 0f) return rated / pullAway;
        }
        return 1f / spread;
    }
}
