// The world chat through the real chat service on a free loopback port: lines both ways, and the reconnect.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Relay.Server;
using Xunit;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Tests.Chat;

[Collection(WallPacedService.Name)]
public sealed class LiveChatServiceTests : IAsyncLifetime
{
    private RelayHost _host = null!;
    private ChatTestBed _bed = null!;
    private readonly List<ChatClient> _others = new();

    private RelayChatManager Chat => _bed.Manager;

    /// <summary>
    /// Built anew on each call so that it reads the current _host: after a restart, a new client
    /// gets the address of the new host.
    /// </summary>
    private RelaySettings Settings() => new()
    {
        ServerAddress = _host.Address,
        DefaultAddress = _host.Address,
        HostWhenDefaultIsFree = false,
        Log = _ => { },
    };

    // Not async: the bed's runtime is current for the flow that built it, and an async method's flow ends with it.
    public Task InitializeAsync()
    {
        _host = RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { }).GetAwaiter().GetResult();
        _bed = new ChatTestBed(factory: RelayChatConnection.Factory(Settings()));
        Assert.True(_bed.RunUntilLive(() => Chat.isConnected && Chat.chatClient!.PublicChannelCount == 2, TimeSpan.FromSeconds(10)));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var c in _others) c.Dispose();
        _bed.Dispose();
        await _host.DisposeAsync();
    }

    /// <summary>Another player, proved with a key of its own, whose lines carry <paramref name="name"/>.</summary>
    private ChatClient Other(string userId, string name)
    {
        var client = new ChatClient(Settings());
        _others.Add(client);
        var ready = false;
        client.Connected += () => client.Subscribe(RelayChatManager.PublishChannel, RelayChatManager.WorldChannel);
        client.Subscribed += _ => ready = true;
        client.Connect(userId, name, IdentityKey.Create());
        Assert.True(_bed.RunUntilLive(() => { client.DispatchReports(); return ready; }, TimeSpan.FromSeconds(10)));
        return client;
    }

    [Fact]
    public void Lines_typed_here_and_elsewhere_arrive_in_the_right_styles_and_OnlineCount_counts_the_players()
    {
        // The service shows the name a connection proved: after a rename the first line waits until the new name is proved.
        _bed.Profile.PlayerName = "Ann";
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        // A player named Ann as well: the same name from another id is shown as someone else's.
        var other = Other("bob-id", "Ann");

        box.Input.Text = "hello from here";
        box.Input.Submit();
        Assert.True(_bed.RunUntilLive(() => box.Lines.Count == 1, TimeSpan.FromSeconds(5)));
        other.Publish(RelayChatManager.PublishChannel, ChatJson.Write(new ChatSend { signId = _bed.Profile.SigningId, playerName = "Not Ann", message = "<b>me too</b>" }));
        Assert.True(_bed.RunUntilLive(() => box.Lines.Count == 2, TimeSpan.FromSeconds(5)));
        box.Input.Text = RelayChatManager.OnlineCountCommand;
        box.Input.Submit();
        Assert.True(_bed.RunUntilLive(() => box.Lines.Count == 3, TimeSpan.FromSeconds(5)));

        Assert.Equal(new[] { ("Ann", "hello from here", UiChatStyle.GreenName), ("Ann", "<b>me too</b>", UiChatStyle.BlueName), (null, "Online player: 2", UiChatStyle.Plain) },
            box.Lines.Select(l => (l.UserName, l.Text, l.Style)));
    }

    [Fact]
    public void Lines_the_service_refuses_for_flooding_are_said_so_in_the_public_box()
    {
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        // Each of the eight lines ends up in the box once, either echoed back or as a refusal
        // notice, so a count of 8 means that all are settled.
        for (var i = 0; i < 8; i++) Chat.OnInputFieldSubmitted($"line {i}");
        // The failure text is built after the wait, so it shows what the box held when time ran
        // out.
        Assert.True(_bed.RunUntilLive(() => box.Lines.Count == 8, TimeSpan.FromSeconds(5)), string.Join(" | ", box.Lines.Select(l => l.Text)));

        // A burst of 5 passes; the rest is refused unless the bucket refilled meanwhile (2 a second).
        var sent = box.Lines.Count(l => l.Style == UiChatStyle.GreenName);
        // The upper bound of 7 leaves room for two refilled places, about one second's worth; with
        // 6 sent, for example, exactly 2 notices must follow.
        Assert.InRange(sent, 5, 7);
        var refused = box.Lines.Where(l => l.Style == UiChatStyle.Notice).ToList();
        Assert.Equal(8 - sent, refused.Count);
        Assert.All(refused, l => Assert.StartsWith("Not sent: ", l.Text));
    }

    [Fact]
    public async Task When_the_service_stops_and_starts_again_the_game_reconnects_within_about_3_s()
    {
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        var port = _host.Address.Port;

        await _host.DisposeAsync();
        Assert.True(_bed.RunUntilLive(() => !Chat.isConnected, TimeSpan.FromSeconds(10)));
        Assert.Contains("[RelayChat] Disconnected...", Log.Recent);
        // While it is down, every attempt fails and the next one follows 3 s later.
        Assert.True(_bed.RunUntilLive(() => Log.Recent.Contains("[RelayChat] Fail to connect..."), TimeSpan.FromSeconds(10)));

        _host = await RelayHost.StartAsync($"http://127.0.0.1:{port}", logLine: _ => { });
        var restarted = _bed.Runtime.Time.Time;
        Assert.True(_bed.RunUntilLive(() => Chat.isConnected, TimeSpan.FromSeconds(10)));
        Assert.InRange(_bed.Runtime.Time.Time - restarted, 0f, 3.6f);
        Assert.Equal(RelayChatManager.ConnectedNotice, box.Lines[^1].Text);
        Assert.Single(box.Lines, l => l.Text == RelayChatManager.ConnectedNotice);  // the box was bound after the first connection

        // Subscribed again: a line from elsewhere reaches the public box (announcements need a run the board checked).
        var other = Other("carl-id", "Carl");
        other.Publish(RelayChatManager.PublishChannel, ChatJson.Write(new ChatSend { playerName = "Carl", message = "back again" }));
        Assert.True(_bed.RunUntilLive(() => box.Lines[^1].Text == "back again", TimeSpan.FromSeconds(5)));
        Assert.Equal("Carl", box.Lines[^1].UserName);
    }
}
