// The chat under hostile listeners and posters: readers that stop reading hold up nobody and are dropped with
// few log lines; an over-long post is refused with its reason and the connection stays.
using System.Diagnostics;
using Redline.Relay.Server;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class ChatFanOutTests
{
    [Fact]
    public async Task Twenty_readers_that_never_read_hold_up_neither_the_listener_nor_the_poster_and_are_dropped_with_few_log_lines()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.ChatPostsPerSecond = 1_000_000;
            o.ChatBurst = 1_000_000;
            o.ChatQueueLimit = 16;
        });
        var stalled = new List<RawHubClient>();
        for (var i = 0; i < 20; i++)
        {
            var raw = await RawHubClient.ConnectAsync(server.Address, RelayMethods.ChatPath, "user=stalled" + i);
            await raw.InvokeAsync(RelayMethods.Subscribe, new object?[] { new[] { "Side Channel" } });
            stalled.Add(raw);
        }
        var listener = await server.ConnectChatAsync("listener");
        var heard = new List<string>();
        listener.MessagesReceived += (_, _, texts) => heard.AddRange(texts);
        var subscribed = false;
        listener.Subscribed += _ => subscribed = true;
        listener.Subscribe("Side Channel");
        // A proven poster (only those may post), on a channel whose posts go out as they came.
        var poster = await server.ConnectChatAsync("poster");
        var posterSubscribed = false;
        poster.Subscribed += _ => posterSubscribed = true;
        poster.Subscribe("Side Channel");
        await Drive.Until(() => subscribed && posterSubscribed, listener.DispatchReports, poster.DispatchReports);
        await Drive.Until(() => stalled.All(r => r.MessagesReceived > 0), listener.DispatchReports); // their subscription answers
        foreach (var raw in stalled) raw.StopReading();

        // Posts as big as the chat takes, until every stalled reader has been dropped; the listener hears each batch
        // before the next goes out, so a listener held up by the stalled ones would stop the loop.
        var filler = new string('x', 1000);
        var sent = 0;
        var clock = Stopwatch.StartNew();
        while (server.Host.Metrics.Drops(DropReason.QueueOverflow) < 20)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"only {server.Host.Metrics.Drops(DropReason.QueueOverflow)} stalled readers dropped after {sent} posts");
            // Batches under the queue's bound: the poster's posts leave as fast as it can send, and the poster and the
            // listener each get every one of them back while they read.
            for (var i = 0; i < 8; i++) poster.Publish("Side Channel", sent++ + " " + filler);
            try { await Drive.Until(() => heard.Count == sent, listener.DispatchReports); }
            catch (TimeoutException) { Assert.Fail($"the listener heard {heard.Count} of {sent} posts ({server.Host.Metrics.Drops(DropReason.QueueOverflow)} dropped): " + string.Join(" | ", server.Log)); }
        }
        var elapsed = clock.Elapsed;
        Assert.Equal(Enumerable.Range(0, sent).Select(i => i + " " + filler), heard);
        Assert.True(listener.IsConnected && poster.IsConnected);

        // Each stalled reader is cut; the log says so at most once a second.
        foreach (var raw in stalled) raw.ResumeReading();
        foreach (var raw in stalled) Assert.True(await raw.WaitClosedAsync(TimeSpan.FromSeconds(10)));
        var lines = server.Log.Count(l => l.Contains("does not read its messages", StringComparison.Ordinal));
        Assert.InRange(lines, 1, (int)Math.Ceiling(elapsed.TotalSeconds) + 1);
        Assert.Empty(server.UnexpectedLines("does not read its messages"));
        foreach (var raw in stalled) await raw.DisposeAsync();
    }

    [Fact]
    public async Task An_over_long_post_is_refused_as_too_long_and_the_connection_goes_on()
    {
        await using var server = await TestServer.StartAsync();
        var poster = await server.ConnectChatAsync("poster");
        var refusals = new List<string>();
        poster.RequestRefused += (_, _, message) => refusals.Add(message);
        var heard = new List<string>();
        poster.MessagesReceived += (_, _, texts) => heard.AddRange(texts);
        poster.Subscribe("Side Channel");
        await Drive.Until(() => poster.PublicChannels.Count == 1, poster.DispatchReports);

        // Far over the text limit, and (in UTF-8) over the 4 KB a room message may take.
        foreach (var text in new[] { new string('y', 4000), new string('é', 3000) })
        {
            poster.Publish("Side Channel", text);
            await Drive.Until(() => refusals.Count > 0, poster.DispatchReports);
            Assert.Equal(["too long"], refusals);
            refusals.Clear();
        }
        poster.Publish("Side Channel", "short");
        await Drive.Until(() => heard.Count == 1, poster.DispatchReports);
        Assert.Equal(["short"], heard);
        Assert.True(poster.IsConnected);
        Assert.Empty(server.UnexpectedLines("TooLarge"));
    }
}
