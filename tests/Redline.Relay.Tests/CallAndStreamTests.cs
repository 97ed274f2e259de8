// Remote calls in their four modes and the state stream, between real clients over loopback.
using System.Numerics;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

[Xunit.Collection(TimedAndWeighed.Name)]
public sealed class CallAndStreamTests : IAsyncLifetime
{
    private const int SceneObject = 1;
    private TestServer _server = null!;
    /// <summary>
    /// Fragments of server log lines a test provokes on purpose. A test adds them before it ends,
    /// since DisposeAsync reads the list.
    /// </summary>
    private readonly List<string> _expectedLog = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The log is read before the server goes down, but asserted only after, so a failed check
        // still leaves no server running.
        var unexpected = _server.UnexpectedLines(_expectedLog.ToArray());
        await _server.DisposeAsync();
        Assert.Empty(unexpected);
    }

    /// <summary>
    /// Both clients ask for the same track and so meet in one room. Waiting for "entered" on the
    /// first makes sure the pair is complete before either sends.
    /// </summary>
    private async Task<(RoomEvents A, RoomEvents B)> PairAsync()
    {
        var a = await RoomTests.MatchmakeAsync(_server, track: 1);
        var b = await RoomTests.MatchmakeAsync(_server, track: 1);
        await Drive.Until(() => a.Has("entered"), a.Client);
        return (a, b);
    }

    [Fact]
    public async Task Buffered_calls_reach_a_later_joiner_before_live_traffic_and_in_order()
    {
        var host = await RoomTests.CreateFriendRoomAsync(_server, "700100");
        host.Client.Rpc(SceneObject, "OnReceivedOtherPlayerData", RpcTarget.OthersBuffered, "{\"Na\":\"A\"}");
        host.Client.Rpc(SceneObject, "Second", RpcTarget.AllBufferedViaServer, 2);
        // Sent to Others without buffering while the host is alone, so it must be missing from
        // what the friend gets.
        host.Client.Rpc(SceneObject, "NotKept", RpcTarget.Others, 0);
        host.Client.Rpc(SceneObject, "Third", RpcTarget.OthersBuffered, 3.5f);
        // AllBufferedViaServer also comes back to its sender, so seeing Second here shows that the
        // server has handled it, and the call sent before it.
        await Drive.Until(() => host.Has("call Second"), host.Client);

        var friend = new RoomEvents(await _server.ConnectAsync());
        // Live traffic that the host sends as soon as it sees the friend enter must come after the kept calls.
        host.Client.PlayerEntered += _ => host.Client.Rpc(SceneObject, "Live", RpcTarget.Others, 4);
        await RoomTests.JoinByNameAsync(_server, "700100", friend);
        await Drive.Until(() => friend.Has("call Live"), friend.Client, host.Client);

        // Drops everything up to and including the "joined" line, leaving just what arrived after
        // the join: three kept calls, then the live one.
        var afterJoin = friend.Lines.SkipWhile(l => !l.StartsWith("joined")).Skip(1).ToArray();
        Assert.Equal(["call OnReceivedOtherPlayerData {\"Na\":\"A\"}", "call Second 2", "call Third 3.5", "call Live 4"], afterJoin);
    }

    [Fact]
    public async Task Calls_to_all_via_the_server_sent_at_once_from_both_run_in_one_order_on_both()
    {
        var (a, b) = await PairAsync();
        for (var i = 0; i < 40; i++)
        {
            a.Client.Rpc(SceneObject, "A", RpcTarget.AllViaServer, i);
            b.Client.Rpc(SceneObject, "B", RpcTarget.AllViaServer, i);
        }
        // Calls sent via the server run on their sender too, so each client ends with 40 of its
        // own and 40 of the other's.
        await Drive.Until(() => a.Calls().Length == 80 && b.Calls().Length == 80, a.Client, b.Client);
        Assert.Equal(a.Calls(), b.Calls());
        // Each sender's own calls keep the order it made them.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "A " + i), a.Calls().Where(c => c.StartsWith('A')));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "B " + i), a.Calls().Where(c => c.StartsWith('B')));
    }

    [Fact]
    public async Task Calls_to_the_others_do_not_run_on_the_sender_and_carry_their_arguments()
    {
        var (a, b) = await PairAsync();
        var received = new List<RemoteCall>();
        b.Client.CallReceived += received.Add;
        a.Client.Rpc(SceneObject, "ReceivedFinishSignal", RpcTarget.Others, 41.25f, 187.5f);
        await Drive.Until(() => received.Count == 1, b.Client);
        var call = received[0];
        Assert.Equal(("ReceivedFinishSignal", SceneObject, a.Client.LocalActor), (call.Method, call.ObjectId, call.SenderActor));
        Assert.Equal((41.25f, 187.5f), (call.GetFloat(0), call.GetFloat(1)));

        // A marker that does come back to the sender. Once it has arrived, an earlier call wrongly
        // echoed would have shown up as well, so its absence below means something.
        a.Client.Rpc(SceneObject, "Marker", RpcTarget.AllViaServer);
        await Drive.Until(() => a.Has("call Marker"), a.Client);
        Assert.DoesNotContain(a.Lines, l => l.StartsWith("call ReceivedFinishSignal"));
    }

    [Fact]
    public async Task The_room_buffer_is_bounded_and_a_call_past_it_is_refused_with_a_report()
    {
        // Swaps the server from InitializeAsync for one with a buffer of three calls; DisposeAsync
        // then checks and closes this one.
        await _server.DisposeAsync();
        _server = await TestServer.StartAsync(o => o.BufferedCallsPerRoom = 3);
        _expectedLog.Add("BufferFull");
        var host = await RoomTests.CreateFriendRoomAsync(_server, "800200");
        // Calls 0, 1 and 2 fill the buffer and call 3 is refused, so the friend later finds Kept 0
        // to Kept 2 only.
        for (var i = 0; i < 4; i++) host.Client.Rpc(SceneObject, "Kept", RpcTarget.OthersBuffered, i);
        await Drive.Until(() => host.Has("refused Call " + RelayErrorCode.BufferFull), host.Client);

        var friend = await RoomTests.JoinByNameAsync(_server, "800200");
        // An unbuffered last call: when it arrives, the kept calls sent ahead of it have arrived
        // too.
        host.Client.Rpc(SceneObject, "End", RpcTarget.Others);
        await Drive.Until(() => friend.Has("call End"), friend.Client);
        Assert.Equal(["Kept 0", "Kept 1", "Kept 2", "End"], friend.Calls());
    }

    [Fact]
    public async Task Stream_frames_reach_the_other_with_the_values_the_owner_wrote()
    {
        var (a, b) = await PairAsync();
        var bike = a.Client.Instantiate("bike")!;
        var written = Sample(speed: 31.5f);
        // The client asks this writer for a frame whenever it is due to send one, so pumping a is
        // enough to make frames flow.
        a.Client.SetStreamWriter(bike.ObjectId, (ref StreamFrame f) => f = written);
        await Drive.Until(() => b.Frames.Count > 0, a.Client, b.Client);
        var (id, frame) = b.Frames[0];
        Assert.Equal(bike.ObjectId, id);
        Assert.Equal(written.CurrentSpeed, frame.CurrentSpeed);
        Assert.Equal(written.BikePosition, frame.BikePosition);
        // Two unit quaternions with the same values have a dot product of 1; the threshold
        // tolerates a tiny loss of precision on the way.
        Assert.True(Quaternion.Dot(written.BikeQuaternion, frame.BikeQuaternion) > 0.99999f);
        Assert.Equal((true, false, true), (frame.Acceleration, frame.Cluth, frame.IsWheelie));
    }

    [Fact]
    public async Task A_frame_for_an_object_the_sender_does_not_own_is_dropped()
    {
        _expectedLog.Add("NotOwner");
        var host = await RoomTests.CreateFriendRoomAsync(_server, "330033", capacity: 3);
        var forger = await RoomTests.JoinByNameAsync(_server, "330033");
        var watcher = await RoomTests.JoinByNameAsync(_server, "330033");
        var bike = host.Client.Instantiate("bike")!;
        // Both clients must know the bike first, so that a frame missing at the watcher cannot be
        // put down to an unknown object.
        await Drive.Until(() => forger.Client.Objects.ContainsKey(bike.ObjectId) && watcher.Client.Objects.ContainsKey(bike.ObjectId),
            forger.Client, watcher.Client);

        // Back to back, the forged frames of one object go out as the latest one only.
        for (var i = 0; i < 5; i++) forger.Client.SendFrame(bike.ObjectId, Sample(speed: 999f));
        await Drive.Until(() => _server.Host.Metrics.Drops(Server.DropReason.NotOwner) >= 1, forger.Client);
        // Sent only after the server has counted the drop. The speeds tell the frames apart: 999
        // is forged, 12 is the owner's.
        host.Client.SendFrame(bike.ObjectId, Sample(speed: 12f));
        await Drive.Until(() => watcher.Frames.Count > 0, watcher.Client);
        Assert.All(watcher.Frames, f => Assert.Equal(12f, f.Frame.CurrentSpeed));
        Assert.Single(_server.Log, l => l.Contains("NotOwner"));
    }

    [Fact]
    public async Task A_reader_that_stops_reading_for_two_seconds_then_gets_the_latest_frame_not_a_backlog()
    {
        var (a, b) = await PairAsync();
        var bike = a.Client.Instantiate("bike")!;
        var tick = 0;
        // Speed doubles as a serial number, rising by one with each frame written, so the reader
        // can tell how fresh a frame is.
        a.Client.SetStreamWriter(bike.ObjectId, (ref StreamFrame f) => f = Sample(speed: ++tick));
        await Drive.Until(() => b.Frames.Count > 0, a.Client, b.Client);

        // b's main loop stalls (a scene load): only a keeps running its frames.
        await Drive.For(TimeSpan.FromSeconds(2), a.Client);
        var sent = tick;
        // Confirms that a kept sending during the stall; without this, a single frame at b would
        // prove nothing.
        Assert.InRange(sent, 40, 80);
        // Removes the frames b handled before the stall, so the single dispatch below accounts for
        // whatever is left.
        b.Frames.Clear();
        b.Client.DispatchReports();
        var (_, frame) = Assert.Single(b.Frames);
        // Allows for the last few frames still being on their way: with 60 sent, a speed from 57
        // to 60 passes.
        Assert.InRange(frame.CurrentSpeed, sent - 3, sent);
    }

    /// <summary>
    /// Cluth is left at its default of false between two flags that are true, so flags mixed up in
    /// transit show in the comparison.
    /// </summary>
    internal static StreamFrame Sample(float speed) => new()
    {
        Acceleration = true,
        IsWheelie = true,
        WheelieValue = 0.5f,
        CurrentSpeed = speed,
        CurrentStiffness = 0.8f,
        EffectRpm = 0.75f,
        CurrentSpeedOnTargetSpeed = 0.9f,
        PitchAngle = -12.5f,
        BikePosition = new Vector3(1.5f, 0.25f, 1234.5f),
        BikeQuaternion = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.1f, -0.2f, 0.05f)),
    };
}
