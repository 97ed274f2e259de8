// Which controls a key, a gamepad or a pilot works this frame: the three held ones (throttle, clutch, wheelie) and the two gear presses.
namespace Redline.Game.Player.Controls;

/// <summary>
/// Throttle, clutch and wheelie are held for as long as they are down; <see cref="GearUp"/> and <see cref="GearDown"/>
/// are presses, true in the one frame a press is taken (they change gear only when shifting by hand).
/// </summary>
public readonly record struct ControlHolds(bool Throttle, bool Clutch, bool Wheelie, bool GearUp = false, bool GearDown = false)
{
    public static readonly ControlHolds None = default;

    public static ControlHolds operator |(ControlHolds a, ControlHolds b) =>
        new(a.Throttle || b.Throttle, a.Clutch || b.Clutch, a.Wheelie || b.Wheelie, a.GearUp || b.GearUp, a.GearDown || b.GearDown);
}
