// The world board in the game's own screens, against a real service on loopback: the result screen's line and the LEADERBOARD panel.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Leaderboard;
using Redline.Game.Menus.MainMenu;
using Redline.Game.Race;
using Redline.Game.Tools;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Tests.Menus;
using Redline.Tests.Race;
using Xunit;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Tests.Leaderboard;

/// <summary>
/// Plays the game and its menus against a relay service started on loopback for each test, and
/// checks what the player is shown. A finished run goes from RunSubmission over HTTP to the
/// service, whose verifier here takes the claim, and the answer reaches the label only when a later
/// frame runs. Tests therefore alternate between waiting in wall time and running frames.
/// WorldBoard's address, switch and settings are static, so InitializeAsync points them at this
/// service and DisposeAsync puts them back; the collection keeps these tests from running beside
/// others in it.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class WorldBoardScreenTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and an
    /// empty board, which is why a first run ranks #1.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-board-screens-" + Guid.NewGuid().ToString("N"));
    private RelayHost _host = null!;
    private readonly TrustingVerifier _verifier = new();

    /// <summary>
    /// The game's verifier cannot ride a record in a process that is playing the game (they share its published
    /// singletons); this one reads the record and takes the claim, which is all these screens need.
    /// </summary>
    private sealed class TrustingVerifier : IRunVerifier
    {
        /// <summary>
        /// The number of runs that reached verification; a private run must leave it unchanged.
        /// </summary>
        public int Calls;

        public Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default)
        {
            // The call arrives on the service's threads while the test reads the count, hence the
            // atomic increment.
            Interlocked.Increment(ref Calls);
            // Track, bike and mode come from the record, time and speed from the claim. Bytes that
            // do not parse are still refused, with the reader's error as the reason.
            return Task.FromResult(RunTapeFormat.TryRead(record.Span, out var r, out var error)
                ? new RunVerdict(true, "", r.TrackLength, r.BikeIndex, claimedTime, claimedSpeed, 0) { Wheelie = r.WheelieMode }
                : RunVerdict.Refused(error));
        }
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the host has
        // started, and WorldBoard.Server must be set after this.
        _host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { },
            services: s => s.AddRedlineBoard(_ => SqliteLeaderboardStore.InFolder(_folder), _ => _verifier));
        WorldBoard.Server = _host.Address;
        WorldBoard.Enabled = true;
        WorldBoard.Reload();
    }

    [Fact]
    public void The_result_screen_says_checking_then_the_world_place_and_a_private_run_is_not_sent()
    {
        using (var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race))
        {
            Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f));
            var submission = bed.Runtime.FindComponent<RunSubmission>()!;
            Assert.Equal(RunSubmission.Checking, submission.label!.Text);
            // Waiting on the task runs no frames, so the label still says it is checking until the
            // frame below takes the answer in.
            Assert.True(submission.Sent!.Wait(TimeSpan.FromSeconds(20)));
            bed.Host.RunFrame();
            Assert.Equal("WORLD #1 on 200 m", submission.label.Text);
        }
        Assert.Equal(1, _verifier.Calls);

        using (var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race))
        {
            // Set before the ride is finished, since the run is sent at the finish. Sent then
            // stays null and the verifier's count stays at 1.
            WorldBoard.Settings.KeepRunsPrivate = true;
            Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f));
            var submission = bed.Runtime.FindComponent<RunSubmission>()!;
            Assert.Null(submission.Sent);
            Assert.Contains("private", submission.label!.Text);
        }
        Assert.Equal(1, _verifier.Calls);
    }

    [Fact]
    public void A_wheelie_run_goes_to_the_board_to_be_checked_and_its_announcement_follows_and_is_delivered()
    {
        var settings = new RelaySettings { ServerAddress = _host.Address, DefaultAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
        // The factory is static and is set before the bed is built, so the game's chat connects to
        // this test's service; the finally block clears it for later tests.
        Redline.Game.Chat.RelayChatManager.ConnectionFactory = Redline.Game.Chat.RelayChatConnection.Factory(settings);
        try
        {
            using var bed = new GameplayTestBed(GameMode.WheelieMode, 400f, AutopilotStyle.Race);
            var chat = Redline.Game.Chat.RelayChatManager.Instance!;
            // The autopilot's wheelie is a modest one: every score is worth announcing here.
            chat.worldMessSettings.SendMessengerWheeliePoint = 0f;
            // The chat must be connected, with both public channels joined, before the run ends,
            // or the announcement would have nowhere to go.
            Assert.True(Live(bed, () => chat is { isConnected: true, chatClient.PublicChannelCount: 2 }));
            Assert.True(bed.RunUntil(PlayCommand.IsOver, 60f));
            var rule = (Redline.Game.Race.Wheelie.WheelieModeRule)bed.Rule;
            var submission = bed.Runtime.FindComponent<RunSubmission>()!;
            // Nothing is announced before the board has checked the score.
            Assert.Equal(0, chat.AnnouncementsSent);
            Assert.True(submission.Sent!.Wait(TimeSpan.FromSeconds(20)));
            Assert.True(Live(bed, () => chat.AnnouncementsDelivered == 1), $"sent {chat.AnnouncementsSent}, refused {chat.AnnouncementsRefused}");
            Assert.True(submission.Answer!.Accepted);
            // For a wheelie the answer's Time holds the points, compared by bits with the score on
            // the rule.
            Assert.Equal(BitConverter.SingleToInt32Bits(rule.currentWheeliePoint), BitConverter.SingleToInt32Bits(submission.Answer.Time));
            Assert.Equal(0, chat.AnnouncementsRefused);
            Assert.Equal(1, _verifier.Calls);
            // Writing and reading back the recorder's tape shows that the wheelie flag survives
            // the format the board receives.
            Assert.True(RunTapeFormat.TryRead(RunTapeFormat.Write(RunTapeRecorder.Instance!.Record!), out var sent, out _) && sent.WheelieMode);
        }
        finally { Redline.Game.Chat.RelayChatManager.ConnectionFactory = null; }
    }

    /// <summary>Frames at about the wall clock's pace (the service answers in wall time) until the condition holds.</summary>
    private static bool Live(GameplayTestBed bed, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) return false;
            bed.Host.RunFrame();
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public async Task A_profile_whose_id_another_key_holds_takes_a_new_id_says_so_on_the_card_and_in_the_log_and_ranks_as_a_new_player()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race);
        var profile = SaveLoadSystem.Instance!;
        // Read before the ride, because the submission replaces the profile's id when it is
        // refused.
        var taken = profile.playerData.SigningId;
        // Somebody else proved this id first (a copied profile, an id drawn twice).
        var settings = new RelaySettings { ServerAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
        var other = new RunTape { TrackLength = 800, Rider = taken };
        // The first accepted submission ties the id to this new key. It is on the 800 m board, so
        // it cannot affect the 200 m place expected below.
        Assert.True((await BoardClient.SubmitAsync(settings, IdentityKey.Create(), taken, "Owner", RunTapeFormat.Write(other), 30f, 150f)).Accepted);

        Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f));
        var submission = bed.Runtime.FindComponent<RunSubmission>()!;
        // The answers come from the service's threads; the frames take them in (the second after the resend).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Sent is not enough to wait on here: the first answer only leads to a new id and a second
        // submission. Answer stays null until a frame has taken in the final one.
        while (submission.Answer is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            bed.Host.RunFrame();
            Thread.Sleep(5);
        }
        var fresh = profile.playerData.SigningId;
        Assert.NotEqual(taken, fresh);
        Assert.True(submission.Answer!.Accepted, submission.Answer.Reason);
        Assert.Contains("you now play as the new player " + fresh, submission.label!.Text);
        Assert.Contains("WORLD #1 on 200 m", submission.label.Text);
        Assert.Contains(Redline.Engine.Log.Recent, l => l.Contains("[Identity]", StringComparison.Ordinal) && l.Contains(fresh, StringComparison.Ordinal));
        // The owner's row is theirs still.
        var page = await BoardClient.GetBoardAsync(settings, 800, -1, null);
        // Single throws unless there is exactly one row, so this also shows that nothing was added
        // beside the owner's.
        Assert.Equal(("Owner", taken), (page.Places.Single().PlayerName, page.Places.Single().PlayerId));
    }

    [Fact]
    public async Task The_leaderboard_panel_lists_a_track_s_board_by_mouse_keys_and_gamepad_and_keeps_the_private_switch()
    {
        var settings = new RelaySettings { ServerAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
        var record = new RunTape { TrackLength = 400, BikeIndex = 1 };
        await BoardClient.SubmitAsync(settings, Redline.Relay.Protocol.IdentityKey.Create(), "ann", "Ann", RunTapeFormat.Write(record), 13.25f, 160f);
        // The same tape object can be reused because the first submission was written to bytes and
        // awaited already.
        record.TrackLength = 800;
        await BoardClient.SubmitAsync(settings, Redline.Relay.Protocol.IdentityKey.Create(), "bob", "Bob", RunTapeFormat.Write(record), 25.5f, 190f);

        using var bed = new MenuScreenBed();
        var menu = bed.Manager.MainMenu_UI!.GetComponent<MainMenuState>()!;
        Press(bed, Key.L);
        Assert.Equal(MainMenuPanel.Leaderboard, menu.currentPanel);
        var panel = menu.LeaderboardPanel!;
        // Checked before Settle, while the list is still being fetched.
        Assert.Equal("loading…", bed.Text("BoardStatusLabel"));
        Settle(bed, panel);
        Assert.Equal(400, panel.Track);
        // Ann's 13.25 s is shown with three decimals as "13.250", and the bike name comes from the
        // database by the record's index 1.
        Assert.Equal(("1", "Ann", BikeDatabase.Instance!.getBikeName(1), "13.250"),
            (bed.Text("Row 1 Rank"), bed.Text("Row 1 Name"), bed.Text("Row 1 Bike"), bed.Text("Row 1 Time")));
        Assert.Equal("", bed.Text("Row 2 Name"));

        // The gamepad's right shoulder is the 800 m tab; the mouse takes the bike's own board.
        PressPad(bed, GamepadButton.RightShoulder);
        Settle(bed, panel);
        Assert.Equal((800, "Bob"), (panel.Track, bed.Text("Row 1 Name")));
        bed.Tap("btn_BoardBikeNext");
        Settle(bed, panel);
        // Bob rode bike 1, so the board for bike 0 at 800 m is empty and the panel must say so.
        Assert.Equal(0, panel.Bike);
        Assert.Equal("", bed.Text("Row 1 Name"));
        Assert.Equal("no runs here yet", bed.Text("BoardStatusLabel"));

        Assert.False(WorldBoard.Settings.KeepRunsPrivate);
        Press(bed, Key.P);
        Assert.True(WorldBoard.Settings.KeepRunsPrivate);
        Assert.Contains("PRIVATE", bed.Control<UiButton>("btn_BoardPrivate").Text);
        // Reloading before the second check shows that the switch was stored and did not just
        // change in memory.
        WorldBoard.Reload();
        Assert.True(WorldBoard.Settings.KeepRunsPrivate);

        // OPEN IN BROWSER hands the board's page, at the track shown, to the desktop's opener; without one it says where the page is.
        var opened = new List<Uri>();
        // The opener is static, so it is saved here and put back in the finally block, whatever
        // the asserts do.
        var opener = WebPages.Opener;
        try
        {
            WebPages.Opener = null;
            bed.Tap(LeaderboardPanel.BrowserButtonName);
            bed.Host.RunFrames(20);
            Assert.Equal($"no browser can be opened from here; the board's page is at {new Uri(_host.Address, "/?track=800")}", bed.Text("BoardStatusLabel"));
            // An opener returns null when it succeeded and a message when it did not, so this one
            // notes the page and reports success.
            WebPages.Opener = page => { opened.Add(page); return null; };
            Press(bed, Key.O);
            Assert.Equal(new[] { new Uri(_host.Address, "/?track=800") }, opened);
            Assert.StartsWith("opened ", bed.Text("BoardStatusLabel"));
            foreach (var unsafePage in new[] { "javascript:alert(1)", "file:///etc/passwd", "ftp://example.net/" })
                Assert.Equal("only a web address can be opened", WebPages.Open(new Uri(unsafePage)));
            // Still the one page from the O key: the three addresses above were turned down before
            // the opener was called.
            Assert.Single(opened);
        }
        finally { WebPages.Opener = opener; }

        Press(bed, Key.Escape);
        Assert.Equal(MainMenuPanel.Home, menu.currentPanel);
    }

    [Fact]
    public async Task The_world_record_s_record_comes_from_the_service_and_one_of_another_build_is_skipped_with_a_line_saying_so()
    {
        var settings = new RelaySettings { ServerAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
        // The build version is a made-up one that the running game does not match. The board still
        // takes the record, because this verifier never rides it.
        var record = new RunTape { TrackLength = 400, BikeIndex = 1, BuildVersion = [1, 2, 3, 4, 5, 6, 7, 8] };
        Assert.True((await BoardClient.SubmitAsync(settings, IdentityKey.Create(), "ann", "Ann", RunTapeFormat.Write(record), 13.25f, 160f)).Accepted);

        var folder = Path.Combine(_folder, "game");
        Directory.CreateDirectory(folder);
        StorageFolder.Use(folder);
        // The folder is chosen first and the ghost setting made next, both before the bed is built
        // on that same folder, so the run starts with the world record's ghost asked for.
        Redline.Game.Data.Settings.PlayerSettings.Current.Ghost = Redline.Game.Data.Settings.GhostChoice.WorldFirst;
        using var again = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race, folder: folder);
        var ghost = Redline.Game.Race.Bests.GhostRider.Instance!;
        Assert.True(again.RunUntil(() => ghost.Skipped is not null, 20f));
        Assert.Equal("the world record's ghost is skipped: it was ridden on another build of the game", ghost.Skipped);
        Assert.Null(ghost.Bike);
        // A skipped ghost must not hold up the race; the ride still reaches its finish.
        Assert.True(again.RunUntil(() => again.Rule.isFinished, 40f));
    }

    /// <summary>
    /// Waits for a fetch in progress, if there is one, then runs one frame so that the panel shows
    /// the result.
    /// </summary>
    private static void Settle(MenuScreenBed bed, LeaderboardPanel panel)
    {
        if (panel.Loading is { } loading) Assert.True(loading.Wait(TimeSpan.FromSeconds(20)));
        bed.Host.RunFrame();
    }

    private static void Press(MenuScreenBed bed, Key key) => Input(bed, s => s.SetKey(key, true), s => s.SetKey(key, false));

    private static void PressPad(MenuScreenBed bed, GamepadButton button) => Input(bed, s => s.SetButton(button, true), s => s.SetButton(button, false));

    /// <summary>Down for one frame, then up, then a moment for the press animation and its action.</summary>
    private static void Input(MenuScreenBed bed, Action<InputState> down, Action<InputState> up)
    {
        var frame = 0;
        // The source is asked again on later frames, and the captured counter makes only the first
        // of them a press. Half a second then covers the press animation, and null hands input
        // back.
        bed.Runtime.InputSource = s =>
        {
            if (frame++ == 0) down(s);
            else up(s);
        };
        bed.Host.RunSeconds(0.5f);
        bed.Runtime.InputSource = null;
    }

    public async Task DisposeAsync()
    {
        // The static switches are reset first, so that later tests do not reach for a service that
        // is gone.
        WorldBoard.Enabled = false;
        WorldBoard.Server = null;
        WorldBoard.Reload();
        await _host.DisposeAsync();
        // Pooled SQLite connections can keep the database file open, which may block the delete.
        // They are cleared after the host has stopped, when it can no longer open new ones.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
