// What a house card promotes, which decides what it shows besides its text.
namespace Redline.Game.Ads.House;

public enum HouseAdKind
{
    /// <summary>A catalogue bike with its figures.</summary>
    Bike,
    /// <summary>A riding or menu tip.</summary>
    Tip,
    /// <summary>The online race.</summary>
    Online,
    /// <summary>The test unit's card.</summary>
    Test,
}
