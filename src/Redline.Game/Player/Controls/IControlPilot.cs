// Something that holds the gameplay controls the way a player would (the autopilot).
namespace Redline.Game.Player.Controls;

/// <summary>
/// Asked by <see cref="GamePlay_IO"/> once per frame, at the start of its frame step, which controls to hold.
/// The answer holds the on-screen buttons exactly as keys do, so a pilot drives the same input record a
/// player's fingers do, through the same rules (controls off during a fall, throttle released after the finish).
/// </summary>
public interface IControlPilot
{
    ControlHolds Holds();
}
