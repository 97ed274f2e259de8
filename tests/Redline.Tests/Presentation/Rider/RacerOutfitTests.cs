// Outfit selection: one variant per piece, the first past the end; counts as bytes; the rider template's variants.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Content.Models;
using Redline.Game.Data;
using Xunit;

namespace Redline.Tests.Presentation.Rider;

/// <summary>
/// Checks that dressing a rider shows one variant of each piece and that the variant counts fit a
/// byte. The constructor registers the rider templates, which must happen before Rider instantiates
/// one from the runtime's resources. Tests then set an outfit and read back which variant objects
/// are active.
/// </summary>
public sealed class RacerOutfitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public RacerOutfitTests()
    {
        Log.ClearRecent();
        RiderTemplates.Register(_host.Runtime.Resources);
    }

    public void Dispose() => _host.Dispose();

    private RacerOutfit Rider() => _host.Runtime.Resources.Instantiate(RiderTemplates.RacerObject)!.GetComponent<RacerOutfit>()!;

    /// <summary>
    /// Returns the indices of the active variants. Comparing with a one-element array therefore
    /// checks both that a single variant is shown and which one. It reads each object's own switch,
    /// not the state of its parents.
    /// </summary>
    private static int[] Shown(List<SceneObject> list) => list.Select((o, i) => (o, i)).Where(p => p.o.ActiveSelf).Select(p => p.i).ToArray();

    [Theory]
    [InlineData(1, 2, 3, 0, 1)]
    [InlineData(9, 0, 200, 4, 255)]
    public void Each_piece_shows_the_chosen_variant_or_the_first_past_the_end(byte helmet, byte shirt, byte hand, byte pant, byte shoes)
    {
        var outfit = Rider();
        outfit.SetOutfit(new RacerOutfitInformations { helmetIndex = helmet, shirtIndex = shirt, handIndex = hand, pantIndex = pant, shoesIndex = shoes });
        // An index equal to the list's length is already past the end: with three variants, 2 is
        // kept, while 3 or 200 gives 0.
        int Pick(byte index, List<SceneObject> list) => index < list.Count ? index : 0;
        Assert.Equal(new[] { Pick(helmet, outfit.HelmetLists) }, Shown(outfit.HelmetLists));
        Assert.Equal(new[] { Pick(shirt, outfit.ShirtLists) }, Shown(outfit.ShirtLists));
        Assert.Equal(new[] { Pick(hand, outfit.HandLists) }, Shown(outfit.HandLists));
        Assert.Equal(new[] { Pick(pant, outfit.PantLists) }, Shown(outfit.PantLists));
        Assert.Equal(new[] { Pick(shoes, outfit.ShoesLists) }, Shown(outfit.ShoesLists));
    }

    [Fact]
    public void The_template_offers_at_least_three_variants_of_every_piece_even_when_its_hooks_have_not_run()
    {
        var holder = _host.Runtime.CreateObject("probe");
        // The holder is switched off before the rider is created under it, so the component hooks
        // do not run and the counts must work without them. The search below has to include
        // inactive objects for the same reason.
        holder.SetActive(false);
        _host.Runtime.Resources.Instantiate(RiderTemplates.RacerObject, holder);
        var counts = holder.GetComponentInChildren<IOutfitVariantCounts>(includeInactive: true)!;
        Assert.All(new[] { counts.HelmetCount, counts.ShirtCount, counts.HandCount, counts.PantCount, counts.ShoesCount }, c => Assert.True(c >= 3));
    }

    [Fact]
    public void Counts_are_reported_as_bytes()
    {
        var outfit = _host.Runtime.CreateObject("bare").AddComponent<RacerOutfit>();
        for (var i = 0; i < 300; i++) outfit.HelmetLists.Add(_host.Runtime.CreateObject($"helmet {i}"));
        // The count stops at 255; a plain cast of 300 to a byte would wrap round to 44.
        Assert.Equal(255, outfit.HelmetCount);
        Assert.Equal(0, outfit.ShoesCount);
    }

    [Fact]
    public void No_outfit_leaves_the_rider_as_dressed_with_a_log_line()
    {
        var outfit = Rider();
        // Variant 2 is chosen because a reset to the first variant would then be noticed.
        outfit.SetShirt(2);
        outfit.SetOutfit(null);
        Assert.Equal(new[] { 2 }, Shown(outfit.ShirtLists));
        Assert.Contains(Log.Recent, l => l.Contains("no outfit"));
    }
}
