// The garage's sub-panels: the parts overview and one panel per group of parts.
namespace Redline.Game.Menus.Garage;

public enum GarageUI
{
    Home = 0,
    MetalBody = 1,
    PlasticBody = 2,
    FrontSuspension = 3,
    RearSuspension = 4,
    Wheel = 5,
}
