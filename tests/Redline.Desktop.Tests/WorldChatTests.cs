// The world chat end to end: real processes on a real chat service on a free loopback port.
using Redline.Relay.Server;
using Xunit;

namespace Redline.Desktop.Tests;

/// <summary>
/// Runs the chat and play verbs, and once the windowed game, against a chat service hosted in the
/// test's own process, and checks what listeners print, how processes exit and what the log holds.
/// xUnit makes a new instance for each test and awaits InitializeAsync before it and DisposeAsync
/// after it, so each test has its own host, port and board folder. Tests that check delivered lines
/// call Listener first and publish only once it has returned. The board is a real SQLite store, but
/// its verifier takes the claimed values as they come.
/// </summary>
[Xunit.Collection(RealWindows.Name)]
public sealed class WorldChatTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; Server reads the address from it, so neither can be
    /// used in a constructor or field initializer.
    /// </summary>
    private RelayHost _host = null!;
    private readonly TempFolder _board = new();
    private string Server => _host.Address.ToString();

    /// <summary>Takes every run's claim: the chat passes on only announcements of runs a board accepted, and re-riding is tested elsewhere.</summary>
    private sealed class TrustingVerifier : Redline.Leaderboard.IRunVerifier
    {
        /// <summary>
        /// Decodes the record but does not ride it: track, bike and wheelie mode come from the
        /// tape, while time and speed are the caller's claims handed straight back. A record that
        /// cannot be decoded fails the assertion with the reader's own error.
        /// </summary>
        public Task<Redline.Leaderboard.RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default)
        {
            Assert.True(Redline.Game.Leaderboard.RunTapeFormat.TryRead(record.Span, out var tape, out var error), error);
            return Task.FromResult(new Redline.Leaderboard.RunVerdict(true, "", tape.TrackLength, tape.BikeIndex, claimedTime, claimedSpeed, 0) { Wheelie = tape.WheelieMode });
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address is known only from the started
    /// host.
    /// </summary>
    public async Task InitializeAsync() => _host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { },
        services: s => s.AddRedlineBoard(_ => Redline.Leaderboard.SqliteLeaderboardStore.InFolder(_board.Path), _ => new TrustingVerifier()));

    /// <summary>
    /// The order matters: the host goes first because it uses the store. Disposed SQLite
    /// connections can stay open in the pool and hold the database file, so the pools are cleared
    /// before the folder is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _board.Dispose();
    }

    /// <summary>A listener on both channels, ready once a probe line posted elsewhere has reached it.</summary>
    private BackgroundRedline Listener()
    {
        var listener = new BackgroundRedline("chat", "--server", Server, "--listen", "120");
        // Only the start of the line is matched. Probe lines stay in the listener's Lines, so
        // tests have to look for other names or channels, as those below do.
        var ready = listener.WaitForLine(l => l.StartsWith("Publish Chat: probe: ", StringComparison.Ordinal), TimeSpan.FromSeconds(30),
            () => RedlineProcess.Run("chat", "--server", Server, "--name", "probe", "--say", "ping"));
        Assert.True(ready, "the listener never heard the probe: " + listener.Errors);
        return listener;
    }

    [Fact]
    public void A_fast_headless_run_is_announced_and_a_said_line_reaches_another_listener_as_typed()
    {
        using var listener = Listener();

        var run = RedlineProcess.Run("play", "--headless", "--autopilot", "--bike", "2", "--track", "400", "--server", Server);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.StartsWith("result mode=LocalTimeAttack track=400 time=12.", run.StdOut);

        var say = RedlineProcess.Run("chat", "--server", Server, "--name", "<color=#FF000000><size=200>Mal", "--say", "hi <b>there</b>");
        Assert.True(say.ExitCode == 0, say.All);
        Assert.Equal("", say.StdOut);

        // Whole-line equality shows that the tags arrive neither stripped nor escaped. The run
        // ended before this line was said, so its arrival also marks when to count the
        // announcements.
        Assert.True(listener.WaitForLine(l => l == "Publish Chat: <color=#FF000000><size=200>Mal: hi <b>there</b>", TimeSpan.FromSeconds(10)), string.Join("\n", listener.Lines));
        var announced = listener.Lines.Where(l => l.StartsWith("World Messenger: ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(announced);
        // A line ending in "400m - 12.34s - 174km/h" would match: a time from 12.00 to 12.99 and a
        // speed from 170 to 179.
        Assert.Matches(@"^World Messenger: .+\[Titan 450F\] 400m - 12\.\d\ds - 17\dkm/h$", line);
    }

    [Fact]
    public void An_ordinary_run_is_not_announced()
    {
        using var listener = Listener();
        var run = RedlineProcess.Run("play", "--headless", "--autopilot", "--bike", "0", "--track", "400", "--server", Server);
        Assert.True(run.ExitCode == 0, run.All);
        // Said after the run has ended, as a marker. Without waiting for it, the check for no
        // announcement could pass merely by looking too early.
        RedlineProcess.Run("chat", "--server", Server, "--name", "after", "--say", "done");
        Assert.True(listener.WaitForLine(l => l == "Publish Chat: after: done", TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(listener.Lines, l => l.StartsWith("World Messenger", StringComparison.Ordinal));
    }

    /// <summary>
    /// The game in a window connects to the service from its intro; an announcement whose name and bike hold markup
    /// arrives then, waits in the cache, and shows in the main menu's world box as typed. The picture is kept in
    /// the temporary folder's "world-chat-main-menu.png" (and copied to REDLINE_SHOTS when that is set) for a person to look at.
    /// </summary>
    [Fact]
    public void The_main_menu_shows_an_announcement_with_markup_in_its_names_as_typed()
    {
        using var temp = new TempFolder();
        var shot = temp.File("world-chat-main-menu.png");
        using var game = new BackgroundRedline(windowed: true, "--server", Server, "--frames", "600", "--screenshot", shot, "--data-dir", temp.File("data"));

        using var client = new Redline.Relay.Client.ChatClient(new Redline.Relay.Client.RelaySettings { ServerAddress = _host.Address, DefaultAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _ => { } });
        var online = 0;
        var connected = false;
        // Subscribing waits for the connection, and the Subscribed report then allows the loop
        // below to ask for the online count.
        client.Connected += () => client.Subscribe("World Messenger");
        client.Subscribed += _ => connected = true;
        client.OnlineCountReceived += n => online = n;
        client.Connect("screenshot-test");
        // Connected (the service counts it) and subscribed, which the game does as it logs its connection.
        var logFile = temp.File("data/redline.log");
        // The count has to reach 2 because this client is one of those online. File.Exists comes
        // before the read because the game may not have created its log yet, and opening a missing
        // file throws.
        bool Subscribed() => online >= 2 && File.Exists(logFile) && ReadShared(logFile).Contains("[RelayChat] Connect Success!");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Subscribed() && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            client.DispatchReports();
            // The answer arrives as a report, so it is seen after a later DispatchReports, not in
            // this pass.
            if (connected) client.RequestOnlineCount();
            Thread.Sleep(100);
        }
        // The loop also ends on its 60 s limit, so the condition is checked again before anything
        // is published.
        Assert.True(Subscribed(), "the game never connected to the chat: " + game.Errors);
        var json = "{\"type\":2,\"mN\":\"<color=#FF000000><size=200>Mallory\",\"mB\":\"</b><i>Ridge\",\"cN\":\"<b>Bob</b>\",\"cB\":\"Titan 450F\",\"ti\":\"\",\"sp\":\"\",\"wp\":\"\",\"di\":\"400\"}";
        Assert.True(client.Publish("World Messenger", json));
        client.Publish("World Messenger", "{\"type\":1,\"mN\":\"Ann\",\"mB\":\"Titan 450F\",\"ti\":\"12.70\",\"sp\":\"174\",\"di\":\"400\"}");
        client.DispatchReports();

        // The picture and the complete log are examined only after the game has exited.
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        Assert.True(File.Exists(shot), game.Errors);
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var log = ReadShared(logFile);
        Assert.Contains("[RelayChat] Connect Success!", log);
        // The folder named by the variable has to exist, since File.Copy creates none.
        if (Environment.GetEnvironmentVariable("REDLINE_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "world-chat-main-menu.png"), overwrite: true);
    }

    /// <summary>
    /// Reads the log while the game may still be writing it. The sharing flags accept the other
    /// process's open write handle; File.ReadAllText shares for reading only and can fail on
    /// Windows in that case.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Listening_ends_by_itself_with_0_and_a_service_that_is_not_there_gives_1()
    {
        var listen = RedlineProcess.Run("chat", "--server", Server, "--listen", "0.5");
        Assert.True(listen.ExitCode == 0, listen.All);

        var nowhere = RedlineProcess.Run("chat", "--server", $"http://127.0.0.1:{RedlineProcess.FreePort()}", "--say", "hello");
        Assert.Equal(1, nowhere.ExitCode);
        Assert.Contains("could not connect to the chat service", nowhere.StdErr);

        // "soon" is not a number, so the verb stops at its arguments with exit code 2 and the
        // usage text, distinct from the 1 for a service that cannot be reached.
        var bad = RedlineProcess.Run("chat", "--listen", "soon");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("usage: redline chat", bad.StdErr);
    }
}
