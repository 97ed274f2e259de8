// The intro's staged ride: the player's bike with a rider wheelieing across the title card, its rear tyre on the road.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Showroom;
using Redline.Game.Content.Scenes;
using Redline.Game.Data;
using Redline.Game.Flow;
using Xunit;
using BikeController = Redline.Game.Bike.Bike;

namespace Redline.Tests.Flow;

public sealed class IntroRideTests : IDisposable
{
    private readonly FlowTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static float Pitch(ActBike bike) => BikeController.PitchAngleFromEuler(bike.Node.EulerAngles.X);

    [Fact]
    public void The_players_bike_rolls_across_the_card_in_a_wheelie_about_its_rear_tyre_and_sets_down_before_the_menus()
    {
        _bed.Start();
        _bed.Host.RunFrames(2);
        var bike = _bed.Runtime.FindComponent<ActBike>()!;
        Assert.Equal(IntroShowroom.BikeObjectName, bike.Name);
        Assert.Equal(BikeDatabase.Instance!.CurrentBikeIndex, BikeDatabase.Instance.bikeLists.ToList().FindIndex(e => e.bikeSaveData == bike.bikeSaveData));
        Assert.Same(bike.bikeSaveData.bikeData.skinVersions[bike.bikeSaveData.bikeData.verIndex], bike.myBike!.skinInfs);
        Assert.NotNull(bike.myRacer);
        Assert.True(bike.realMove && bike.randomOutfit);
        Assert.False(bike.myBike.isRiding);
        var camera = _bed.Runtime.Find("Intro Camera")!.Node;
        var contact = bike.SceneObject.FindChild("Rear Tyre Contact")!.Node;

        // Early: on both wheels, left of the camera's line of sight (the camera looks ahead of it).
        Assert.False(bike.isWheelie);
        Assert.Equal(0f, Pitch(bike), 1);
        Assert.True(camera.Position.Z > bike.Node.Position.Z + 10f);
        var startZ = bike.Node.Position.Z;

        // Mid-intro: the front is up, the rear tyre still on the road, the wheels turning at speed.
        _bed.Host.RunSeconds(2f);
        Assert.True(bike.isWheelie);
        Assert.InRange(Pitch(bike), -32f, -18f);
        Assert.InRange(contact.Position.Y - 0.3f * MathF.Cos(Pitch(bike) * MathF.PI / 180f), -0.05f, 0.05f);
        Assert.InRange(bike.speed, 38f, 47f);
        Assert.True(bike.wheelieControl > 0.5f);
        Assert.True(bike.Node.Position.Z - startZ > 80f, "the bike did not roll forward");

        // At the end: down again, and right of the camera's line of sight.
        _bed.Host.RunSeconds(2.3f);
        Assert.Equal(SceneIndex.Intro, _bed.Runtime.Scenes.ActiveScene);
        Assert.False(bike.isWheelie);
        Assert.Equal(0f, Pitch(bike), 1);
        Assert.True(camera.Position.Z < bike.Node.Position.Z - 10f);
        Assert.Null(_bed.Runtime.Find("Bike Silhouette"));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal) || l.Contains("showroom bike"));
    }
}
