// The descriptive kind of a bike's engine.
namespace Redline.Game.Bike.Simulation;

public enum EngineType
{
    TwoStroke = 0,
    TwoValve = 1,
    FourValve = 2,
}
