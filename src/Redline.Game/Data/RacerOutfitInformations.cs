// The rider's outfit: which helmet, shirt, gloves, trousers and boots the rider wears.
namespace Redline.Game.Data;

/// <summary>Members are in file order; each indexes the rider's list of variants for that piece.</summary>
public sealed class RacerOutfitInformations
{
    public byte helmetIndex;
    public byte shirtIndex;
    public byte handIndex;
    public byte pantIndex;
    public byte shoesIndex;

    public void CoppyFrom(RacerOutfitInformations _outfitInfs)
    {
        helmetIndex = _outfitInfs.helmetIndex;
        shirtIndex = _outfitInfs.shirtIndex;
        handIndex = _outfitInfs.handIndex;
        pantIndex = _outfitInfs.pantIndex;
        shoesIndex = _outfitInfs.shoesIndex;
    }
}
