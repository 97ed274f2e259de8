// The short-key twin of the rider outfit sent to the other player.
using Redline.Game.Data;

namespace Redline.Game.Online.Records;

/// <summary>Members in wire order; each mirrors a member of <see cref="RacerOutfitInformations"/>.</summary>
public sealed class OnlineRacerOutfitInformations
{
    public byte h;
    public byte s;
    public byte ha;
    public byte p;
    public byte sh;

    public void CoppyFrom(RacerOutfitInformations _outfitInfs)
    {
        h = _outfitInfs.helmetIndex;
        s = _outfitInfs.shirtIndex;
        ha = _outfitInfs.handIndex;
        p = _outfitInfs.pantIndex;
        sh = _outfitInfs.shoesIndex;
    }

    public RacerOutfitInformations ToLocalType() => new()
    {
        helmetIndex = h,
        shirtIndex = s,
        handIndex = ha,
        pantIndex = p,
        shoesIndex = sh,
    };
}
