// What the bike publishes each frame for the dashboard: RPM, boost, gear, speed and the speed-matched RPM.
namespace Redline.Game.Bike.Simulation;

public sealed class BikeOutputInterface
{
    /// <summary>Effect RPM, normalised: 1 = the engine's maximum RPM.</summary>
    public float RPM;
    /// <summary>Boost power, 0..1.</summary>
    public float BoostPower;
    /// <summary>Gear counted from 0; the dashboard shows Gear + 1.</summary>
    public int Gear;
    /// <summary>Real move speed (road speed after rear slip), in display units (km/h).</summary>
    public float Speed;
    /// <summary>The RPM that matches the road speed in the gear in use (road speed ÷ the gear's top speed): where the needle settles once the wheel has caught up.</summary>
    public float RpmOnSpeed;
}
