// Whether the rider works the clutch (Manual, with automatic shifting) or the clutch control is hidden (Auto).
namespace Redline.Game.Bike.Simulation;

public enum TransmissionType
{
    Auto = 0,
    Manual = 1,
}
