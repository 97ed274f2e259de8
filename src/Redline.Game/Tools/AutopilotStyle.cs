// How the autopilot rides: a clean run for the mode, or a wheelie held until the rider falls off.
namespace Redline.Game.Tools;

public enum AutopilotStyle
{
    /// <summary>Time attack: charge, start, launch at green, ride it out. Wheelie mode: one moderate wheelie, then set down.</summary>
    Race,
    /// <summary>Launch with the wheelie held until the bike goes over (to show and test a fall-off).</summary>
    Fall,
}
