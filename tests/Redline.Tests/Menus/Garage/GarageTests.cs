// The garage through the real menus: versions, parts stepped within the bike's variants, heights, live on the review bike, saved on close.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Data;
using Redline.Game.Menus;
using Redline.Game.Menus.Garage;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Opens the garage from the main menu and checks that an edit agrees in the on-screen labels, the
/// review bike and the current bike's record. Edits go at once to the version in use inside that
/// record; the save file, read through SavedBike, follows when the garage is closed or the game
/// shuts down. Each test starts with a newly opened garage on its own bed. Garage, Skin and Record
/// are looked up on every use, so they still point at live objects after a restart.
/// </summary>
public sealed class GarageTests : IDisposable
{
    private readonly MenuScreenBed _bed = new();

    public GarageTests() => _bed.Open("btn_Garage");

    public void Dispose() => _bed.Dispose();

    private GarageState Garage => _bed.Manager.Garage_UI!.GetComponent<GarageState>()!;
    private BikeSkinComponents Skin => _bed.Manager.ReviewBike!.skinComponents!;
    private BikeData Record => BikeDatabase.Instance!.CurrentBikeData;

    /// <summary>The name the bike gives a variant of one of its part lists.</summary>
    private string Named(string part, int variant) => Skin.VariantName(part, variant) ?? throw new InvalidOperationException($"{part} {variant} has no name");
    /// <summary>
    /// Names come from the bike instead of being written into the tests, and a missing name throws,
    /// so two absent names can never pass as equal.
    /// </summary>
    private string Frame(int variant) => Named(nameof(BikeSkinComponents.metalBodys), variant);

    /// <summary>
    /// The garage must hold the database's own object, not a copy; the other tests rely on this
    /// when they read edits straight from Record.
    /// </summary>
    [Fact]
    public void OpeningEditsTheCurrentBikesOwnRecordAtItsVersionInUse()
    {
        Assert.Equal(MainState.GarageState, _bed.Manager.state);
        Assert.Same(Record, Garage.bikeData);
        Assert.Equal(GarageUI.Home, Garage.subPanel);
        Assert.True(Garage.version1button!.isSelected);
        Assert.False(Garage.version2button!.isSelected);
        Assert.Equal(Frame(0), Garage.MetalBodyLabel!.Text);
    }

    [Fact]
    public void APartStepsUpToItsLastVariantAndBackToItsFirstAndNoFurther()
    {
        _bed.Tap("btn_Part_Body");
        Assert.Equal(GarageUI.MetalBody, Garage.subPanel);
        var count = Skin.metalBodyCount;
        Assert.True(count >= 2, "the bike needs at least two frame colours for this test");

        // The first name is noted before any tap. With 3 variants, 2 taps give 3 names, which must
        // match the bike's list in order.
        var seen = new List<string> { _bed.Text("row_MetalBody/Value") };
        for (var i = 1; i < count; i++)
        {
            _bed.Tap("row_MetalBody_Next", 0.05f);
            seen.Add(_bed.Text("row_MetalBody/Value"));
            Assert.True(Skin.metalBodys[i].ActiveSelf);
        }
        Assert.Equal(Enumerable.Range(0, count).Select(Frame), seen);
        // Every variant has a name of its own.
        Assert.Equal(count, seen.Distinct().Count());
        // At the last variant the forward button is dimmed and a step is refused however it comes.
        _bed.TapRefused("row_MetalBody_Next");
        // The argument is a step, not an index. Calling the method directly goes past the dimmed
        // button, so the limit has to hold in the garage's own code as well.
        Garage.SetMetalBody(1);
        Assert.Equal(count - 1, Record.skinVersions[0].MetalBody);

        for (var i = 1; i < count; i++) _bed.Tap("row_MetalBody_Back", 0.05f);
        Assert.Equal(Frame(0), _bed.Text("row_MetalBody/Value"));
        _bed.TapRefused("row_MetalBody_Back");
        Garage.SetMetalBody(-1);
        // A step of zero must leave the part alone too.
        Garage.SetMetalBody(0);
        Assert.Equal(0, Record.skinVersions[0].MetalBody);
        Assert.True(Skin.metalBodys[0].ActiveSelf);
    }

