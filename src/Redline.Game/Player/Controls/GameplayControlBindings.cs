// The ride actions' keys and gamepad inputs, as the player settings bind them, and the legends that name them.
using Redline.Engine;
using Redline.Game.Data.Settings;

namespace Redline.Game.Player.Controls;

/// <summary>
/// Reads the bindings of <see cref="PlayerSettings.Current"/> every time, so a rebinding takes effect at once.
/// A trigger or stick counts past <see cref="AnalogThreshold"/>. Keys stand aside while a text field (the chat
/// box) has the keyboard; the gamepad does not.
/// </summary>
public static class GameplayControlBindings
{
    public const float AnalogThreshold = 0.35f;

    /// <summary>The legend of a control on the touch screen: its keys and gamepad input together.</summary>
    public static string ThrottleLegend => Legend(RideAction.Throttle, InputDevice.Pointer);
    public static string ClutchLegend => Legend(RideAction.Clutch, InputDevice.Pointer);
    public static string WheelieLegend => Legend(RideAction.Wheelie, InputDevice.Pointer);
    public static string StartLegend => Legend(RideAction.Start, InputDevice.Pointer);
    public static string RespawnLegend => Legend(RideAction.Respawn, InputDevice.Pointer);

    /// <summary>The action a legend's control name ("THROTTLE", "CLUTCH", "WHEELIE", "GEAR UP", "GEAR DOWN", "START", "RESPAWN") stands for.</summary>
    public static RideAction? ActionOf(string control) => control switch
    {
        "THROTTLE" => RideAction.Throttle,
        "CLUTCH" => RideAction.Clutch,
        "WHEELIE" => RideAction.Wheelie,
        "GEAR UP" => RideAction.GearUp,
        "GEAR DOWN" => RideAction.GearDown,
        "START" => RideAction.Start,
        "RESPAWN" => RideAction.Respawn,
        _ => null,
    };

    /// <summary>
    /// What the legend shows for a control on the device in use ("" for a name that is no control); "GEARS" names
    /// both gear presses, up then down ("E +   Q −").
    /// </summary>
    public static string LegendFor(string control, InputDevice device) =>
        control == "GEARS" ? GearsLegendFor(device) : ActionOf(control) is { } action ? Legend(action, device) : "";

    /// <summary>The gear presses on the touch screen: gear up's keys and button, then gear down's.</summary>
    public static string GearsLegend => GearsLegendFor(InputDevice.Pointer);

    private static string GearsLegendFor(InputDevice device) =>
        GearLegend(RideAction.GearUp, device) + " +   " + GearLegend(RideAction.GearDown, device) + " \u2212";

    /// <summary>One gear press in the one-row legend: on a gamepad its button's short name ("RB"), which fits beside the other's.</summary>
    private static string GearLegend(RideAction action, InputDevice device)
    {
        if (device != InputDevice.Gamepad) return Legend(action, device);
        var pad = PlayerSettings.Current.Binding(action).Pad;
        return pad != PadControl.None ? PadShortName(pad) : Unbound;
    }

    /// <summary>
    /// The keys of an action on the keyboard ("W / ↑"), its gamepad input in words on a gamepad ("RIGHT TRIGGER"),
    /// both in short on the touch screen ("W / ↑ / RT"); "—" when nothing is bound there.
    /// </summary>
    public static string Legend(RideAction action, InputDevice device)
    {
        var b = PlayerSettings.Current.Binding(action);
        var keys = KeysText(b);
        return device switch
        {
            InputDevice.Keyboard => keys.Length > 0 ? keys : Unbound,
            InputDevice.Gamepad => b.Pad != PadControl.None ? PadName(b.Pad) : Unbound,
            _ => Join(keys, b.Pad != PadControl.None ? PadShortName(b.Pad) : ""),
        };
    }

    public const string Unbound = "\u2014";

    /// <summary>
    /// An action's bindings for a sentence: "E or RIGHT SHOULDER", "PG UP / E", "RIGHT SHOULDER" with no key bound;
    /// "an unbound key" when nothing is.
    /// </summary>
    public static string InWords(RideAction action)
    {
        var b = PlayerSettings.Current.Binding(action);
        var keys = KeysText(b);
        var pad = PadName(b.Pad);
        if (keys.Length == 0 && pad.Length == 0) return "an unbound key";
        return keys.Length == 0 ? pad : pad.Length == 0 ? keys : keys + " or " + pad;
    }

    public static ControlHolds Read(InputState input, bool keyboardFree = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        // No device ever reported anything (a ride nobody plays): nothing is held, whatever the bindings say.
        if (input.Untouched) return ControlHolds.None;
        return new ControlHolds(IsHeld(input, RideAction.Throttle, keyboardFree), IsHeld(input, RideAction.Clutch, keyboardFree),
            IsHeld(input, RideAction.Wheelie, keyboardFree),
            WasPressed(input, RideAction.GearUp, keyboardFree), WasPressed(input, RideAction.GearDown, keyboardFree));
    }

    /// <summary>The action's key or gamepad input is held this frame.</summary>
    public static bool IsHeld(InputState input, RideAction action, bool keyboardFree = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        var b = PlayerSettings.Current.Binding(action);
        if (PadHeld(input, b.Pad, previous: false)) return true;
        return keyboardFree && (Down(input, b.Key) || Down(input, b.AltKey));
    }

    /// <summary>The action's key or gamepad input went down this frame (each quick press counts, none is lost).</summary>
    public static bool WasPressed(InputState input, RideAction action, bool keyboardFree = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        var b = PlayerSettings.Current.Binding(action);
        if (PadPressed(input, b.Pad)) return true;
        return keyboardFree && ((b.Key != Key.None && input.WasPressed(b.Key)) || (b.AltKey != Key.None && input.WasPressed(b.AltKey)));
    }

