// A bike's saved choices: three skin versions and three engine modes, with the one of each in use.
namespace Redline.Game.Data;

/// <summary>Members are in file order. The garage and the engine bench edit it in place.</summary>
public sealed class BikeData
{
    public const int VersionCount = 3;
    public const int ModeCount = 3;

    public int verIndex;
    public List<BikeSkinInformations> skinVersions = new() { new(), new(), new() };
    public int modeIndex;
    public List<BikeEngineInformations> engineModes = new() { new(), new(), new() };
}
