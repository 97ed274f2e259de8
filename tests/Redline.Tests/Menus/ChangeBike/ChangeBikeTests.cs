// The bike selection through the real menus: every catalogue bike listed with its figures, the choice saved and shown on the stand.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus;
using Redline.Game.Menus.ChangeBike;
using Redline.Game.Menus.Garage;
using Redline.Game.Menus.EngineCustom;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Tests the bike selection screen through the running menus, which the constructor opens by way of
/// its main menu button. Tests tap rows or call the screen's handler, then compare label texts, the
/// live record in BikeDatabase, the saved profile and the bike on the stand. The expected figures
/// come from DynoCurve and BikeFigures, the same measurements the engine bench uses. Rows are named
/// btn_Bike plus the catalogue index, so the index links a row, a record and a tuning model.
/// </summary>
public sealed class ChangeBikeTests : IDisposable
{
    private readonly MenuScreenBed _bed = new();

    public ChangeBikeTests() => _bed.Open("btn_ChangeBike");

    public void Dispose() => _bed.Dispose();

    private ChangeBikeState Screen => _bed.Manager.ChangeBike_UI!.GetComponent<ChangeBikeState>()!;

    [Fact]
    public void EveryCatalogueBikeIsListedInOrderWithItsNameAndFigures()
    {
        var catalogue = BikeDatabase.Instance!.bikeLists;
        Assert.Equal(catalogue.Count, Screen.bikesListButtonManager.Count);
        for (var i = 0; i < catalogue.Count; i++)
        {
            Assert.Equal(catalogue[i].bikeName.ToUpperInvariant(), Screen.bikesListButtonManager[i].buttonLabel!.Text);
            var summary = _bed.Text($"btn_Bike{i}/Summary");
            Assert.Contains("cc", summary);
            Assert.EndsWith("km/h", _bed.Text($"btn_Bike{i}/Top Speed/Figure"));
            Assert.EndsWith("hp", _bed.Text($"btn_Bike{i}/Power/Figure"));
        }
        Assert.True(Screen.bikesListButtonManager[0].isSelected);
        // Together with the line before, this says exactly one row is marked when the screen
        // opens: the first, whose bike is in use.
        Assert.All(Screen.bikesListButtonManager.Skip(1), b => Assert.False(b.isSelected));
    }

    [Fact]
    public void TheCardShowsTheBenchsFiguresForTheEngineModeInUse()
    {
        var library = TuningLibrary.Shared;
        var model = library[2];
        var entry = BikeDatabase.Instance!.bikeLists[2];
        // This is the live mode inside the record, not a copy, so the piston size set further down
        // reaches both the bench and the card.
        var mode = entry.bikeSaveData.bikeData.engineModes[entry.bikeSaveData.bikeData.modeIndex];
        var figures = BikeFigures.Of(entry, model, library.bikeCommonSetting);
        var bench = DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, mode, library.bikeCommonSetting);
        Assert.Equal(bench.PeakPower, figures.PeakPower);
        Assert.Equal(bench.PeakTorque, figures.PeakTorque);
        var box = model.engineVaribles.gearBox.gearRatios;
        // Top speed is reached at maximum RPM in the last gear, without air drag or other losses.
        // With a last gear of 0.8 and a final ratio of 4, the engine's RPM is divided by 3.2
        // before it is turned into a speed.
        var expectedTop = library.bikeCommonSetting.SpeedOnRpm * model.engineAdjustSetting.RpmCaculate(mode.EngineCapacity()) / (box[^1] * mode.finalRatio);
        Assert.Equal(expectedTop, figures.TopSpeed, 2);
        Assert.Contains($"{box.Count}-speed", figures.Summary);