    /// <summary>
    /// The columns are current variant, step, variant count and expected result, where null means
    /// refused. From 1 a step of 2 would give 3, past the last index 2 of three variants, so it is
    /// refused; from 0 the same step gives 2 and is allowed.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, null)]
    [InlineData(0, -1, 3, null)]
    [InlineData(1, 0, 3, null)]
    [InlineData(0, 2, 3, 2)]
    [InlineData(1, 2, 3, null)]
    // A bike without variants of a part refuses every step (no wrap to 255).
    [InlineData(0, 1, 0, null)]
    // A value stored past the end steps back down but never further out.
    [InlineData(5, -1, 3, 4)]
    [InlineData(5, 1, 3, null)]
    public void AStepStaysInsideTheBikesVariants(int current, int step, int count, int? expected) =>
        Assert.Equal(expected is null ? null : (byte?)expected, GaragePart.Stepped((byte)current, step, count));

    [Fact]
    public void EveryPartChangeIsShownOnTheReviewBikeAtOnce()
    {
        foreach (var part in GaragePart.All)
        {
            // A part with fewer than two variants would refuse the step, so there is nothing to
            // see.
            if (part.Count(Skin) < 2) continue;
            Garage.Step(part.Type, 1);
            // The parts start at variant 0, so one step forward must store 1.
            Assert.Equal(1, part.Get(Record.skinVersions[0]));
            Assert.Equal(Named(part.Variants, 1), Garage.Label(part.Type)!.Text);
        }
        // The fork and the shock no longer read alike.
        Assert.NotEqual(Garage.Label(ComponentType.FrontSuspensionType)!.Text, Garage.Label(ComponentType.RearSuspensionType)!.Text);
        // The record and label were checked for each part above; these lines look at the bike
        // model itself, again only where a second variant exists.
        if (Skin.plasticTypeCount > 1) Assert.All(Skin.plasticTypes[1].parts, p => Assert.True(p.ActiveSelf));
        if (Skin.FrontWheels.Count > 1) Assert.True(Skin.FrontWheels[1].WheelPrefab!.ActiveSelf);
        if (Skin.Exhausts.Count > 1) Assert.Equal(1, Skin.exhaustIndex);
    }

    [Fact]
    public void EveryVariantOfEveryBikeLookHasANameOfItsOwn()
    {
        // Goes through the name lists of all styles, not just the bike on show. A name may occur
        // in two parts, but not twice within one.
        foreach (var style in Redline.Game.Content.Models.BikeModelStyle.All)
        {
            var names = Redline.Game.Content.Models.BikePartNames.All(style);
            foreach (var (part, list) in names)
            {
                Assert.All(list, n => Assert.False(string.IsNullOrWhiteSpace(n)));
                Assert.True(list.Count == list.Distinct().Count(), $"{style}: {part} repeats a name: {string.Join(" | ", list)}");
            }
        }
        // A variant's name must not repeat its row's prefix. The space added to both sides lets a
        // prefix match at the end of a name but not as the start of a longer word: "Wheel" is
        // found in "Gold Wheel" but not in "Wheelset".
        foreach (var part in GaragePart.All)
            for (var i = 0; i < part.Count(Skin); i++)
                Assert.DoesNotContain(part.Prefix.Trim() + " ", Named(part.Variants, i) + " ");
    }

    [Fact]
    public void TheHeightSlidersMoveTheReviewBikesSuspension()
    {
        _bed.Tap("btn_Part_Rear");
        var slider = _bed.Control<UiSlider>("rearSuspensionHeightSlider");
        // Setting the value from code must act like a drag: record, review bike and label are
        // checked straight after, with no frames run in between.
        slider.Value = 0.2f;
        Assert.Equal(0.2f, Record.skinVersions[0].RearSusHeight);
        Assert.Equal(0.2f, _bed.Manager.ReviewBike!.skinLoader!.RearSuspensionTarget);
        Assert.Equal("20 %", _bed.Text("rearSuspensionHeightSlider Value"));
        // The front part is opened from the parts list, so the rear panel has to be left first.
        _bed.Tap("btn_AllParts");
        _bed.Tap("btn_Part_Front");
        _bed.Control<UiSlider>("frontSuspensionHeightSlider").Value = 0.9f;
        Assert.Equal(0.9f, _bed.Manager.ReviewBike!.skinLoader!.currentFrontSusHeight);
    }