    /// <summary>How many times the action's keys went down this frame, gamepad press included (a fast hand's taps between two frames).</summary>
    public static int PressCount(InputState input, RideAction action, bool keyboardFree = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        var b = PlayerSettings.Current.Binding(action);
        var n = PadPressed(input, b.Pad) ? 1 : 0;
        if (keyboardFree)
        {
            if (b.Key != Key.None) n += input.PressCount(b.Key);
            if (b.AltKey != Key.None) n += input.PressCount(b.AltKey);
        }
        return n;
    }

    /// <summary>Whether a gamepad input is held now (or was, last frame).</summary>
    public static bool PadHeld(InputState input, PadControl pad, bool previous)
    {
        float Axis(GamepadAxis a) => previous ? input.PreviousAxis(a) : input.Axis(a);
        bool Button(GamepadButton b) => previous ? input.WasDown(b) : input.IsDown(b);
        return pad switch
        {
            PadControl.None => false,
            PadControl.LeftTrigger => Axis(GamepadAxis.LeftTrigger) > AnalogThreshold,
            PadControl.RightTrigger => Axis(GamepadAxis.RightTrigger) > AnalogThreshold,
            // Raylib's stick y grows downwards: pulling the stick back reads positive.
            PadControl.LeftStickBack => Axis(GamepadAxis.LeftY) > AnalogThreshold,
            PadControl.LeftStickForward => Axis(GamepadAxis.LeftY) < -AnalogThreshold,
            PadControl.RightStickBack => Axis(GamepadAxis.RightY) > AnalogThreshold,
            PadControl.RightStickForward => Axis(GamepadAxis.RightY) < -AnalogThreshold,
            _ => ButtonOf(pad) is { } button && Button(button),
        };
    }

    private static bool PadPressed(InputState input, PadControl pad) =>
        pad != PadControl.None && (ButtonOf(pad) is { } button ? input.WasPressed(button) : PadHeld(input, pad, false) && !PadHeld(input, pad, true));

    /// <summary>The gamepad button a pad input is, or null for a trigger or stick.</summary>
    public static GamepadButton? ButtonOf(PadControl pad) => pad switch
    {
        PadControl.South => GamepadButton.South,
        PadControl.East => GamepadButton.East,
        PadControl.West => GamepadButton.West,
        PadControl.North => GamepadButton.North,
        PadControl.LeftShoulder => GamepadButton.LeftShoulder,
        PadControl.RightShoulder => GamepadButton.RightShoulder,
        PadControl.Start => GamepadButton.Start,
        PadControl.Select => GamepadButton.Select,
        PadControl.DPadUp => GamepadButton.DPadUp,
        PadControl.DPadDown => GamepadButton.DPadDown,
        PadControl.DPadLeft => GamepadButton.DPadLeft,
        PadControl.DPadRight => GamepadButton.DPadRight,
        _ => null,
    };

    /// <summary>The first gamepad input in use this frame (for rebinding): a button pressed, or a trigger or stick pushed past half way.</summary>
    public static PadControl PadInputPressed(InputState input)
    {
        foreach (var pad in Enum.GetValues<PadControl>())
        {
            if (pad == PadControl.None) continue;
            if (ButtonOf(pad) is { } button) { if (input.WasPressed(button)) return pad; }
            else if (PadHeld(input, pad, false) && !PadHeld(input, pad, true)) return pad;
        }
        return PadControl.None;
    }

    public static string KeysText(RideBinding b) => Join(KeyName(b.Key), KeyName(b.AltKey));

    /// <summary>A key as a legend names it: "W", "SPACE", "↑", "F5"; "" for none.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>A gamepad input in words: "RIGHT TRIGGER", "A", "LEFT STICK BACK".</summary>
    public static string PadName(PadControl pad) => pad switch
    {
        PadControl.None => "",
        PadControl.South => "A",
        PadControl.East => "B",
        PadControl.West => "X",
        PadControl.North => "Y",
        PadControl.LeftShoulder => "LEFT SHOULDER",
        PadControl.RightShoulder => "RIGHT SHOULDER",
        PadControl.Start => "START",
        PadControl.Select => "SELECT",
        PadControl.DPadUp => "D-PAD UP",
        PadControl.DPadDown => "D-PAD DOWN",
        PadControl.DPadLeft => "D-PAD LEFT",
        PadControl.DPadRight => "D-PAD RIGHT",
        PadControl.LeftTrigger => "LEFT TRIGGER",
        PadControl.RightTrigger => "RIGHT TRIGGER",
        PadControl.LeftStickBack => "LEFT STICK BACK",
        PadControl.LeftStickForward => "LEFT STICK FORWARD",
        PadControl.RightStickBack => "RIGHT STICK BACK",
        PadControl.RightStickForward => "RIGHT STICK FORWARD",
        _ => pad.ToString().ToUpperInvariant(),
    };

    /// <summary>A gamepad input in short: "RT", "A", "L-STICK".</summary>
    public static string PadShortName(PadControl pad) => pad switch
    {
        PadControl.LeftShoulder => "LB",
        PadControl.RightShoulder => "RB",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        PadControl.LeftStickBack => "L-STICK",
        PadControl.LeftStickForward => "L-STICK \u2191",
        PadControl.RightStickBack => "R-STICK",
        PadControl.RightStickForward => "R-STICK \u2191",
        PadControl.DPadUp => "D-\u2191",
        PadControl.DPadDown => "D-\u2193",
        PadControl.DPadLeft => "D-\u2190",
        PadControl.DPadRight => "D-\u2192",
        _ => PadName(pad),
    };

    private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + " / " + b;

    private static bool Down(InputState input, Key key) => key != Key.None && input.IsDown(key);
}
