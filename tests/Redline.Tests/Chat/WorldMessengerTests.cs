// Result announcements: when they are sent, what they carry, and the line each one shows.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Online.Records;
using Xunit;

namespace Redline.Tests.Chat;

/// <summary>
/// Follows result announcements from the decision to send them to the line a player reads. The
/// manager's Send methods compare a result with the settings and publish it as WorldMessSend JSON,
/// and TranslateWorldMess turns such JSON into a marked-up line or an empty one. Tests of the
/// sending half read the in-memory service's Published list, while those of the reading half call
/// the settings directly with hand-written JSON.
/// </summary>
public sealed class WorldMessengerTests : IDisposable
{
    /// <summary>
    /// Sets the thresholds here so that the limits tested below do not move when the authored
    /// settings file is tuned.
    /// </summary>
    private readonly ChatTestBed _bed = new(m => m.worldMessSettings = new WorldMessengerSettings
    {
        SendMessengerTime200 = 8.5f, SendMessengerTime400 = 13.3f, SendMessengerTime800 = 21.3f, SendMessengerWheeliePoint = 1200f,
        nameColor = new ChatColor(1f, 0f, 0f, 1f),
    });

    private RelayChatManager Chat => _bed.Manager;

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Throws with the raw text when a record does not read, so a broken announcement fails the
    /// test instead of vanishing from the count.
    /// </summary>
    private List<WorldMessSend> Sent() => _bed.Service.Published.Where(p => p.Channel == RelayChatManager.WorldChannel)
        .Select(p => ChatJson.TryRead(p.Text, out WorldMessSend m) ? m : throw new Xunit.Sdk.XunitException(p.Text)).ToList();

