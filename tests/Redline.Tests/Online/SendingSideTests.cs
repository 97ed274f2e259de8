// What this device sends, checked on the other device: the eleven streamed values of a real ride, and when the room search goes out.
using System.Diagnostics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using RideBike = Redline.Game.Bike.Bike;
using Redline.Game.Online;
using Redline.Game.Player;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Tools;
using Xunit;
using Redline.Relay.Protocol;

namespace Redline.Tests.Online;

[Collection(WallPacedService.Name)]
public sealed class SendingSideTests : IDisposable
{
    private readonly OnlineTestBed _bed = new(autopilot: AutopilotStyle.Fall);

    public void Dispose() => _bed.Dispose();

    /// <summary>Equal; a rotation travels as its three smallest components, the fourth rebuilt on arrival.</summary>
    private static bool Same(object own, object sent) => own is System.Numerics.Quaternion a && sent is System.Numerics.Quaternion b
        ? MathF.Abs(System.Numerics.Quaternion.Dot(System.Numerics.Quaternion.Normalize(a), b)) > 1f - 1e-5f
        : own.Equals(sent);

    /// <summary>Four of the values travel at half precision, which is all their effects need.</summary>
    private static float H(float value) => (float)(Half)value;

    /// <summary>The eleven values in stream order: as the other device reads them from a frame, and as this device's bike has them.</summary>
    private static readonly (string Name, Func<StreamFrame, object> Sent, Func<RideBike, BikeInputInterface, object> Own)[] Streamed =
    [
        ("throttle", f => f.Acceleration, (_, i) => i.Acceleration),
        ("clutch", f => f.Cluth, (_, i) => i.Cluth),
        ("wheelie input", f => f.WheelieValue, (_, i) => H(i.WheelieValue)),
        ("is wheelie", f => f.IsWheelie, (b, _) => b.isWheelie),
        ("speed", f => f.CurrentSpeed, (b, _) => b.transmission.currentSpeed),
        ("rear stiffness", f => f.CurrentStiffness, (b, _) => H(b.rearStiffness.currentStiffness)),
        ("engine rpm", f => f.EffectRpm, (b, _) => H(b.engine.effectRPM)),
        ("speed on target speed", f => f.CurrentSpeedOnTargetSpeed, (b, _) => H(b.transmission.currentSpeedOnTargetSpeed)),
        ("pitch", f => f.PitchAngle, (b, _) => b.currentPitchAngle),
        ("position", f => f.BikePosition, (b, _) => b.Node.Position),
        ("rotation", f => f.BikeQuaternion, (b, _) => b.Node.Rotation),
    ];

    [Fact]
    public void Every_frame_the_other_device_gets_carries_all_eleven_values_of_this_bike_as_they_were_when_it_was_sent()
    {
        var (peer, _) = _bed.RaceAgainstPeer();
        var mine = (NetworkPlayerController)GameplayInitialize.Instance!.minePlayerController!;
        var mineId = mine.GetComponent<NetworkView>()!.ObjectId;
        // The bike's state at the end of every frame, after the stream was written in the frame's service step.
        var states = new List<object[]>();
        _bed.Runtime.AddServicePump(() =>
        {
            if (mine.myBike is { IsDestroyed: false } bike && GamePlay_IO.Instance is { } io)
                states.Add(Streamed.Select(v => v.Own(bike, io.BikeInput)).ToArray());
        });

        // Frames sent before the states were kept are left out.
        _bed.RunSeconds(0.3f);
        var earlier = peer.Frames.Count;
        // Charging on the line, the launch, a wheelie that goes over, the fall.
        _bed.RunUntil(() => mine.isFalling, "the fall", wallSeconds: 40);
        _bed.RunSeconds(0.5f);

        var received = peer.Frames.Skip(earlier).Where(f => f.Id == mineId).Select(f => Streamed.Select(v => v.Sent(f.Frame)).ToArray()).ToList();
        Assert.True(received.Count > 10, $"only {received.Count} frames arrived");
        // Each frame is one of the bike's states, in order: found by all eleven values at once.
        var at = 0;
        foreach (var frame in received)
        {
            var found = states.FindIndex(at, s => s.Zip(frame).All(p => Same(p.First, p.Second)));
            Assert.True(found >= 0, "a frame matches no state of the bike: " + string.Join(", ", Streamed.Select((v, i) => $"{v.Name} {frame[i]}")));
            at = found;
        }
        // And every value changed during the ride, so none could pass as a constant.
        for (var i = 0; i < Streamed.Length; i++)
            Assert.True(received.Select(r => r[i]).Distinct().Count() > 1, $"the {Streamed[i].Name} never changed in {received.Count} frames");
    }

    [Fact]
    public void The_room_search_goes_out_half_a_second_after_the_lobby_is_joined_on_the_wall_clock_too()
    {
        var room = _bed.Connector.Room!;
        double? lobbyWall = null, searchWall = null;
        float? lobbyGame = null, searchGame = null;
        var clock = Stopwatch.StartNew();
        room.JoinedLobby += () => (lobbyWall, lobbyGame) = (clock.Elapsed.TotalSeconds, _bed.Runtime.Time.Time);

        _bed.Matchmake(0);
        // Frames at the wall's pace, as a real device runs them. The search is out in the frame that sends it (the
        // client has a request in flight from then on), whenever the service's answer comes.
        long frames = 0;
        while (searchWall is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "no room search within 30 s");
            _bed.RunFrame();
            frames++;
            if (lobbyGame is not null && !room.IsConnectedAndReady) (searchWall, searchGame) = (clock.Elapsed.TotalSeconds, _bed.Runtime.Time.Time);
            var ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        _bed.RunUntil(() => room.InRoom, "the room the search made");

        // Half a second, as the player sees it: not the constant, which the test would follow wherever it went.
        Assert.InRange(searchGame!.Value - lobbyGame!.Value, 0.5f, 0.6f);
        // Never sooner on the wall (a loaded machine may run its frames late, never early).
        Assert.InRange(searchWall.Value - lobbyWall!.Value, 0.48, 5.0);
    }
}
