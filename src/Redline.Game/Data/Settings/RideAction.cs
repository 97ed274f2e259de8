// The things a rider does with keys or a gamepad during a ride, each with its own binding.
namespace Redline.Game.Data.Settings;

public enum RideAction
{
    Throttle,
    Clutch,
    Wheelie,
    GearUp,
    GearDown,
    Start,
    Respawn,
}
