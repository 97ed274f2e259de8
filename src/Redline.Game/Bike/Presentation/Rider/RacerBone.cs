// The rigid pieces of the rider's body that outfit parts ride on.
namespace Redline.Game.Bike.Presentation.Rider;

public enum RacerBone
{
    Pelvis,
    Abdomen,
    Chest,
    Head,
    UpperArmRight,
    ForearmRight,
    HandRight,
    UpperArmLeft,
    ForearmLeft,
    HandLeft,
    ThighRight,
    ShinRight,
    FootRight,
    ThighLeft,
    ShinLeft,
    FootLeft,
}
