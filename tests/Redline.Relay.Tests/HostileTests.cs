// Hostile peers against a live server while an honest pair streams in another room: every attack is refused or
// dropped with one log line, the server stays up, the pair's p99 stays under 50 ms and memory comes back.
using System.Diagnostics;
using System.Net;
using Redline.Relay.Server;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

[Xunit.Collection(TimedAndWeighed.Name)]
public sealed class HostileTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private TestServer _server = null!;
    private HonestPair _pair = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _pair = await HonestPair.StartAsync(_server);
    }

    public async Task DisposeAsync()
    {
        await _pair.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>One attack: what it sends, and the log text its drop or refusal must produce.</summary>
    public sealed record Attack(string Name, string LogText, Func<HostileTests, Task> Run, bool ClosesConnection = false)
    {
        public override string ToString() => Name;
    }

    private Uri Address => _server.Address;

    private async Task<RawHubClient> RawInRoomAsync()
    {
        var raw = await RawHubClient.ConnectAsync(Address, RelayMethods.RelayPath);
        // A fresh room's creator is actor 1; its objects are 1001 and up.
        await raw.InvokeAsync("C", "raw-" + Guid.NewGuid().ToString("N"), 2, true, false, Array.Empty<string>(), Array.Empty<int>(), Array.Empty<string>());
        await raw.InvokeAsync("I", 1001, "bike", CallArguments.Encode([]));
        return raw;
    }

    private static byte[] Frame(int objectId, float speed, float x = 0)
    {
        var frame = CallAndStreamTests.Sample(speed);
        frame.BikePosition.X = x;
        var bytes = new byte[StreamFrame.PackedSize];
        frame.Pack(objectId, bytes);
        return bytes;
    }

    /// <summary>A fire-and-forget invocation of one binary argument, with its length prefix.</summary>
    private static byte[] FramedInvocation(string target, byte[] argument)
    {
        byte[] body = [0x96, 0x01, 0x80, 0xC0, (byte)(0xA0 | target.Length), .. System.Text.Encoding.ASCII.GetBytes(target), 0x91, 0xC4, (byte)argument.Length, .. argument, 0x90];
        return [(byte)body.Length, .. body];
    }

    private static byte[] NonFinite(int objectId, int offset, float value)
    {
        var bytes = Frame(objectId, 1);
        BitConverter.TryWriteBytes(bytes.AsSpan(offset), value);
        return bytes;
    }

    public static readonly Attack[] Attacks =
    [
        new("bytes that are not MessagePack", nameof(DropReason.Undecodable), async t =>
        {
            await using var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            await raw.SendFramedAsync([0xC1, 0xC1, 0xFF, 0x00, 0x13, 0x37]);
            Assert.True(await raw.WaitClosedAsync(TimeSpan.FromSeconds(5)), "the server kept a connection that sent garbage");
        }, ClosesConnection: true),
        new("a message over the size cap", nameof(DropReason.TooLarge), async t =>
        {
            await using var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            await raw.InvokeAsync("M", 0, 1, "Big", new byte[6000]);
            Assert.True(await raw.WaitClosedAsync(TimeSpan.FromSeconds(5)), "the server took a message over 4 KB");
        }, ClosesConnection: true),
        new("NaN and infinite floats in stream frames", nameof(DropReason.NonFinite), async t =>
        {
            await using var raw = await t.RawInRoomAsync();
            for (var i = 0; i < 100; i++)
            {
                await raw.InvokeAsync("F", NonFinite(1001, 13, float.NaN));
                await raw.InvokeAsync("F", NonFinite(1001, 21, float.PositiveInfinity));
                await raw.InvokeAsync("F", NonFinite(1001, 17, float.NegativeInfinity));
            }
            await t.SettleAsync(raw);
        }),
        new("unknown hub methods", nameof(DropReason.UnknownMethod), async t =>
        {
            await using var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            for (var i = 0; i < 200; i++) await raw.InvokeAsync("DropTables", i);
            await t.SettleAsync(raw);
        }),
        new("arguments of the wrong types", nameof(DropReason.InvalidArgument), async t =>
        {
            await using var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            for (var i = 0; i < 200; i++) await raw.InvokeAsync("J", 42, "x", 3.5f);
            await t.SettleAsync(raw);
        }),
        new("10,000-character names", nameof(DropReason.InvalidArgument), async t =>
        {
            var longName = new string('x', 10_000);
            await using (var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath))
            {
                await raw.InvokeAsync("C", longName, 2, true, true, Array.Empty<string>(), Array.Empty<int>(), Array.Empty<string>());
                Assert.True(await raw.WaitClosedAsync(TimeSpan.FromSeconds(5)), "a 10,000-character name passed the size cap");
            }
            // Under the size cap, the name limits answer.
            await using var sneaky = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            var name = new string('y', 1000);
            for (var i = 0; i < 20; i++)
            {
                await sneaky.InvokeAsync("C", name, 2, true, true, Array.Empty<string>(), Array.Empty<int>(), Array.Empty<string>());
                await sneaky.InvokeAsync("M", 0, 1, name, CallArguments.Encode([]));
                await sneaky.InvokeAsync("C", "", 2, true, true, new[] { name }, new[] { 1 }, new[] { name });
            }
            await t.SettleAsync(sneaky);
            Assert.Equal(0, t._server.Host.Metrics.Rooms - t._roomsBefore);
            await using var chat = await RawHubClient.ConnectAsync(t.Address, RelayMethods.ChatPath, "user=" + longName[..3000]);
            Assert.True(await chat.WaitClosedAsync(TimeSpan.FromSeconds(5)), "a 3,000-character user id was taken");
        }),
        new("frames for objects it does not own", nameof(DropReason.NotOwner), async t =>
        {
            await using var raw = await t.RawInRoomAsync();
            // 1002 was never instantiated; 2001 would be actor 2's; the honest pair's objects live in another room.
            for (var i = 0; i < 60; i++)
            {
                await raw.InvokeAsync("F", Frame(1002, 5));
                await raw.InvokeAsync("F", Frame(2001, 5));
                await raw.InvokeAsync("F", Frame(1001 + 1000 * (i % 2), 5));
            }
            await raw.InvokeAsync("I", 2005, "stolen", CallArguments.Encode([]));
            await t.SettleAsync(raw);
        }),
        new("frames from a connection in no room", nameof(DropReason.NotOwner), async t =>
        {
            await using var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            for (var i = 0; i < 60; i++) await raw.InvokeAsync("F", Frame(1001, 5));
            await t.SettleAsync(raw);
        }),
        new("frames faster than an object's rate", nameof(DropReason.RateLimited), async t =>
        {
            await using var raw = await t.RawInRoomAsync();
            // The server's limit is 60 a second with a burst of 60: 400 at once are over it whatever the machine.
            for (var i = 0; i < 400; i++) await raw.InvokeAsync("F", Frame(1001, 5));
            await t.SettleAsync(raw);
        }),
        new("stolen frames in other encodings (an invocation id; two in one message)", nameof(DropReason.NotOwner), async t =>
        {
            await using var raw = await t.RawInRoomAsync();
            for (var i = 0; i < 30; i++)
            {
                // [1, {}, "7", "F", [frame], []]: an invocation that asks for an answer.
                await raw.SendFramedAsync([0x96, 0x01, 0x80, 0xA1, (byte)'7', 0xA1, (byte)'F', 0x91, 0xC4, StreamFrame.PackedSize, .. Frame(2001, 5), 0x90]);
                var one = FramedInvocation("F", Frame(2002, 5));
                await raw.SendRawAsync([.. one, .. one]);
            }
            await t.SettleAsync(raw);
        }),
        new("master operations as a non-master", nameof(DropReason.NotMaster), async t =>
        {
            var host = await RoomTests.CreateFriendRoomAsync(t._server, "909090");
            await using var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            await raw.InvokeAsync("J", "909090");
            for (var i = 0; i < 50; i++)
            {
                await raw.InvokeAsync("O", false);
                await raw.InvokeAsync("V", true);
                await raw.InvokeAsync("P", new[] { "track" }, new[] { 9 });
            }
            await t.SettleAsync(raw);
            await Drive.Until(() => host.Client.CurrentRoom!.PlayerCount == 2, host.Client);
            Assert.True(host.Client.CurrentRoom!.IsOpen);
            Assert.False(host.Client.CurrentRoom.IsVisible);
            host.Client.Dispose();
        }),
        new("a loop guessing friend room ids", nameof(DropReason.JoinGuessing), async t =>
        {
            var host = await RoomTests.CreateFriendRoomAsync(t._server, "1234512");
            await using var raw = await RawHubClient.ConnectAsync(t.Address, RelayMethods.RelayPath);
            for (var id = 1234500; id < 1234600; id++) await raw.InvokeAsync("J", id.ToString());
            await t.SettleAsync(raw);
            // The real room's id came 13th, after the limit of 5 failures: the guesser never got in.
            Assert.Equal(1, host.Client.CurrentRoom!.PlayerCount);
            host.Client.DispatchReports();
            Assert.Equal(1, host.Client.CurrentRoom!.PlayerCount);
            host.Client.Dispose();
        }),
        new("a chat flood", nameof(DropReason.ChatFlood), async t =>
        {
            var listener = await t._server.ConnectChatAsync("listener");
            var received = 0;
            listener.MessagesReceived += (_, senders, _) => received += senders.Length;
            listener.Subscribe("Publish Chat");
            await Drive.Until(() => listener.PublicChannels.Count == 1, listener.DispatchReports);
            // A proven sender: the flood limit holds for those who may post at all.
            var flooder = await t._server.ConnectChatAsync("flooder-" + Guid.NewGuid().ToString("N")[..8]);
            flooder.Subscribe("Publish Chat");
            await Drive.Until(() => flooder.PublicChannels.Count == 1, flooder.DispatchReports);
            for (var i = 0; i < 300; i++) flooder.Publish("Publish Chat", "{\"signId\":\"\",\"playerName\":\"f\",\"message\":\"spam " + i + "\"}");
            // Calls of one connection run in order: the count's answer comes after every post was handled.
            var answered = false;
            flooder.OnlineCountReceived += _ => answered = true;
            flooder.RequestOnlineCount();
            await Drive.Until(() => answered, flooder.DispatchReports);
            await Drive.Until(() => received >= 5, listener.DispatchReports);
            Assert.InRange(received, 5, 7);
            listener.Dispose();
            flooder.Dispose();
        }),
        new("500 connect and disconnect cycles", "", async t =>
        {
            var before = t._server.Host.Metrics.Connections;
            await t.CyclesAsync(500);
            var clock = Stopwatch.StartNew();
            while (t._server.Host.Metrics.Connections != before || t._server.Host.Metrics.Rooms != t._roomsBefore)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "connections or rooms were not cleaned up");
                await Task.Delay(10);
            }
        }),
    ];

    private long _roomsBefore;

    /// <summary>Raw peers that connect (to either hub), some make a room, and go, 4 at a time.</summary>
    private Task CyclesAsync(int count) => Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (i, _) =>
    {
        await using var raw = await RawHubClient.ConnectAsync(Address, i % 2 == 0 ? RelayMethods.RelayPath : RelayMethods.ChatPath, "user=u" + i);
        if (i % 4 == 0) await raw.InvokeAsync("C", "", 2, true, true, Array.Empty<string>(), Array.Empty<int>(), Array.Empty<string>());
    });

    /// <summary>Makes sure the server has handled everything the raw client sent: a marker that needs an answer
    /// comes back only after the calls before it (one connection's calls run in order).</summary>
    private async Task SettleAsync(RawHubClient raw, bool chat = false)
    {
        var before = raw.MessagesReceived;
        await raw.InvokeAsync(chat ? "N" : "L");
        var clock = Stopwatch.StartNew();
        while (raw.MessagesReceived == before && !raw.Closed && clock.Elapsed < TimeSpan.FromSeconds(2)) await Task.Delay(5);
    }

    [Fact]
    public async Task Every_attack_is_dropped_with_one_log_line_while_the_honest_pair_keeps_streaming_and_memory_comes_back()
    {
        // The first round also warms the server's pools and caches, so the memory baseline measures leaks, not
        // pool sizes or first-use caches; the second round must not grow it.
        using var http = new HttpClient();
        var failures = new List<string>();
        long memoryBefore = 0;
        foreach (var (attack, round) in Attacks.Select(a => (a, 1)).Concat(Attacks.Select(a => (a, 2))))
        {
            if (round == 2 && memoryBefore == 0) memoryBefore = ServerMemory();
            var logBefore = _server.Log.Count;
            var framesBefore = _pair.Count;
            _roomsBefore = _server.Host.Metrics.Rooms;
            var clock = Stopwatch.StartNew();
            try
            {
                await attack.Run(this);
            }
            catch (Exception e)
            {
                failures.Add($"{attack.Name} (round {round}): {e.Message}");
            }
            var seconds = clock.Elapsed.TotalSeconds;
            await _pair.WaitFramesAsync(15);

            var lines = _server.Log.Skip(logBefore).ToArray();
            if (attack.LogText.Length > 0)
            {
                var matching = lines.Count(l => l.Contains(attack.LogText, StringComparison.OrdinalIgnoreCase));
                if (matching < 1) failures.Add($"{attack.Name}: no log line with \"{attack.LogText}\"; log: {string.Join(" | ", lines)}");
                if (matching > Math.Ceiling(seconds) + 1) failures.Add($"{attack.Name}: {matching} log lines in {seconds:0.0} s");
            }
            else if (lines.Length > 0) failures.Add($"{attack.Name}: unexpected log: {string.Join(" | ", lines)}");
            if ((await http.GetAsync(new Uri(Address, "/healthz"))).StatusCode != HttpStatusCode.OK) failures.Add($"{attack.Name}: the server is down");
            output.WriteLine($"{attack.Name} (round {round}): {seconds:0.00} s, honest pair p99 {_pair.P99(framesBefore):0.0} ms over {_pair.Count - framesBefore} frames");
        }
        // Throughout the suite: over every frame of both rounds, so one scheduling hiccup of a loaded test machine
        // (the window of one attack holds 20 to 80 frames, where p99 is the worst frame) does not decide it.
        var p99 = _pair.P99(0);
        output.WriteLine($"honest pair over the whole suite: p50 {_pair.Percentile(0, 0.5):0.0} ms, p90 {_pair.Percentile(0, 0.9):0.0} ms, p99 {p99:0.0} ms over {_pair.Count} frames");
        if (p99 >= 50) failures.Add($"the honest pair's p99 over the suite was {p99:0.0} ms");
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var memoryAfter = ServerMemory();
        output.WriteLine($"process memory after the warm-up round {memoryBefore / 1e6:0.0} MB, after the second round {memoryAfter / 1e6:0.0} MB");
        Assert.True(memoryAfter < memoryBefore * 1.2, $"memory grew from {memoryBefore / 1e6:0.0} MB to {memoryAfter / 1e6:0.0} MB");
    }

    /// <summary>The resident memory of this process, which hosts the server (the managed heap alone is a few MB
    /// and moves by more than a fifth with any cache).</summary>
    private static long ServerMemory()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
