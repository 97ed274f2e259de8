// The keyboard and gamepad mapping of the three held controls.
using Redline.Engine;

namespace Redline.Game.Player.Controls;

/// <summary>
/// Throttle: Up, W or the right trigger. Clutch: Space or the left trigger. Wheelie: Down, S or the left stick
/// pulled back. Gear up: E or the right shoulder button; gear down: Q or the left shoulder button (presses, taken
/// once each). A trigger or stick counts past <see cref="AnalogThreshold"/>. Keys stand aside while a text
/// field (the chat box) has the keyboard.
/// </summary>
public static class GameplayControlBindings
{
    public const float AnalogThreshold = 0.35f;

    public static readonly Key[] ThrottleKeys = [Key.Up, Key.W];
    public static readonly Key[] ClutchKeys = [Key.Space];
    public static readonly Key[] WheelieKeys = [Key.Down, Key.S];
    public static readonly Key[] GearUpKeys = [Key.E];
    public static readonly Key[] GearDownKeys = [Key.Q];
    public const GamepadButton GearUpButton = GamepadButton.RightShoulder;
    public const GamepadButton GearDownButton = GamepadButton.LeftShoulder;

    /// <summary>The short on-screen legend of the mapping, one entry per control.</summary>
    public const string ThrottleLegend = "W / \u2191 / RT";
    public const string ClutchLegend = "SPACE / LT";
    public const string WheelieLegend = "S / \u2193 / L-STICK";
    public const string StartLegend = "ENTER / START";
    public const string RespawnLegend = "R / Y";
    public const string GearsLegend = "E + / Q \u2212 / RB LB";

    /// <summary>What the legend shows for a control ("THROTTLE", "CLUTCH", "WHEELIE", "START", "RESPAWN") on the device in use.</summary>
    public static string LegendFor(string control, InputDevice device) => (control, device) switch
    {
        ("THROTTLE", InputDevice.Keyboard) => "W / \u2191",
        ("THROTTLE", InputDevice.Gamepad) => "RIGHT TRIGGER",
        ("THROTTLE", _) => ThrottleLegend,
        ("CLUTCH", InputDevice.Keyboard) => "SPACE",
        ("CLUTCH", InputDevice.Gamepad) => "LEFT TRIGGER",
        ("CLUTCH", _) => ClutchLegend,
        ("WHEELIE", InputDevice.Keyboard) => "S / \u2193",
        ("WHEELIE", InputDevice.Gamepad) => "LEFT STICK BACK",
        ("WHEELIE", _) => WheelieLegend,
        ("START", InputDevice.Keyboard) => "ENTER",
        ("START", InputDevice.Gamepad) => "START / A",
        ("START", _) => StartLegend,
        ("RESPAWN", InputDevice.Keyboard) => "R",
        ("RESPAWN", InputDevice.Gamepad) => "Y",
        ("RESPAWN", _) => RespawnLegend,
        ("GEARS", InputDevice.Keyboard) => "E +  /  Q \u2212",
        ("GEARS", InputDevice.Gamepad) => "RB +  /  LB \u2212",
        ("GEARS", _) => GearsLegend,
        _ => "",
    };

    public static ControlHolds Read(InputState input, bool keyboardFree = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        var throttle = input.Axis(GamepadAxis.RightTrigger) > AnalogThreshold;
        var clutch = input.Axis(GamepadAxis.LeftTrigger) > AnalogThreshold;
        // Raylib's stick y grows downwards: pulling the stick back reads positive.
        var wheelie = input.Axis(GamepadAxis.LeftY) > AnalogThreshold;
        var gearUp = input.WasPressed(GearUpButton);
        var gearDown = input.WasPressed(GearDownButton);
        if (keyboardFree)
        {
            throttle |= AnyDown(input, ThrottleKeys);
            clutch |= AnyDown(input, ClutchKeys);
            wheelie |= AnyDown(input, WheelieKeys);
            gearUp |= AnyPressed(input, GearUpKeys);
            gearDown |= AnyPressed(input, GearDownKeys);
        }
        return new ControlHolds(throttle, clutch, wheelie, gearUp, gearDown);
    }

    private static bool AnyPressed(InputState input, Key[] keys)
    {
        foreach (var key in keys)
            if (input.WasPressed(key)) return true;
        return false;
    }

    private static bool AnyDown(InputState input, Key[] keys)
    {
        foreach (var key in keys)
            if (input.IsDown(key)) return true;
        return false;
    }
}