        // A bigger piston at the bench: the card follows the bench when the list opens again.
        var piston = mode.pistonSize;
        // The record is changed in place, so its piston size is put back even when an assertion
        // fails.
        try
        {
            mode.pistonSize = model.engineAdjustSetting.MaxPistonSize;
            _bed.Manager.SetStateTo(MainState.EngineCustomState);
            _bed.Manager.SetStateTo(MainState.ChangeBikeState);
            _bed.Host.RunFrame();
            var bigger = DynoCurve.Measure(model.engineVaribles, model.engineAdjustSetting, mode, library.bikeCommonSetting);
            Assert.True(bigger.PeakPower > bench.PeakPower);
            // The card shows whole horsepower, rounded by MathF.Round, which takes halves to the
            // even number: 42.5 shows as 42 and 43.5 as 44.
            Assert.Equal($"{MathF.Round(bigger.PeakPower):0} hp", _bed.Text("btn_Bike2/Power/Figure"));
        }
        finally
        {
            mode.pistonSize = piston;
        }
    }

    public static TheoryData<int> CatalogueBikes() => new(Enumerable.Range(0, TuningLibrary.Shared.Count));

    [Theory]
    [MemberData(nameof(CatalogueBikes))]
    public void EveryBikesCardAndItsBenchReadTheSameTorqueAndPower(int index)
    {
        // The bike is chosen first because the bench opens on the current bike. The card's texts
        // are read before the screen changes.
        Screen.ChangeBike_btn_OnClick(index);
        _bed.Host.RunFrame();
        var cardTorque = _bed.Text($"btn_Bike{index}/Torque/Figure");
        var cardPower = _bed.Text($"btn_Bike{index}/Power/Figure");

        _bed.Manager.SetStateTo(MainState.EngineCustomState);
        _bed.Host.RunFrame();
        var bench = _bed.Manager.EngineCustom_UI!.GetComponent<EngineCustomState>()!;
        var dyno = bench.dynoChart!.Current!;
        // Both screens start from one curve but round differently: a peak of 38.46 reads 38.5 on
        // the bench and 38 on the card.
        Assert.Equal($"{dyno.PeakTorque:0.0} N\u00B7m", bench.torqueResultLabel!.Text);
        Assert.Contains($"{dyno.PeakTorque:0.0} N\u00B7m", bench.dynoChart.peaks!.Text);
        Assert.Contains($"{dyno.PeakPower:0.0} hp", bench.dynoChart.peaks.Text);
        Assert.Equal($"{MathF.Round(dyno.PeakTorque):0} N\u00B7m", cardTorque);
        Assert.Equal($"{MathF.Round(dyno.PeakPower):0} hp", cardPower);
    }

    [Fact]
    public void ChoosingABikeSavesItAndReplacesTheReviewBike()
    {
        var old = _bed.Manager.ReviewBike!;
        _bed.Tap("btn_Bike2", 0.1f);

        Assert.Equal(2, SaveLoadSystem.Instance!.playerData.BikeIndex);
        Assert.Equal(2, _bed.SavedProfile().BikeIndex);
        Assert.True(old.IsDestroyed);
        var bike = _bed.Manager.ReviewBike!;
        // Same asks for the very object: the bike on the stand must hold the record's own skin, so
        // that later edits to the record concern this bike.
        Assert.Same(BikeDatabase.Instance!.bikeLists[2].bikeSaveData.bikeData.skinVersions[0], bike.skinInfs);
        // Exactly one bike may exist after the change, so the old one has to be gone by now and
        // not merely hidden.
        Assert.Single(_bed.Runtime.FindComponents<Redline.Game.Bike.Bike>());
        // Only the first four rows are compared, so a longer catalogue still passes.
        Assert.Equal(new[] { false, false, true, false }, Screen.bikesListButtonManager.Select(b => b.isSelected).Take(4));

        // The garage then edits the new bike's record, and the main menu names it.
        _bed.Tap("btn_ToGarage", 0.5f);
        Assert.Same(BikeDatabase.Instance.bikeLists[2].bikeSaveData.bikeData, _bed.Manager.Garage_UI!.GetComponent<GarageState>()!.bikeData);
        _bed.Tap("Garage_UI/Header/btn_Back", 0.5f);
        Assert.Equal(BikeDatabase.Instance.bikeLists[2].bikeName.ToUpperInvariant(), _bed.Text("bikeNameLabel"));
    }

    [Fact]
    public void ChoosingTheBikeAlreadyInUseChangesAndSavesNothing()
    {
        var bike = _bed.Manager.ReviewBike!;
        // With the profile deleted, any save shows up as the file coming back. Bike 0 is the one
        // in use when the screen opens.
        File.Delete(_bed.ProfilePath);
        _bed.Tap("btn_Bike0", 0.1f);
        Assert.False(File.Exists(_bed.ProfilePath));
        Assert.Same(bike, _bed.Manager.ReviewBike);
        Assert.False(bike.IsDestroyed);
    }

    [Fact]
    public void TheWayBackLeadsToTheMainMenu()
    {
        // The path names the screen because other screens, such as the garage, have a btn_Back in
        // their header too.
        _bed.Tap("ChangeBike_UI/Header/btn_Back", 0.5f);
        Assert.Equal(MainState.MainmenuState, _bed.Manager.state);
    }
}
