// What an automatic shift decision did this frame, so the bike can play the matching sound and backfire.
namespace Redline.Game.Bike.Simulation;

public enum ShiftChange
{
    None = 0,
    Up = 1,
    Down = 2,
}
