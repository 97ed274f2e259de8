// The rider's controls as the bike reads them: clutch, throttle and how hard a wheelie is asked for.
namespace Redline.Game.Bike.Simulation;

/// <summary>One instance is shared by reference between the controls and every part of one bike; the simulation only reads it.</summary>
public sealed class BikeInputInterface
{
    /// <summary>Clutch lever pulled: the engine is disconnected from the rear wheel.</summary>
    public bool Cluth;
    /// <summary>Throttle open.</summary>
    public bool Acceleration;
    /// <summary>0..1, ramped by the controls.</summary>
    public float WheelieValue;
    /// <summary>Shifting by hand: the gear-up control was pressed this frame (one frame per press).</summary>
    public bool GearUp;
    /// <summary>Shifting by hand: the gear-down control was pressed this frame (one frame per press).</summary>
    public bool GearDown;
}
