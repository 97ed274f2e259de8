// Our save classes as another program declares them: the same class names and members, in a library of its own.
#pragma warning disable CS0414, CS0169, IDE0044 // fields that only the serializer reads
namespace Redline.Tests.Data.OtherWriter;

[Serializable]
public sealed class RacerOutfitInformations
{
    public byte helmetIndex, shirtIndex, handIndex, pantIndex, shoesIndex;
}

[Serializable]
public sealed class PlayerData
{
    public string PlayerName = "";
    public string SigningId = "";
    public int Avatar;
    public byte BikeIndex;
    public byte QualityIndex;
    public RacerOutfitInformations racerOutfitInformations = new();
    public List<byte> _ranks = new() { 0, 3, 6 };
}

[Serializable]
public sealed class BikeSkinInformations
{
    public byte MetalBody, PlasticBodyType, PlasticBodyColor;
    public float FrontSusHeight = 0.5f;
    public byte FrontSusIndex, FrontCaliperIndex, FrontDiskBrake, FrontWheel;
    public float RearSusHeight = 0.5f;
    public byte RearSusIndex, Swingarm, RearWheel, Exhaust;
}

[Serializable]
public sealed class BikeEngineInformations
{
    public float pistonSize, crankshaftSize, finalRatio;
}

[Serializable]
public sealed class BikeData
{
    public int verIndex;
    public List<BikeSkinInformations> skinVersions = new() { new(), new(), new() };
    public int modeIndex;
    public List<BikeEngineInformations> engineModes = new() { new(), new(), new() };
}

/// <summary>A class of the same name with a member of another name: not our layout.</summary>
[Serializable]
public sealed class RenamedMemberPlayerData
{
    public string PlayerName = "";
    public string SigningId = "";
    public int AvatarIndex;
    public byte BikeIndex;
    public byte QualityIndex;
    public RacerOutfitInformations racerOutfitInformations = new();
    public List<byte> _ranks = new() { 0, 3, 6 };
}
