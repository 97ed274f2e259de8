// The parts of a skin version the garage steps through, each with its own label.
namespace Redline.Game.Menus.Garage;

public enum ComponentType
{
    MetalBody = 0,
    Exhaust = 1,
    PlasticType = 2,
    PlasticColor = 3,
    FrontSuspensionType = 4,
    FrontCaliper = 5,
    Swingarm = 6,
    RearSuspensionType = 7,
    FrontWheel = 8,
    RearWheel = 9,
    DiskBrake = 10,
}
