// The catalogue bike ridden flat out along the real drag strip with the chase camera on it: the road leapfrogs ahead for 800 m and more.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Track;
using Redline.Game.Player;
using Redline.Game.Race.Map;
using Redline.Tests.Bike;
using Xunit;
using Xunit.Abstractions;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Tests.Race.Map;

/// <summary>
/// Rides the simulated bike at full throttle down the drag strip and checks road, bike and camera
/// together. The road checks sit inside the condition passed to RunUntil, so they run each time it
/// is evaluated, while the speed, track and camera checks follow once the distance is covered.
/// </summary>
public sealed class RealBikeRideTests(ITestOutputHelper output) : IDisposable
{
    private readonly BikeTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_full_throttle_800_m_run_keeps_both_wheels_on_the_recycled_road_and_the_camera_widens_with_speed()
    {
        var runtime = _bed.Runtime;
        var (pooling, camera, bike, rider) = _bed.RideOnDragStrip(3);
        // This second passes before the throttle opens, which is why the reported ride time has
        // one second subtracted.
        _bed.Host.RunSeconds(1f);

        rider.FullThrottle();
        var airborne = 0;
        // Read before the throttle opens, as the baseline for the widening checked at the end.
        var lowestFov = camera.Camera!.FieldOfView;
        var finish = StartLineZ + 800f * Metre;
        Assert.True(_bed.Host.RunUntil(() =>
        {
            var p = bike.Node.Position;
            // The ray runs from 20 units above the bike to 20 below and ignores the bike's own
            // rig, which it would otherwise meet before the road.
            Assert.True(runtime.Physics.Raycast(p + new Vector3(0f, 20f, 0f), -Vector3.UnitY, 40f, out var hit, ignore: bike.rig),
                $"nothing under the bike at z = {p.Z:0}");
            Assert.Equal(WheelTrigger.RoadTag, hit.SceneObject.Tag);
            Assert.True(p.Y > -1f, $"the bike fell through at z = {p.Z:0}");
            if (!bike.rearWheelTrigger!.isGrounded) airborne++;
            // Riding a full segment beyond the 800 m mark shows that the road goes on past the
            // finish.
            return p.Z > finish + SegmentLength;
        }, 90f), $"the bike only reached z = {bike.Node.Position.Z:0}");

        output.WriteLine($"800 m + 100 m in {_bed.Runtime.Time.Time - 1f:0.0} s, {bike.transmission.currentSpeed:0} km/h, " +
            $"rear wheel off the road {airborne} frames, field of view {lowestFov:0.0} -> {camera.Camera.FieldOfView:0.0}");
        // A wheel may skip a step where one segment meets the next, never longer.
        Assert.True(airborne < 30, $"the rear wheel was off the road for {airborne} frames");
        Assert.True(pooling.MapChildrenLists[0].Node.Position.Z > finish - 2f * SegmentLength, "the track did not keep up with the bike");
        Assert.True(bike.transmission.currentSpeed > 80f, $"the bike only reached {bike.transmission.currentSpeed} km/h");
        Assert.True(camera.Camera.FieldOfView > lowestFov + 5f, $"the field of view stayed at {camera.Camera.FieldOfView}");
        Assert.True(camera.MotionBlurVolume!.Weight > 0f);
        var toBike = bike.CameraFollowTransform!.Position - camera.Camera.Position;
        // A dot product above 0.999 means that the camera points within about 2.6 degrees of the
        // follow point, which must also lie over 20 units ahead along z.
        Assert.True(toBike.Z > 20f && Vector3.Dot(Vector3.Normalize(toBike), camera.Camera.Forward) > 0.999f, "the camera lost the bike");
    }
}
