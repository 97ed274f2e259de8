// The rider's outfit: shows one helmet, shirt, gloves, trousers and boots out of the variants the rider carries.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Data;

namespace Redline.Game.Bike.Presentation.Rider;

/// <summary>
/// Each list is one outfit piece's variants, filled when the rider is built (so the counts can be read from a
/// template copy whose hooks never ran). An index at or past the end of its list shows the first variant.
/// </summary>
public sealed class RacerOutfit : Component, IOutfitVariantCounts
{
    public List<SceneObject> HelmetLists = new();
    public List<SceneObject> ShirtLists = new();
    public List<SceneObject> HandLists = new();
    public List<SceneObject> PantLists = new();
    public List<SceneObject> ShoesLists = new();

    public byte HelmetCount => Count(HelmetLists);
    public byte ShirtCount => Count(ShirtLists);
    public byte HandCount => Count(HandLists);
    public byte PantCount => Count(PantLists);
    public byte ShoesCount => Count(ShoesLists);

    public void SetOutfit(RacerOutfitInformations? racerOutfitInfs)
    {
        if (racerOutfitInfs is null)
        {
            Log.Warning($"rider '{Name}' was given no outfit; it keeps the one it wears");
            return;
        }
        SetHelmet(racerOutfitInfs.helmetIndex);
        SetShirt(racerOutfitInfs.shirtIndex);
        SetHand(racerOutfitInfs.handIndex);
        SetPant(racerOutfitInfs.pantIndex);
        SetShoes(racerOutfitInfs.shoesIndex);
    }

    public void SetHelmet(int index) => VariantSelection.Show(HelmetLists, index);
    public void SetShirt(int index) => VariantSelection.Show(ShirtLists, index);
    public void SetHand(int index) => VariantSelection.Show(HandLists, index);
    public void SetPant(int index) => VariantSelection.Show(PantLists, index);
    public void SetShoes(int index) => VariantSelection.Show(ShoesLists, index);

    private static byte Count(List<SceneObject> list) => (byte)Math.Min(list.Count, byte.MaxValue);
}
