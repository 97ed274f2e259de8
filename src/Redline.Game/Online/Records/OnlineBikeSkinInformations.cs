// The short-key twin of a bike skin version sent to the other player; it carries no brake caliper.
using Redline.Game.Data;

namespace Redline.Game.Online.Records;

/// <summary>Members in wire order; each mirrors a member of <see cref="BikeSkinInformations"/>.</summary>
public sealed class OnlineBikeSkinInformations
{
    public byte Me;
    public byte pB;
    public byte pC;
    public float fH = 0.5f;
    public byte fI;
    public byte Db;
    public byte fW;
    public float rH = 0.5f;
    public byte rS;
    public byte rI;
    public byte rW;
    public byte _e;

    /// <summary>Copies the twelve mirrored members; the caliper is not sent.</summary>
    public void CoppyFrom(BikeSkinInformations Infs)
    {
        Me = Infs.MetalBody;
        pB = Infs.PlasticBodyType;
        pC = Infs.PlasticBodyColor;
        fH = Infs.FrontSusHeight;
        fI = Infs.FrontSusIndex;
        Db = Infs.FrontDiskBrake;
        fW = Infs.FrontWheel;
        rH = Infs.RearSusHeight;
        rS = Infs.RearSusIndex;
        rI = Infs.Swingarm;
        rW = Infs.RearWheel;
        _e = Infs.Exhaust;
    }

    /// <summary>A new local skin record with the twelve members and caliper 0.</summary>
    public BikeSkinInformations ToLocalType() => new()
    {
        MetalBody = Me,
        PlasticBodyType = pB,
        PlasticBodyColor = pC,
        FrontSusHeight = fH,
        FrontSusIndex = fI,
        FrontCaliperIndex = 0,
        FrontDiskBrake = Db,
        FrontWheel = fW,
        RearSusHeight = rH,
        RearSusIndex = rS,
        Swingarm = rI,
        RearWheel = rW,
        Exhaust = _e,
    };
}
