// The descriptive fuel system of a bike's engine.
namespace Redline.Game.Bike.Simulation;

public enum FuelDeliverySystem
{
    Carburetor = 0,
    FuelInjection = 1,
}
