// A gamepad input a ride action can be bound to: a button, a trigger, or a stick pushed one way.
namespace Redline.Game.Data.Settings;

public enum PadControl
{
    None,
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftTrigger,
    RightTrigger,
    /// <summary>The left stick pulled back (towards the rider).</summary>
    LeftStickBack,
    LeftStickForward,
    RightStickBack,
    RightStickForward,
}
