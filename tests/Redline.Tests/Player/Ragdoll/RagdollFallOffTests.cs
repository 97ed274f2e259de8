// A wheelie looped past the fall-off pitch on the real track: the ragdoll leaves the bike in one piece and comes to rest on the road.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Track;
using Redline.Game.Player;
using Redline.Game.Race.Map;
using Redline.Tests.Bike;
using Xunit;
using Xunit.Abstractions;

namespace Redline.Tests.Player.RagdollPhysics;

public sealed class RagdollFallOffTests(ITestOutputHelper output) : IDisposable
{
    private readonly BikeTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_rider_thrown_off_a_looped_wheelie_tumbles_to_rest_on_the_road_while_the_camera_follows()
    {
        var runtime = _bed.Runtime;
        RagdollTemplates.Register(runtime.Resources);
        var (pooling, camera, bike, rider) = _bed.RideOnDragStrip(3);
        var ragdollObject = runtime.Resources.Instantiate(RagdollTemplates.RagDollObject, bike.SceneObject.Parent)!;
        ragdollObject.SetActive(false);
        var ragdoll = ragdollObject.GetComponent<Ragdoll>()!;
        _bed.Host.RunSeconds(1f);

        // Hold the throttle and pull the wheelie until the bike stands past 85 degrees, as a rider who overdoes it.
        rider.FullThrottle();
        Assert.True(_bed.Host.RunUntil(() => bike.transmission.currentSpeed > 70f, 20f), "the bike never got going");
        rider.Input.WheelieValue = 1f;
        var looped = _bed.Host.RunUntil(() => bike.currentPitchAngle <= -85f, 15f);
        var speed = bike.transmission.currentSpeed;
        output.WriteLine($"{(looped ? "looped over" : "no loop; fell anyway")} at {speed:0} km/h, z = {bike.Node.Position.Z:0}");

        // The local controller's fall-off, in its order.
        bike.SetToFallOff();
        bike.SceneObject.Tag = "Untagged";
        rider.Idle();
        ragdoll.ShowAt(bike.RagdollTransform!, speed);
        camera.SetFollowRagdoll(ragdoll);
        var rear = pooling.MapChildrenLists[0];
        var rearZ = rear.Node.Position.Z;
        var fellAt = bike.FallOffPosition;

        var fastest = 0f;
        var rested = _bed.Host.RunUntil(() =>
        {
            foreach (var body in ragdoll.Bodies)
            {
                fastest = MathF.Max(fastest, body.Velocity.Length());
                Assert.True(body.Node.Position.Y > -0.3f, $"{body.Name} went into the road");
            }
            Assert.Equal(0f, camera.MotionBlurVolume!.Weight);
            return ragdoll.IsAtRest;
        }, 15f);
        var pelvis = ragdoll.mainRig!.Node.Position;
        output.WriteLine($"rested {rested} after {_bed.Runtime.Time.Time:0.0} s at {pelvis}, {(pelvis.Z - fellAt.Z) / 5f:0.0} m on, fastest limb {fastest:0}");

        Assert.True(rested, $"the ragdoll was still moving at {pelvis}");
        // From just above the road surface, so the ray starts inside any limb lying there and sees only what is under it.
        Assert.True(_bed.Runtime.Physics.Raycast(new Vector3(pelvis.X, 0.05f, pelvis.Z), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(Game.Bike.Simulation.WheelTrigger.RoadTag, hit.SceneObject.Tag);
        Assert.InRange(pelvis.Y, 0f, 1.5f);
        Assert.True(pelvis.Z > fellAt.Z, "the rider went backwards");
        // One piece: nothing was flung faster than the bike was going (1 km/h is 1.39 units a second).
        Assert.True(fastest < speed * 1.39f + 40f, $"a limb flew at {fastest} units/s");
        // The fallen bike, untagged, did not advance the track; the camera rides with the ragdoll.
        Assert.Same(rear, pooling.MapChildrenLists[0]);
        Assert.Equal(rearZ, rear.Node.Position.Z);
        Assert.Same(ragdoll.mainRig.SceneObject, camera.listener!.SceneObject.Parent);
        Assert.True(Vector3.Distance(ragdoll.mainRig.Node.Position + camera.OffSetPosition, camera.Node.Position) < 1e-3f);
    }
}
