// Something that keeps or supplies the pressed controls of every frame (a run's recorder or its replay).
namespace Redline.Game.Player.Controls;

/// <summary>
/// Asked by <see cref="GamePlay_IO.InputProcess"/> once a frame, before the input record is filled, also while
/// the controls are off. <paramref name="pressed"/> is what the buttons read; <paramref name="available"/> is what
/// could be pressed this frame (controls on and the button shown). The answer is what the input record is
/// filled from: a recorder keeps the pressed controls and returns them, a replay returns the recorded ones.
/// The wheelie value is then built by the controls' own ramp, so a replay reproduces it to the bit.
/// </summary>
public interface IControlTape
{
    ControlHolds Frame(ControlHolds pressed, ControlHolds available);
}
