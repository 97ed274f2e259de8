// One skin version of a bike: which variant of every part is shown, and the suspension rest heights.
namespace Redline.Game.Data;

/// <summary>Members are in file order; each index selects a variant, counted by the bike's skin components.</summary>
public sealed class BikeSkinInformations
{
    public byte MetalBody;
    public byte PlasticBodyType;
    public byte PlasticBodyColor;
    public float FrontSusHeight = 0.5f;
    public byte FrontSusIndex;
    public byte FrontCaliperIndex;
    public byte FrontDiskBrake;
    public byte FrontWheel;
    public float RearSusHeight = 0.5f;
    public byte RearSusIndex;
    public byte Swingarm;
    public byte RearWheel;
    public byte Exhaust;

    public void CoppyFrom(BikeSkinInformations Infs)
    {
        MetalBody = Infs.MetalBody;
        PlasticBodyType = Infs.PlasticBodyType;
        PlasticBodyColor = Infs.PlasticBodyColor;
        FrontSusHeight = Infs.FrontSusHeight;
        FrontSusIndex = Infs.FrontSusIndex;
        FrontCaliperIndex = Infs.FrontCaliperIndex;
        FrontDiskBrake = Infs.FrontDiskBrake;
        FrontWheel = Infs.FrontWheel;
        RearSusHeight = Infs.RearSusHeight;
        RearSusIndex = Infs.RearSusIndex;
        Swingarm = Infs.Swingarm;
        RearWheel = Infs.RearWheel;
        Exhaust = Infs.Exhaust;
    }
}
