// The review bike in the real menu scene: the current bike on the stand, replaced when the choice changes.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Xunit;

namespace Redline.Tests.Flow;

/// <summary>
/// Checks the bike shown on the menu stage by running the real menu scene in a FlowTestBed. xUnit
/// builds a new instance for each test, so the constructor starts a fresh game, waits up to six
/// seconds for the menus and runs one more frame. The tests then act through the UI_Manager
/// singleton and run frames before they look at the result.
/// </summary>
public sealed class ReviewBikeTests : IDisposable
{
    private readonly FlowTestBed _bed = new();

    public ReviewBikeTests()
    {
        _bed.Start();
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        _bed.Host.RunFrame();
    }

    public void Dispose() => _bed.Dispose();

    private UI_Manager Manager => UI_Manager.Instance!;

    [Fact]
    public void TheMenusShowTheCurrentBikeStandingOnTheStageWithItsStoredSkin()
    {
        var bike = Manager.ReviewBike!;
        Assert.NotNull(bike);
        Assert.Same(Manager.BikeSpawmTransform, bike.Node.Parent);
        Assert.Equal(Manager.BikeSpawmTransform!.Position, bike.Node.Position);
        Assert.Same(BikeDatabase.Instance!.CurrentSkinInformations, bike.skinInfs);
        Assert.False(bike.isRiding);

        // A display bike stays put on its stand.
        var at = bike.Node.Position;
        _bed.Host.RunSeconds(2f);
        Assert.Equal(at, bike.Node.Position);
    }

    [Fact]
    public void ChangingTheBikeDestroysTheOldOneAndStandsTheNewOne()
    {
        var old = Manager.ReviewBike!;
        SaveLoadSystem.Instance!.SetBikeIndex(1);
        Manager.RefreshReviewBike();
        _bed.Host.RunFrame();

        Assert.True(old.IsDestroyed);
        var now = Manager.ReviewBike!;
        Assert.NotSame(old, now);
        // Save index 1 is also index 1 in bikeLists, and the bike comes up in its first skin
        // version.
        Assert.Same(BikeDatabase.Instance!.bikeLists[1].bikeSaveData.bikeData.skinVersions[0], now.skinInfs);
        Assert.Single(_bed.Runtime.FindComponents<Redline.Game.Bike.Bike>());
    }

    [Fact]
    public void RemovingTheReviewBikeLeavesTheStageEmpty()
    {
        Manager.RemoveReviewBike();
        _bed.Host.RunFrame();
        Assert.Null(Manager.ReviewBike);
        Assert.Empty(_bed.Runtime.FindComponents<Redline.Game.Bike.Bike>());
        // A second removal, with no bike on the stage, must pass without throwing.
        Manager.RemoveReviewBike();
    }
}
