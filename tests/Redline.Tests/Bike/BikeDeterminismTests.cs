// A scripted ride through the real bike, physics and effects ends bit-identical every time, as replays and races need.
using System.Numerics;
using Redline.Game.Bike.Simulation;
using Xunit;

namespace Redline.Tests.Bike;

public sealed class BikeDeterminismTests
{
    /// <summary>Launch, a wheelie held and let go, a fall, a respawn and a second launch.</summary>
    private static (Vector3 Position, Quaternion Rotation, float Speed, int Gear, float Seat) ScriptedRun(int index)
    {
        using var bed = new BikeTestBed();
        var (bike, rider) = bed.Ride(index);
        var frame = 0;
        rider.BeforeFrame = r =>
        {
            frame++;
            r.Input.Acceleration = frame is < 500 or > 620;
            r.Input.Cluth = frame < 60;
            var held = frame is > 150 and < 200;
            r.Input.WheelieValue = SimMath.Approach(r.Input.WheelieValue, held ? 1f : 0f, (held ? 3f : 6f) / 60f);
            if (frame == 420) r.Bike.SetToFallOff();
            if (frame == 600) r.Bike.AfterFallOffRespawn();
        };
        bed.Host.RunFrames(900);
        return (bike.Node.Position, bike.Node.Rotation, bike.realMoveSpeed, bike.transmission.currentGear, bike.stabilityVaribles.currentSeatHeight);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_same_scripted_ride_ends_in_the_same_state_to_the_last_bit(int index)
    {
        var first = ScriptedRun(index);
        var second = ScriptedRun(index);

        Assert.Equal(first, second);
        Assert.True(first.Position.Z > 500f, $"rode to {first.Position.Z}");
    }
}
