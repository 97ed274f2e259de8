// The keys and the gamepad input one ride action answers to.
using Redline.Engine;

namespace Redline.Game.Data.Settings;

/// <summary>Two keys (either may be <see cref="Key.None"/>) and one gamepad input (or <see cref="PadControl.None"/>).</summary>
public readonly record struct RideBinding(Key Key, Key AltKey, PadControl Pad)
{
    public bool Uses(Key key) => key != Key.None && (Key == key || AltKey == key);

    /// <summary>The same binding without <paramref name="key"/> (the alternative moves up when the first goes).</summary>
    public RideBinding Without(Key key)
    {
        if (key == Key.None) return this;
        if (Key == key) return this with { Key = AltKey, AltKey = Key.None };
        if (AltKey == key) return this with { AltKey = Key.None };
        return this;
    }

    /// <summary>What a new rider starts with.</summary>
    public static RideBinding DefaultFor(RideAction action) => action switch
    {
        RideAction.Throttle => new(Key.W, Key.Up, PadControl.RightTrigger),
        RideAction.Clutch => new(Key.Space, Key.None, PadControl.LeftTrigger),
        RideAction.Wheelie => new(Key.S, Key.Down, PadControl.LeftStickBack),
        RideAction.GearUp => new(Key.E, Key.None, PadControl.RightShoulder),
        RideAction.GearDown => new(Key.Q, Key.None, PadControl.LeftShoulder),
        RideAction.Start => new(Key.Enter, Key.None, PadControl.South),
        RideAction.Respawn => new(Key.R, Key.None, PadControl.North),
        _ => default,
    };
}
