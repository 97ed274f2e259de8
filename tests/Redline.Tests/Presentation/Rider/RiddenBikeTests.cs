// A built bike with its rider, ridden and stopped through the skin loader and the rig: poses resolve, hands and feet land.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Models;
using Xunit;

namespace Redline.Tests.Presentation.Rider;

/// <summary>
/// Puts the factory-built bike, skin loader, rig and rider together and plays a ride followed by a
/// stop. The constructor lays a road whose top is at height 0, which the standing foot needs to
/// land on. In the test a frame hook feeds one shared speed to the loader and the rig, and the
/// bones are measured once the poses have had time to settle.
/// </summary>
public sealed class RiddenBikeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public RiddenBikeTests()
    {
        Log.ClearRecent();
        RiderTemplates.Register(_host.Runtime.Resources);
        var road = _host.Runtime.CreateObject("road");
        road.Tag = WheelTrigger.RoadTag;
        var box = road.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 2f, 400f);
        box.Center = new Vector3(0, -1f, 0);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Hints => new() { "twoStroke125", "fourStroke250", "fourStroke450", "auto150" };

    [Theory]
    [MemberData(nameof(Hints))]
    public void Riding_then_stopping_puts_hands_on_the_grips_feet_on_the_pegs_then_the_right_foot_on_the_ground(string hint)
    {
        var bike = _host.Runtime.CreateObject("bike");
        bike.Node.Position = new Vector3(0, 0, 30f);
        var nodes = BikeModelFactory.Build(bike, BikeModelStyle.FromHint(hint));
        var racer = _host.Runtime.Resources.Instantiate(RiderTemplates.RacerObject, bike)!.GetComponent<Racer>()!;
        var input = new BikeInputInterface { Acceleration = true };
        var rig = nodes.RiggingPivot;
        var loader = nodes.SkinLoader;
        // Rig and loader share one input object, assigned before either is initialised, so
        // releasing the throttle later reaches both.
        rig.inputInterface = input;
        loader.InputInterface = input;
        rig.BikeRiggingInitialize();
        loader.SkinLoaderInitialize(new Redline.Game.Data.BikeSkinInformations());
        racer.SetToRiding(rig);
        var speed = 40f;
        // The lambda captures the speed variable itself, not its value, so setting speed to 0
        // further down changes what later frames receive.
        bike.AddComponent<Presentation.FrameHook>().Each = () =>
        {
            loader.speed = speed;
            loader.SkinLoaderUpdate();
            rig.currentSpeed = speed;
            rig.BikeRiggingUpdate(bike.Node);
        };
        _host.RunSeconds(2f);

        var body = racer.GetComponent<RacerBody>()!;
        Assert.True(Vector3.Distance(body.BonePosition(RacerBone.HandRight), rig.TayPhaiPivot!.Position) < 0.01f, "right hand on its grip");
        Assert.True(Vector3.Distance(body.BonePosition(RacerBone.HandLeft), rig.TayTraiPivot!.Position) < 0.01f, "left hand on its grip");
        Assert.True(Vector3.Distance(body.BonePosition(RacerBone.FootLeft), rig.ChanTraiPivot!.Position) < 0.01f, "left foot on its peg");
        Assert.True(Vector3.Distance(body.BonePosition(RacerBone.FootRight), rig.ChanPhaiPivot!.Position) < 0.01f, "right foot on its peg");

        speed = 0f;
        input.Acceleration = false;
        _host.RunSeconds(1.5f);
        var ankle = body.BonePosition(RacerBone.FootRight);
        // The road top is at 0, so the ankle's height should equal the stand offset's Y alone,
        // here compared after rounding to one decimal.
        Assert.Equal(rig.Stand_IKoffset_Distance.Y, ankle.Y, 1);
        // The rider's right is -x, as the bike faces +z and stands at x = 0.
        Assert.True(ankle.X < -1.5f, "the right foot goes down beside the bike");
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("warning") || l.StartsWith("error"));
    }
}
