// The world chat's connection, caches and boxes: what is shown where, what is published, and the reconnect.
using Redline.Engine;
using Redline.Game.Chat;
using Xunit;

namespace Redline.Tests.Chat;

/// <summary>
/// Exercises the chat manager against an in-memory service, so that connection loss, delivery and
/// retries can be stepped exactly. xUnit creates the class anew for each test, and the bed hands
/// over a manager that is already connected. Calls on the manager or on a joined player put
/// messages into the service, Frame lets the resulting reports arrive, and RunSeconds moves the
/// clock past the 3 s retry gap. The results are read from the box lines, the world cache, the log
/// and the service's Published list.
/// </summary>
public sealed class RelayChatManagerTests : IDisposable
{
    private readonly ChatTestBed _bed = new();
    private RelayChatManager Chat => _bed.Manager;

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Fills the fields of more than one kind at once, so the type alone decides which of them the
    /// shown line uses.
    /// </summary>
    private static string Announcement(int type, string name, string wp = "1500") =>
        ChatJson.Write(new WorldMessSend { type = (WorldMessType)type, mN = name, mB = "Ridge 250", wp = wp, ti = "12.70", sp = "174", di = "400" });

    [Fact]
    public void Connects_with_the_profile_signing_id_subscribes_to_both_channels_and_logs_each_step()
    {
        Assert.True(Chat.isConnected);
        Assert.Equal(_bed.Profile.SigningId, Chat.signId);
        Assert.Equal(2, Chat.chatClient!.PublicChannelCount);
        // The filter leaves out what other parts of the engine log, so only the order of the
        // chat's own steps counts.
        Assert.Equal(new[] { "[RelayChat] Connecting to chat server...", "[RelayChat] Connect Success!" },
            Log.Recent.Where(l => l.Contains("[RelayChat]")));

        Chat.ConnectToChatServer();
        Assert.Equal("[RelayChat] Connecting to chat server...", Log.Recent[^1]);
        Chat.DisConnectToChatServer();
        // The disconnect is reported during a frame, so isConnected and the second log line are
        // checked only after one has run.
        _bed.Frame();
        Assert.False(Chat.isConnected);
        Assert.Equal(new[] { "[RelayChat] Dis-Connecting to chat server...", "[RelayChat] Disconnected..." }, Log.Recent.TakeLast(2));
    }

    [Fact]
    public void With_cache_size_3_five_announcements_leave_the_last_three_for_the_next_world_box()
    {
        Chat.messCacheSize = 3;
        var other = _bed.Service.Join("rider-b");
        // Sends R0 to R4 while no world box is bound, so they go to the cache; at size 3 the
        // oldest two, R0 and R1, drop out.
        for (var i = 0; i < 5; i++) other.Connection.Publish(RelayChatManager.WorldChannel, Announcement(0, $"R{i}"));
        _bed.Frame();
        Assert.Equal(3, Chat.worldMessengerCaches.Count);

        var box = _bed.Box("world", input: false);
        // Binding a box moves the cached lines into it in their order and empties the cache, so
        // they are not shown again in the next box.
        Chat.SetWorldMessenger(box);
        Assert.Empty(Chat.worldMessengerCaches);
        // A line begins with the name and the bike in brackets, as in "R2[Ridge 250] just scored",
        // so cutting at the first bracket leaves the name.
        Assert.Equal(new[] { "R2", "R3", "R4" }, box.Lines.Select(l => UiRichText.StripMarkup(l.Text).Split('[')[0]));
        Assert.All(box.Lines, l => Assert.True(l.RichText && l.UserName is null));
    }

    [Fact]
    public void The_connected_notice_goes_only_to_a_public_box_bound_when_the_report_arrives()
    {
        var early = _bed.Box("early");
        // The bed connected before any box was bound, so a second connection is needed to see the
        // notice arrive.
        Chat.DisConnectToChatServer();
        _bed.Frame();
        Chat.SetPublishChatBox(early);
        // A requested disconnect is followed by the automatic retry as well; 3.2 s goes just past
        // its 3 s gap.
        _bed.Host.RunSeconds(3.2f);
        Assert.True(Chat.isConnected);
        Assert.Equal(new[] { RelayChatManager.ConnectedNotice }, ChatTestBed.Texts(early));
        Assert.Equal(UiChatStyle.Notice, early.Lines[0].Style);

        Chat.ClearChatBox();
        // Bound after the report, this box stays empty: unlike announcements, the notice is not
        // cached for a later box.
        var late = _bed.Box("late");
        Chat.SetPublishChatBox(late);
        Assert.Empty(late.Lines);
    }

    [Fact]
    public void Own_lines_come_back_green_and_a_same_named_line_from_another_id_is_blue()
    {
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        _bed.Profile.PlayerName = "Ann";
        var other = _bed.Service.Join("someone-else");

        Chat.OnInputFieldSubmitted("hello");
        Assert.Empty(box.Lines);  // shown only when the service delivers it back
        other.Say(new ChatSend { playerName = "Ann", message = "it's me" });
        _bed.Frame();

        // Both lines carry the name Ann and only the sender ids differ, so the colour cannot come
        // from the name.
        Assert.Equal(new[] { ("Ann", "hello", UiChatStyle.GreenName), ("Ann", "it's me", UiChatStyle.BlueName) },
            box.Lines.Select(l => (l.UserName, l.Text, l.Style)));
        // Typed lines are not rich text, so tags a player types are not taken as markup.
        Assert.False(box.Lines[0].RichText);
    }