    /// <summary>
    /// Both limits include the threshold itself but point in opposite directions: wheelie points
    /// must reach 1200, while a time must not exceed its limit. So 1199.99 points and 13.31 s over
    /// 400 m both stay unannounced.
    /// </summary>
    public static TheoryData<string, float, float, bool> Results => new()
    {
        { "wheelie", 1200f, 0f, true },
        { "wheelie", 1199.99f, 0f, false },
        { "time", 13.3f, 400f, true },
        { "time", 13.31f, 400f, false },
        { "time", 8.5f, 200f, true },
        { "time", 21.3f, 300f, true },  // any length but 200 and 400 is held to the 800 m time
        { "time", 13.3f, 300f, true },
        { "time", 21.31f, 300f, false },
        { "time", 21.31f, 800f, false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_at_the_threshold_is_announced_and_one_past_it_is_not(string kind, float value, float track, bool announced)
    {
        // The speed is the same 170 in all time rows; only the time and the track length vary.
        if (kind == "wheelie") Chat.SendWheelieResultMessenger(value);
        else Chat.SendTimeAttackResultMessenger(value, 170f, track);
        Assert.Equal(announced ? 1 : 0, Sent().Count);
    }

    [Fact]
    public void Announcements_carry_the_formatted_numbers_the_profile_name_and_the_bike()
    {
        _bed.Profile.PlayerName = "Ann";
        // Numbers are rounded as they are written: 12.7049 gives "12.70", 173.6 gives "174", and
        // the 1499.6 points below give "1500".
        Chat.SendTimeAttackResultMessenger(12.7049f, 173.6f, 400f);
        Chat.SendWheelieResultMessenger(1499.6f);
        // The beaten player's Bi is a bike index, which the announcement replaces with the bike's
        // name.
        Chat.SendOnlineResultMessenger(800f, new OnlinePlayerData { Na = "Bob", Bi = 2 });
        var json = _bed.Service.Published.Select(p => p.Text).ToList();
        var bike = Redline.Game.Data.BikeDatabase.Instance!.getBikeName(_bed.Profile.BikeIndex);
        var titan = Redline.Game.Data.BikeDatabase.Instance!.getBikeName(2);

        // Fields a kind does not use are written as empty strings and not left out. The bike names
        // are put into the expected text unescaped, so this comparison holds only for names that
        // JSON writes unchanged.
        Assert.Equal($"{{\"type\":1,\"mN\":\"Ann\",\"mB\":\"{bike}\",\"cN\":\"\",\"cB\":\"\",\"ti\":\"12.70\",\"sp\":\"174\",\"wp\":\"\",\"di\":\"400\"}}", json[0]);
        Assert.Equal($"{{\"type\":0,\"mN\":\"Ann\",\"mB\":\"{bike}\",\"cN\":\"\",\"cB\":\"\",\"ti\":\"\",\"sp\":\"\",\"wp\":\"1500\",\"di\":\"\"}}", json[1]);
        Assert.Equal($"{{\"type\":2,\"mN\":\"Ann\",\"mB\":\"{bike}\",\"cN\":\"Bob\",\"cB\":\"{titan}\",\"ti\":\"\",\"sp\":\"\",\"wp\":\"\",\"di\":\"800\"}}", json[2]);
    }

    [Fact]
    public void A_won_online_race_is_announced_with_the_beaten_player_from_the_room()
    {
        var room = Redline.Game.Online.InRoomFunction.Build(_bed.Runtime);
        // The call below passes only the track length; the beaten player's name and bike are taken
        // from this room. Tags in the name must travel unchanged, as they are dealt with when the
        // line is shown.
        room.OtherPlayerData = new OnlinePlayerData { Na = "<i>Bob</i>", Bi = 2 };
        _bed.Profile.PlayerName = "Ann";
        Redline.Game.Online.OnlineChat.SendOnlineResultMessenger(800f);
        var m = Assert.Single(Sent());
        Assert.Equal((WorldMessType.OnlineMess, "<i>Bob</i>", Redline.Game.Data.BikeDatabase.Instance!.getBikeName(2), "800", "", ""),
            (m.type, m.cN, m.cB, m.di, m.ti, m.sp));
    }

    [Fact]
    public void The_sender_decimal_separator_travels_as_written()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma. The culture applies beyond this call, so
            // the finally block puts the old one back even if sending throws.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Chat.SendTimeAttackResultMessenger(12.5f, 170f, 400f);
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal("12,50", Sent()[0].ti);
        // The previous culture is back by now, and the reader still has to accept the comma as
        // part of a number and show it unchanged.
        Assert.Contains("12,50", Chat.worldMessSettings.TranslateWorldMess(_bed.Service.Published[0].Text));
    }

    [Fact]
    public void Switched_off_or_disconnected_nothing_is_sent_now_or_later()
    {
        Chat.worldMessSettings.isSendWheelieResult = false;
        Chat.SendWheelieResultMessenger(99999f);
        // Switched on again so that in the offline half below only the missing connection can hold
        // an announcement back.
        Chat.worldMessSettings.isSendWheelieResult = true;

        _bed.Service.Stop();
        _bed.Frame();
        // These results would qualify if connected: 99999 points are far above 1200, and 1 s is
        // far below 13.3 s.
        Chat.SendWheelieResultMessenger(99999f);
        Chat.SendTimeAttackResultMessenger(1f, 200f, 400f);
        // With no connection, even a missing opponent must pass without an exception.
        Chat.SendOnlineResultMessenger(400f, null);
        _bed.Service.Start();
        // Long enough for the 3 s retry, so anything held back while offline would have been
        // published by now.
        _bed.Host.RunSeconds(3.5f);
        Assert.True(Chat.isConnected);
        Assert.Empty(_bed.Service.Published);
    }

    [Fact]
    public void The_own_announcement_shows_when_the_service_delivers_it_and_counts_as_delivered()
    {
        var box = _bed.Box("world", input: false);
        Chat.SetWorldMessenger(box);
        Chat.SendWheelieResultMessenger(5000f);
        Assert.Empty(box.Lines);
        // The sent count rises on publishing and the delivered count only when the service hands
        // the line back, so the two differ until the next frame.
        Assert.Equal((1, 0), (Chat.AnnouncementsSent, Chat.AnnouncementsDelivered));
        _bed.Frame();
        Assert.Single(box.Lines);
        Assert.Equal((1, 1), (Chat.AnnouncementsSent, Chat.AnnouncementsDelivered));
    }

    [Fact]
    public void Each_kind_reads_as_its_template()
    {
        // Each part gets a colour of its own, so a template that mixes two of them up produces a
        // different text.
        var s = new WorldMessengerSettings
        {
            nameColor = new ChatColor(1f, 0f, 0f, 1f), bikeNameColor = new ChatColor(0f, 0f, 1f, 1f), timeColor = new ChatColor(0f, 1f, 0f, 1f),
            speedColor = new ChatColor(1f, 1f, 0f, 1f), wheeliePointColor = new ChatColor(1f, 0f, 1f, 1f),
            mineNameColor = new ChatColor(0f, 1f, 1f, 1f), clientNameColor = new ChatColor(0.5f, 0.5f, 0.5f, 1f),
        };
        Assert.Equal("<b><color=#FF0000FF>Ann</color></b><b><color=#0000FFFF>[Ridge]</color></b> just scored <color=#FF00FFFF><b>1500 Wheelie Points</b></color>",
            s.TranslateWorldMess("{\"type\":0,\"mN\":\"Ann\",\"mB\":\"Ridge\",\"wp\":\"1500\"}"));
        // The opponent's name and bike are filled in here but must not appear, since a time attack
        // line has no place for them.
        Assert.Equal("<b><color=#FF0000FF>Ann</color></b><b><color=#0000FFFF>[Ridge]</color></b> <b>400<i>m</i></b> - <color=#00FF00FF><b>12.70</b><i>s</i></color> - <color=#FFFF00FF><b>174</b><i>km/h</i></color>",
            s.TranslateWorldMess("{\"type\":1,\"mN\":\"Ann\",\"mB\":\"Ridge\",\"cN\":\"Bob\",\"cB\":\"Titan\",\"ti\":\"12.70\",\"sp\":\"174\",\"di\":\"400\"}"));
        // An online result colours the two names with mineNameColor and clientNameColor instead of
        // nameColor, while both bikes share one colour.
        Assert.Equal("<b><color=#00FFFFFF>Ann</color><color=#0000FFFF>[Ridge]</color></b> was victorious over <b><color=#7F7F7FFF>Bob</color><color=#0000FFFF>[Titan]</color></b> in the <b><i>800m</i></b> race.",
            s.TranslateWorldMess("{\"type\":2,\"mN\":\"Ann\",\"mB\":\"Ridge\",\"cN\":\"Bob\",\"cB\":\"Titan\",\"di\":\"800\"}"));
        // Half of 255 is 127.5, which is cut to 127, or 7F; rounding to the nearest even number
        // would give 80.
        Assert.Equal("7F7F7FFF", new ChatColor(0.5f, 0.5f, 0.5f, 1f).ToHex());
    }

    /// <summary>
    /// In order: a kind that does not exist, points that are not a number, markup inside a speed,
    /// an empty length, a number where text is expected, and an array instead of an object. None
    /// may throw or show part of a line.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":7,\"mN\":\"Ann\",\"wp\":\"1500\"}")]
    [InlineData("{\"type\":0,\"mN\":\"Ann\",\"wp\":\"lots\"}")]
    [InlineData("{\"type\":1,\"mN\":\"Ann\",\"ti\":\"9.1\",\"sp\":\"<b>9</b>\",\"di\":\"400\"}")]
    [InlineData("{\"type\":2,\"mN\":\"Ann\",\"di\":\"\"}")]
    [InlineData("{\"type\":0,\"wp\":12}")]
    [InlineData("[1,2]")]
    public void An_unknown_kind_a_forged_number_or_a_broken_record_gives_an_empty_line(string json) =>
        Assert.Equal("", new WorldMessengerSettings().TranslateWorldMess(json));

    [Fact]
    public void Names_in_an_announcement_are_shown_as_typed_and_cut()
    {
        // The tags would hide or enlarge text, or close the line's own markup early, if they were
        // taken as markup; the 100 letters test the length limit.
        var line = new WorldMessengerSettings().TranslateWorldMess(ChatJson.Write(new WorldMessSend
        {
            type = WorldMessType.OnlineMess, mN = "<color=#FF000000><size=200>", mB = "</b></color>", cN = new string('x', 100), cB = "B", di = "400",
        }));
        var shown = UiRichText.StripMarkup(line);
        Assert.Equal($"<color=#FF000000><size=200>[</b></color>] was victorious over {new string('x', WorldMessengerSettings.MaxFieldLength)}[B] in the 400m race.", shown);
        // Checks the parsed result as well: no piece of the line has a size or a fully transparent
        // colour, so the typed tags had no effect.
        Assert.DoesNotContain(UiRichText.Parse(line), r => r.Size is not null || r.Color?.A == 0);
    }

    [Fact]
    public void The_authored_settings_load_and_a_bad_value_names_its_field()
    {
        var s = WorldMessengerSettings.Load(Redline.Engine.ContentFolder.File(WorldMessengerSettings.File));
        Assert.True(s.isSendTimeAttackResult);
        Assert.Equal(13.3f, s.SendMessengerTime400);
        Assert.True(ChatSettings.Load(Redline.Engine.ContentFolder.File(ChatSettings.File)).messCacheSize > 0);

        var bad = Path.Combine(_bed.Folder, "bad.json");
        // Depends on the authored file containing exactly this text. Without a match the copy
        // would stay valid, nothing would be thrown, and the test would fail.
        File.WriteAllText(bad, File.ReadAllText(Redline.Engine.ContentFolder.File(WorldMessengerSettings.File)).Replace("\"g\": 0.8", "\"g\": 1.8"));
        var e = Assert.Throws<Redline.Game.Content.ContentLoaderException>(() => WorldMessengerSettings.Load(bad, "world-messenger.json"));
        // The message has to give the path to the field, so that someone editing the file can find
        // the value that is out of range.
        Assert.Contains("nameColor.g", e.Message);
    }
}
