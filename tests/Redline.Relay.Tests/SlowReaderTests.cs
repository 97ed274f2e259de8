// A peer that stops reading: its reliable queue is bounded, and past the bound it is disconnected with a log
// line while the sender goes on.
using System.Diagnostics;
using Redline.Relay.Server;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Floods a room member that has stopped reading and checks that the server drops that member while
/// the sender stays connected. An ordinary client creates the room and sends, and a raw hub client
/// joins and then stalls. The drop is followed through the server's metrics, the sender's reports
/// and the log.
/// </summary>
public sealed class SlowReaderTests
{
    [Fact]
    public async Task A_reader_that_overflows_its_reliable_queue_is_disconnected_with_one_log_line()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.ReliableQueueLimit = 32;
            // The call limits are set far above what the loop below can send, so the sender's own
            // rate does not end the flood before the queue overflows.
            o.CallsPerSecond = 1_000_000;
            o.CallBurst = 1_000_000;
        });
        var sender = await RoomTests.CreateFriendRoomAsync(server, "616161");
        await using var stalled = await RawHubClient.ConnectAsync(server.Address, RelayMethods.RelayPath);
        await stalled.InvokeAsync("J", "616161");
        await Drive.Until(() => sender.Has("entered"), sender.Client);
        stalled.StopReading();

        var payload = new string('x', 3000);
        var clock = Stopwatch.StartNew();
        while (server.Host.Metrics.Drops(DropReason.QueueOverflow) == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the stalled reader was never dropped");
            for (var i = 0; i < 5; i++) sender.Client.Rpc(1, "Big", RpcTarget.Others, payload);
            sender.Client.DispatchReports();
            await Task.Delay(1);
        }
        await Drive.Until(() => sender.Has("left"), sender.Client);
        await Drive.Until(() => server.Host.Metrics.Connections == 1, sender.Client);
        Assert.True(sender.Client.IsConnected);
        Assert.Single(server.Log, l => l.Contains("does not read its messages"));
        // The stalled client has to read again before it can notice that its connection was
        // closed.
        stalled.ResumeReading();
        Assert.True(await stalled.WaitClosedAsync(TimeSpan.FromSeconds(5)));
        Assert.Empty(server.UnexpectedLines("does not read its messages"));
    }
}
