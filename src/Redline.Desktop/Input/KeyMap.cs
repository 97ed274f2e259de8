// Which raylib key, gamepad button and axis stands for each of the engine's input names.
using Raylib_cs;
using Redline.Engine;
using EngineGamepadAxis = Redline.Engine.GamepadAxis;
using EngineGamepadButton = Redline.Engine.GamepadButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Redline.Desktop.Input;

/// <summary>
/// Pairs the engine's input names with raylib's in three tables that RaylibInput walks: Poll and
/// Fill read Keys, and Fill alone reads Buttons and Axes. A new pair added here is picked up there
/// without further code.
/// </summary>
internal static class KeyMap
{
    /// <summary>
    /// RaylibInput keeps its tapped flags in an array of this length and by the same index, so the
    /// order must not change while the program runs.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    /// <summary>
    /// Face buttons are paired by position, not by printed label. Raylib's Trigger1 names are the
    /// shoulder buttons; the analogue triggers are in Axes.
    /// </summary>
    public static readonly (EngineGamepadButton Button, RlGamepadButton Raylib)[] Buttons =
    {
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.Select, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.DPadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DPadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DPadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DPadRight, RlGamepadButton.LeftFaceRight),
    };

    /// <summary>Triggers rest at -1 in raylib; the engine wants them 0 (released) to 1 (pulled).</summary>
    public static readonly (EngineGamepadAxis Axis, RlGamepadAxis Raylib, bool Trigger)[] Axes =
    {
        (EngineGamepadAxis.LeftX, RlGamepadAxis.LeftX, false),
        (EngineGamepadAxis.LeftY, RlGamepadAxis.LeftY, false),
        (EngineGamepadAxis.RightX, RlGamepadAxis.RightX, false),
        (EngineGamepadAxis.RightY, RlGamepadAxis.RightY, false),
        (EngineGamepadAxis.LeftTrigger, RlGamepadAxis.LeftTrigger, true),
        (EngineGamepadAxis.RightTrigger, RlGamepadAxis.RightTrigger, true),
    };

    /// <summary>
    /// Keys without a regular numbering are listed by hand; the three runs after them are filled in
    /// by counting.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // Adding i to an enum value works only while both enums number F1 to F12 consecutively; a
        // reordered member would mispair keys without a compile error. The letters and digits
        // below rely on the same rule.
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        // The digits of the main row: i = 7 pairs D0 + 7 with Zero + 7.
        for (var i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