    [Fact]
    public void A_typed_line_is_published_as_json_with_an_empty_sign_id_first()
    {
        _bed.Profile.PlayerName = "Ann";
        Chat.OnInputFieldSubmitted("hi \"there\"");
        var sent = Assert.Single(_bed.Service.Published);
        Assert.Equal(RelayChatManager.PublishChannel, sent.Channel);
        Assert.Equal("{\"signId\":\"\",\"playerName\":\"Ann\",\"message\":\"hi \\u0022there\\u0022\"}", sent.Text);
    }

    [Fact]
    public void OnlineCount_publishes_nothing_and_shows_the_players_on_the_service()
    {
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        // With these two, the manager's own connection makes the third player of the expected
        // count.
        _bed.Service.Join("b");
        _bed.Service.Join("c");

        box.Input.Text = RelayChatManager.OnlineCountCommand;
        box.Input.Submit();
        _bed.Frame();

        Assert.Empty(_bed.Service.Published);
        Assert.Equal(new[] { "Online player: 3" }, ChatTestBed.Texts(box));
        Assert.Equal(UiChatStyle.Plain, box.Lines[0].Style);
    }

    [Fact]
    public void An_unbound_box_publishes_nothing_and_lines_typed_while_offline_are_dropped()
    {
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        box.Input.Text = "bound";
        box.Input.Submit();
        // Unbinding must also detach the box's input: if it still listened, the next text would
        // appear as a second published line.
        Chat.ClearChatBox();
        box.Input.Text = "closed screen";
        box.Input.Submit();
        Assert.Equal(new[] { "bound" }, _bed.Service.Published.Select(p => ChatJsonMessage(p.Text)));

        Chat.SetPublishChatBox(box);
        _bed.Service.Stop();
        _bed.Frame();
        // Typed into a bound box while the service is down. The reconnect at the end shows that
        // the line was dropped and not held back for sending, as "bound" is still the only one
        // published.
        box.Input.Text = "offline";
        box.Input.Submit();
        _bed.Service.Start();
        _bed.Host.RunSeconds(3.2f);
        Assert.True(Chat.isConnected);
        Assert.Single(_bed.Service.Published);
    }

    /// <summary>
    /// An unreadable text becomes "?", which shows up as a plain mismatch in the comparison.
    /// </summary>
    private static string ChatJsonMessage(string json) => ChatJson.TryRead(json, out ChatSend s) ? s.message : "?";

    [Fact]
    public void After_the_service_stops_the_client_retries_every_3_s_and_reconnects_when_it_is_back()
    {
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        _bed.Service.Stop();
        _bed.Frame();
        Assert.False(Chat.isConnected);
        Assert.Equal("[RelayChat] Disconnected...", Log.Recent.Last(l => l.StartsWith("[RelayChat]")));

        // Two failed attempts, one each 3 s.
        var attempts = ((InMemoryChatService.Connection)Chat.chatClient!).Attempts;
        // 6.1 s takes in the retries at 3 s and 6 s but stops well before the one at 9 s, hence
        // exactly two more attempts.
        _bed.Host.RunSeconds(6.1f);
        Assert.Equal(attempts + 2, ((InMemoryChatService.Connection)Chat.chatClient!).Attempts);
        Assert.Equal(2, Log.Recent.Count(l => l == "[RelayChat] Fail to connect..."));

        _bed.Service.Start();
        // The next retry is due about 2.9 s from here, so 3.1 s is just long enough for one.
        Assert.True(_bed.Host.RunUntil(() => Chat.isConnected, 3.1f));
        Assert.Equal(RelayChatManager.ConnectedNotice, box.Lines[^1].Text);
        // Reconnecting has to restore both subscriptions; a connection without them would deliver
        // no lines.
        Assert.Equal(2, Chat.chatClient!.PublicChannelCount);
    }

    [Fact]
    public void Player_texts_are_cleaned_and_cut_and_messages_that_do_not_read_are_skipped()
    {
        var box = _bed.Box("public");
        Chat.SetPublishChatBox(box);
        var other = _bed.Service.Join("b");
        // This one is skipped and logged, while the next, which is valid JSON without a name, is
        // still shown with a null UserName.
        other.Connection.Publish(RelayChatManager.PublishChannel, "not json");
        other.Connection.Publish(RelayChatManager.PublishChannel, "{\"message\":\"no name\"}");
        // The name is 27 characters of tags plus 100 letters and the message is 509 characters
        // once its line break is removed, so both are cut to their limits. The tags stay in the
        // name as ordinary text.
        other.Say(new ChatSend { signId = "forged", playerName = "<color=#FF000000><size=200>" + new string('n', 100), message = "line\nbreak" + new string('m', 500) });
        // One character over the length limit, so it must not reach the cache.
        other.Connection.Publish(RelayChatManager.WorldChannel, new string(' ', RelayChatManager.MaxAnnouncementLength + 1));
        _bed.Frame();

        Assert.Equal(2, box.Lines.Count);
        Assert.Null(box.Lines[0].UserName);
        Assert.Equal("no name", box.Lines[0].Text);
        Assert.Equal(RelayChatManager.MaxNameLength, box.Lines[1].UserName!.Length);
        Assert.StartsWith("<color=#FF000000><size=200>", box.Lines[1].UserName);
        Assert.Equal(RelayChatManager.MaxMessageLength, box.Lines[1].Text.Length);
        Assert.StartsWith("linebreak", box.Lines[1].Text);
        Assert.Equal(UiChatStyle.BlueName, box.Lines[1].Style);  // the sender id is the service's, not the forged one
        Assert.Empty(Chat.worldMessengerCaches);
        Assert.Contains(Log.Recent, l => l.Contains("chat line that does not read"));
    }
}
