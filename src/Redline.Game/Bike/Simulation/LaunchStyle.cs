// How the headless runner starts a run: engine cold at the line, or boost charged against the clutch.
namespace Redline.Game.Bike.Simulation;

public enum LaunchStyle
{
    /// <summary>Throttle closed until the start, then full throttle with the clutch engaged.</summary>
    Cold = 0,
    /// <summary>Clutch and throttle held while staged, clutch released at the start, full throttle after.</summary>
    Charged = 1,
}