    [Fact]
    public void AChosenVersionWithANewHeightIsWrittenOnCloseAndSurvivesARestart()
    {
        _bed.Tap("btn_Version3", 0.1f);
        Assert.True(Garage.version3button!.isSelected);
        Assert.False(Garage.version1button!.isSelected);
        // The buttons count from 1 and the index from 0, so version 3 is stored as 2.
        Assert.Equal(2, Record.verIndex);
        _bed.Tap("btn_Part_Rear");
        _bed.Control<UiSlider>("rearSuspensionHeightSlider").Value = 0.75f;
        _bed.Tap("btn_AllParts");
        _bed.Tap("btn_Part_Wheels");
        _bed.Tap("row_FrontWheel_Next", 0.05f);
        // Nothing reaches the file while the garage is open.
        Assert.Equal(0, _bed.SavedBike(0).verIndex);

        _bed.Tap("Garage_UI/Header/btn_Back", 0.5f);
        Assert.Equal(MainState.MainmenuState, _bed.Manager.state);
        var saved = _bed.SavedBike(0);
        Assert.Equal(2, saved.verIndex);
        Assert.Equal(0.75f, saved.skinVersions[2].RearSusHeight);
        Assert.Equal(1, saved.skinVersions[2].FrontWheel);
        // The first version keeps its old height, which shows that the edits went only to the
        // version chosen.
        Assert.Equal(0.5f, saved.skinVersions[0].RearSusHeight);

        // After the restart the values can only come from the file. The record, the database's
        // current skin and the review bike must then share one object, or later edits would not
        // show on the bike.
        _bed.Restart();
        var skin = BikeDatabase.Instance!.CurrentSkinInformations;
        Assert.Same(Record.skinVersions[2], skin);
        Assert.Equal(0.75f, skin.RearSusHeight);
        Assert.Same(skin, _bed.Manager.ReviewBike!.skinInfs);
        _bed.Open("btn_Garage");
        Assert.True(Garage.version3button!.isSelected);
        Assert.Equal(Named(nameof(BikeSkinComponents.FrontWheels), 1), Garage.FrontWheelLabel!.Text);
    }

    /// <summary>
    /// The game is restarted without tapping back, so the save made on closing the garage is not
    /// what is tested: shutting down has to write the edit too.
    /// </summary>
    [Fact]
    public void EditsMadeWhileTheGameShutsDownInTheGarageAreNotLost()
    {
        _bed.Tap("btn_Part_Body");
        _bed.Tap("row_MetalBody_Next", 0.05f);
        _bed.Restart();
        Assert.Equal(1, BikeDatabase.Instance!.CurrentSkinInformations.MetalBody);
    }

    [Fact]
    public void SwitchingVersionsShowsEachVersionsOwnPartsIncludingTheCaliper()
    {
        // Takes an index from 0, so this is the second version. It is edited while the first stays
        // untouched, to tell the two apart when switching.
        Garage.SelectVersion(1);
        if (Skin.frontCaliperCount > 1) Garage.SetFrontCaliperType(1);
        Garage.SetMetalBody(1);
        Garage.SelectVersion(0);
        Assert.Equal(Frame(0), Garage.MetalBodyLabel!.Text);
        Assert.Equal(Named(nameof(BikeSkinComponents.FrontCalipers), 0), Garage.FrontCaliperTypeLabel!.Text);
        Assert.True(Skin.metalBodys[0].ActiveSelf);
        // Coming back must show the edits made earlier: switching neither resets a version nor
        // copies the other one into it.
        Garage.SelectVersion(1);
        Assert.Equal(Frame(1), Garage.MetalBodyLabel.Text);
        if (Skin.frontCaliperCount > 1) Assert.Equal(Named(nameof(BikeSkinComponents.FrontCalipers), 1), Garage.FrontCaliperTypeLabel.Text);

        // A version that does not exist changes nothing and marks no button.
        Garage.SelectVersion(3);
        Assert.Equal(1, Record.verIndex);
        Assert.False(Garage.version1button!.isSelected || Garage.version2button!.isSelected || Garage.version3button!.isSelected);
    }
}
