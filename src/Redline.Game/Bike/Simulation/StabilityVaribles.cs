// A bike's seat point, its measured seat height and the factor of the landing counter-torque.
using Redline.Engine;

namespace Redline.Game.Bike.Simulation;

public sealed class StabilityVaribles
{
    /// <summary>The point whose distance to the ground is the seat height.</summary>
    public Node? SeatPosition;
    /// <summary>Seat height in world units, measured once by the bike; 0 means not measured yet.</summary>
    public float currentSeatHeight;
    /// <summary>Factor of the counter-torque applied when the front wheel lands.</summary>
    public float WheelieRevTorque;
}
