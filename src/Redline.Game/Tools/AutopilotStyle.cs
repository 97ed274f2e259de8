// How the autopilot rides: a clean run for the mode, a wheelie held until the rider falls off, or a jump start.
namespace Redline.Game.Tools;

public enum AutopilotStyle
{
    /// <summary>Time attack: charge, start, launch at green, ride it out. Wheelie mode: one moderate wheelie, then set down.</summary>
    Race,
    /// <summary>Launch with the wheelie held until the bike goes over (to show and test a fall-off).</summary>
    Fall,
    /// <summary>Time attack: let the clutch out a second before green, over the line, take the jump-start return, then launch at green.</summary>
    JumpStart,
}
