// What the bike publishes each frame for the dashboard: RPM, boost, gear and speed.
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
}
