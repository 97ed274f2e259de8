// Which kind of device the player used last: the pointer (mouse or touch), the keyboard or a gamepad.
namespace Redline.Engine;

public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}
