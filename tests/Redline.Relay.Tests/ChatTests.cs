// The chat service over real loopback sockets: channels, the server-held sender id, the online count.
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class ChatTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly List<string> _expectedLog = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        var unexpected = _server.UnexpectedLines(_expectedLog.ToArray());
        await _server.DisposeAsync();
        Assert.Empty(unexpected);
    }

    private sealed class Inbox
    {
        public readonly List<(string Channel, string Sender, string Text)> Messages = new();
        public readonly List<string[]> Subscriptions = new();

        public Inbox(ChatClient client)
        {
            Client = client;
            // Senders and texts are parallel arrays, one entry per message, so a batch of three
            // becomes three entries in order.
            client.MessagesReceived += (channel, senders, texts) =>
            {
                for (var i = 0; i < senders.Length; i++) Messages.Add((channel, senders[i], texts[i]));
            };
            client.Subscribed += Subscriptions.Add;
        }

        public ChatClient Client { get; }
    }

    private Task<Inbox> SubscribedAsync(string user, params string[] channels) => NamedAsync(user, user, channels);

    private async Task<Inbox> NamedAsync(string user, string name, params string[] channels)
    {
        var inbox = new Inbox(await _server.ConnectChatAsync(user, name));
        Assert.True(inbox.Client.Subscribe(channels));
        await Drive.Until(() => inbox.Subscriptions.Count > 0, inbox.Client.DispatchReports);
        Assert.Equal(channels, inbox.Client.PublicChannels);
        return inbox;
    }

    [Fact]
    public async Task A_line_carries_the_sender_id_and_name_the_sender_proved_whatever_the_text_claims()
    {
        var alice = await SubscribedAsync("alice-sign-id", "Publish Chat", "World Messenger");
        var bob = await NamedAsync("bob-sign-id", "Bob", "Publish Chat", "World Messenger");
        const string forged = "{\"signId\":\"alice-sign-id\",\"playerName\":\"Alice\",\"message\":\"hi\"}";
        Assert.True(bob.Client.Publish("Publish Chat", forged));
        await Drive.Until(() => alice.Messages.Count == 1 && bob.Messages.Count == 1, alice.Client.DispatchReports, bob.Client.DispatchReports);
        const string passed = "{\"signId\":\"\",\"playerName\":\"Bob\",\"message\":\"hi\"}";
        Assert.Equal(("Publish Chat", "bob-sign-id", passed), alice.Messages[0]);
        // The sender gets its own line back, stamped the same way.
        Assert.Equal(("Publish Chat", "bob-sign-id", passed), bob.Messages[0]);
    }

    [Fact]
    public async Task Channels_are_kept_apart()
    {
        var side = await SubscribedAsync("w", "Side Channel");
        var both = await SubscribedAsync("b", "Publish Chat", "Side Channel");
        var poster = await SubscribedAsync("p", "Publish Chat", "Side Channel");
        poster.Client.Publish("Publish Chat", Line("public line"));
        poster.Client.Publish("Side Channel", Line("aside"));
        await Drive.Until(() => both.Messages.Count == 2 && side.Messages.Count == 1, side.Client.DispatchReports, both.Client.DispatchReports);
        Assert.Equal([("Side Channel", "p", Line("aside"))], side.Messages);
        Assert.Equal(["Publish Chat", "Side Channel"], both.Messages.Select(m => m.Channel));
    }

    [Fact]
    public async Task A_post_on_a_channel_not_subscribed_reaches_nobody()
    {
        _expectedLog.Add("WrongState");
        var listener = await SubscribedAsync("l", "Publish Chat");
        var poster = await SubscribedAsync("p", "Side Channel");
        poster.Client.Publish("Publish Chat", Line("sneaked"));
        poster.Client.Publish("Side Channel", Line("marker"));
        listener.Client.Publish("Publish Chat", Line("own"));
        await Drive.Until(() => listener.Messages.Count == 1 && poster.Messages.Count == 1, listener.Client.DispatchReports, poster.Client.DispatchReports);
        Assert.Equal(Line("own", "l"), listener.Messages[0].Text);
    }

    /// <summary>A typed line in the game's form.</summary>
    private static string Line(string message, string name = "") =>
        "{\"signId\":\"\",\"playerName\":\"" + name + "\",\"message\":\"" + message + "\"}";

    [Fact]
    public async Task The_online_count_counts_distinct_players_not_connections()
    {
        var first = await _server.ConnectChatAsync("one");
        var second = await _server.ConnectChatAsync("two");
        // The same player twice (a second window, a reconnect not yet noticed) is one player.
        var again = await _server.ConnectChatAsync("two");
        var counts = new List<int>();
        first.OnlineCountReceived += counts.Add;
        Assert.True(first.RequestOnlineCount());
        await Drive.Until(() => counts.Count == 1, first.DispatchReports);
        Assert.Equal(2, counts[0]);

        again.Disconnect();
        Assert.True(first.RequestOnlineCount());
        await Drive.Until(() => counts.Count == 2, first.DispatchReports);
        Assert.Equal(2, counts[1]);
        second.Disconnect();
        await Drive.Until(() =>
        {
            if (counts.Count == 1 || counts[^1] != 1) first.RequestOnlineCount();
            return counts.Count > 1 && counts[^1] == 1;
        }, first.DispatchReports);
    }

    [Fact]
    public async Task Disconnecting_reports_that_the_client_asked_for_it()
    {
        var client = await _server.ConnectChatAsync("me");
        var causes = new List<DisconnectCause>();
        client.Disconnected += causes.Add;
        client.Disconnect();
        // The state changes at once, while the Disconnected event is checked only after the
        // dispatch below.
        Assert.False(client.IsConnected);
        client.DispatchReports();
        Assert.Equal([DisconnectCause.ClientRequested], causes);
    }
}
