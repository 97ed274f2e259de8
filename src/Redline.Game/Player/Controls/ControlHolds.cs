// Which of the three held controls (throttle, clutch, wheelie) a key, a gamepad or a pilot holds this frame.
namespace Redline.Game.Player.Controls;

public readonly record struct ControlHolds(bool Throttle, bool Clutch, bool Wheelie)
{
    public static readonly ControlHolds None = default;

    public static ControlHolds operator |(ControlHolds a, ControlHolds b) =>
        new(a.Throttle || b.Throttle, a.Clutch || b.Clutch, a.Wheelie || b.Wheelie);
}
