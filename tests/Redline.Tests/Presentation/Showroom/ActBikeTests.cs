// The staged display bike: its skin, its rider and outfit, its wheels and rig driven by the public values, and the forward move.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Showroom;
using Redline.Game.Content.Models;
using Redline.Game.Data;
using Redline.Tests.Bike;
using Xunit;

namespace Redline.Tests.Presentation.Showroom;

/// <summary>
/// Stages catalogue bikes the way a showroom does, with an ActBike component added to an
/// instantiated bike and steered through its public fields. Stage does the common work and runs one
/// frame, after which the component has found or made its loader, rig and rider. The tests then
/// change public values or let time pass, and read the wheels, pivots, outfit or skin.
/// </summary>
public sealed class ActBikeTests : IDisposable
{
    private readonly BikeTestBed _bed = new();

    public ActBikeTests()
    {
        // Registers the rider template only when the test bed has not already done so.
        if (!_bed.Runtime.Resources.HasTemplate(RiderTemplates.RacerObject)) RiderTemplates.Register(_bed.Runtime.Resources);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>Catalogue bike <paramref name="index"/> placed from its template with a showroom component, after its first frame.</summary>
    private ActBike Stage(int index = 0, bool rider = true, bool realMove = false, float speed = 0f, Action<ActBike>? setUp = null)
    {
        var entry = _bed.Catalogue.bikeLists[index];
        var o = _bed.Runtime.Resources.Instantiate(entry.bikePrefab, null, new Vector3(0f, 2f, 10f), Quaternion.Identity)!;
        var act = o.AddComponent<ActBike>();
        act.bikeCommonSetting = _bed.Common;
        act.bikeSaveData = entry.bikeSaveData;
        act.instantiateRacer = rider;
        act.realMove = realMove;
        act.speed = speed;
        // The callback runs after the default fields are filled and before the first frame, so it
        // can override them while the component has yet to read them.
        setUp?.Invoke(act);
        _bed.Host.RunFrame();
        return act;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wheels_spin_at_the_speed_and_only_realMove_rolls_the_bike_forward_by_it(bool realMove)
    {
        var act = Stage(realMove: realMove, speed: 36f);
        // Taken after Stage's own frame, so the distance covers just the 0.1 + 0.9 = 1 second that
        // follows.
        var start = act.Node.Position;
        var rear = act.skinLoader!.RearWheelView!.Node;
        var front = act.skinLoader.FrontWheelView!.Node;
        var rearBefore = rear.LocalRotation;
        var frontBefore = front.LocalRotation;

        // A tenth of a second: well under a whole turn at this speed.
        _bed.Host.RunSeconds(0.1f);
        Assert.True(Quaternion.Dot(rearBefore, rear.LocalRotation) < 0.99f, "the rear wheel did not turn");
        Assert.True(Quaternion.Dot(frontBefore, front.LocalRotation) < 0.99f, "the front wheel did not turn");
        _bed.Host.RunSeconds(0.9f);
        var moved = act.Node.Position - start;
        if (!realMove) Assert.Equal(Vector3.Zero, moved);
        else
        {
            // One second of travel is speed times SpeedMoveScale, along z as the bike is placed
            // unrotated. Precision 0 rounds both sides to whole units, which leaves room for frame
            // stepping.
            Assert.Equal(36f * _bed.Common.SpeedMoveScale, moved.Z, 0);
            Assert.Equal(0f, moved.X, 3);
            Assert.Equal(0f, moved.Y, 3);
        }
        Assert.False(act.myBike!.isRiding);
    }

    [Fact]
    public void Standing_still_the_wheels_do_not_turn()
    {
        var act = Stage(speed: 0f);
        var rear = act.skinLoader!.RearWheelView!.Node;
        var before = rear.LocalRotation;
        _bed.Host.RunSeconds(0.5f);
        Assert.True(Quaternion.Dot(before, rear.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Without_a_rider_none_is_made_and_the_rig_still_poses_its_pivots_from_the_wheelie_control()
    {
        var act = Stage(rider: false, speed: 30f);
        Assert.Null(act.myRacer);
        // Inactive children are searched as well, so a rider that was made and then hidden would
        // also fail the test.
        Assert.Null(act.SceneObject.GetComponentInChildren<Racer>(includeInactive: true));
        var pivot = act.bikeRiggingPivot!;
        act.wheelieControl = 0f;
        _bed.Host.RunSeconds(0.5f);
        // Both positions are copied as values here, which keeps the low pose for comparison after
        // the pivots move.
        var low = (pivot.VaiPivot!.Position, pivot.MongPivot!.Position);

        act.wheelieControl = 1f;
        _bed.Host.RunSeconds(0.5f);
        Assert.Equal(1f, pivot.currentWheelieValue, 3);
        // The two distances are added, so movement of either pivot is enough to pass the limit of
        // 0.05.
        Assert.True(Vector3.Distance(low.Item1, pivot.VaiPivot.Position) + Vector3.Distance(low.Item2, pivot.MongPivot.Position) > 0.05f,
            "the rider's pivots did not move with the wheelie control");
        Assert.Equal(30f, pivot.currentSpeed);
    }

    [Fact]
    public void A_rider_follows_the_rig_in_the_authored_outfit_or_in_a_random_one_that_is_stored()
    {
        // The indices differ from part to part, so an outfit that mixed up its lists would not
        // show 1, 2, 0, 1, 0.
        var fixedOutfit = new RacerOutfitInformations { helmetIndex = 1, shirtIndex = 2, handIndex = 0, pantIndex = 1, shoesIndex = 0 };
        var act = Stage(setUp: a => a.OutfitInf = fixedOutfit);
        var rider = act.myRacer!;
        Assert.Same(act.bikeRiggingPivot, rider.BikeRiggingPivot);
        _bed.Host.RunFrame();
        Assert.Equal(act.bikeRiggingPivot!.MongPivot!.Position, rider.Node.Position);
        var outfit = rider.GetComponent<RacerOutfit>()!;
        Assert.Equal(new[] { 1, 2, 0, 1, 0 }, Shown(outfit));
        // The authored record must remain the very same object, not be replaced by a drawn one.
        Assert.Same(fixedOutfit, act.OutfitInf);

        var draws = new HashSet<string>();
        for (var i = 0; i < 6; i++)
        {
            var random = Stage(setUp: a => a.randomOutfit = true);
            var o = random.myRacer!.GetComponent<RacerOutfit>()!;
            var inf = random.OutfitInf;
            int[] drawn = [inf.helmetIndex, inf.shirtIndex, inf.handIndex, inf.pantIndex, inf.shoesIndex];
            // The drawn indices are written back to OutfitInf, and what is stored must match what
            // is shown.
            Assert.Equal(drawn, Shown(o));
            Assert.True(inf.helmetIndex < o.HelmetCount && inf.shirtIndex < o.ShirtCount && inf.handIndex < o.HandCount
                && inf.pantIndex < o.PantCount && inf.shoesIndex < o.ShoesCount);
            draws.Add(string.Join(",", drawn));
        }
        // The authored outfit above needs at least 2 helmets, 3 shirts and 2 pants, so there are
        // 12 combinations or more. With even, independent draws, six equal outfits would come up
        // at most once in 12^5 = 248,832 runs.
        Assert.True(draws.Count > 1, "six random riders all wore the same outfit");
    }

    /// <summary>
    /// Index 2 exists and is used as it is. Index 5 lies past the end and -1 before the start; both
    /// show version 0 and log the index that was asked for.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(5, 0, true)]
    [InlineData(-1, 0, true)]
    public void The_skin_shown_is_the_chosen_version_of_the_bike_data_and_a_missing_one_falls_back_to_the_first(int skinIndex, int shown, bool warned)
    {
        var data = _bed.Catalogue.bikeLists[1].bikeSaveData.bikeData;
        var act = Stage(index: 1, setUp: a => a.skinIndex = skinIndex);
        Assert.Same(data.skinVersions[shown], act.myBike!.skinInfs);
        Assert.Equal(warned, Log.Recent.Any(l => l.Contains($"there is no skin version {skinIndex}")));
    }

    /// <summary>
    /// The order is helmet, shirt, hand, pant, shoes, and the expected arrays above rely on it.
    /// </summary>
    private static int[] Shown(RacerOutfit o) =>
        [Active(o.HelmetLists), Active(o.ShirtLists), Active(o.HandLists), Active(o.PantLists), Active(o.ShoesLists)];

    /// <summary>
    /// Gives the position of the first active variant, or -1 when none is active, which no valid
    /// index equals.
    /// </summary>
    private static int Active(List<SceneObject> variants) => variants.FindIndex(v => v.ActiveSelf);
}
