// Rear-slip tuning: how much slip a launch takes and how the slip eats road speed and recovers.
using Redline.Engine;

namespace Redline.Game.Bike.Simulation;

public sealed class SlipSetting
{
    /// <summary>Seat height (world units, read as is) to the largest launch slip.</summary>
    public Curve MaxSlip_On_SeatHeightPosition = Curve.Zero;
    /// <summary>Boost power at launch to the slip share.</summary>
    public Curve SlipOnBoostpower = Curve.Zero;
    /// <summary>Current slip to the factor turning road speed into real move speed.</summary>
    public Curve SpeedScaleOnSlip = Curve.Zero;
    /// <summary>Slip removed per second.</summary>
    public float SlipDecreaseSpeed;
}
