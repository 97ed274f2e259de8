// "RACE A BOT" in the online menu: a headless bot of this executable starts, the player meets it by matchmaking and they race.
using System.Diagnostics;
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.OnlineConnect;
using Redline.Game.Online;
using Redline.Game.Race;
using Redline.Game.Race.OnlineTimeAttack;
using Redline.Game.Tools;
using Redline.Relay.Server;
using Xunit;

namespace Redline.Desktop.Tests;

[Xunit.Collection(LiveRaces.Name)]
public sealed class RaceABotTests
{
    [Fact]
    public async Task Race_a_bot_starts_a_bot_on_the_chosen_track_that_the_player_meets_and_races()
    {
        using var temp = new TempFolder();
        StorageFolder.Use(temp.File("data"));
        Directory.CreateDirectory(StorageFolder.Path);
        Log.ToConsole = false;
        await using var server = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { });
        BotLauncher.Command = ("dotnet", [Path.Combine(AppContext.BaseDirectory, "redline.dll")]);
        // The heaviest bike, which rolls when revved against the clutch through a long wait on the line.
        BotLauncher.Bike = 3;
        BotLauncher.Bot? bot = null;
        try
        {
            using var host = new HeadlessHost(1f / 60f);
            var options = new PlayCommand.Options
            {
                Mode = GameMode.OnlineTimeAttack, Track = 200f, Name = "Player", Autopilot = AutopilotStyle.Race, Seed = 9, Headless = true, Server = server.Address,
            };
            OnlinePlay.Setup(host.Runtime, options);
            host.Runtime.Scenes.LoadSceneNow(SceneIndex.Menus);
            host.RunFrames(2);
            var lobby = UI_Manager.Instance!.OnlineConnect_UI!.GetComponent<OnlineConnectState>()!;

            lobby.btn_RaceBot_OnClick();
            bot = lobby.LastBot;
            Assert.NotNull(bot);
            Assert.Contains("--track", bot!.Process.StartInfo.ArgumentList);
            Assert.Equal("200", bot.Process.StartInfo.ArgumentList[bot.Process.StartInfo.ArgumentList.IndexOf("--track") + 1]);

            // Real time, as against any other device. Right after the start signal the player's frames stall for
            // 2 s and the lost time is dropped, as a window still loading the scene does: its light must still come
            // with the bot's, and the bot must not ride off before it.
            var clock = Stopwatch.StartNew();
            long frames = 0;
            double? stalledAt = null, playerGreen = null, botAway = null;
            while (GameController.Instance?.currentRule is not OnlineTimeAttackRule { Result: not null } rule)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "no result against the bot; it printed:\n" + string.Join('\n', bot.Output));
                host.RunFrame();
                frames++;
                var now = clock.Elapsed.TotalSeconds;
                if (GameController.Instance?.currentRule is OnlineTimeAttackRule online)
                {
                    if (stalledAt is null && Log.Recent.Contains(InRoomFunction.StartRaceLog)) stalledAt = now;
                    if (online.isGreenLightTurnedOn) playerGreen ??= now;
                    if (online.OtherDistance() is > 1f) botAway ??= now;
                }
                if (stalledAt is { } s && now - s < 2.0)
                {
                    Thread.Sleep(400);
                    frames = (long)(clock.Elapsed.TotalSeconds * 60.0);
                    continue;
                }
                var ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
                if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            Assert.NotNull(playerGreen);
            Assert.NotNull(botAway);
            // The bot's bike is seen here a stream tick and an interpolation later than it moves there.
            Assert.True(botAway >= playerGreen - 0.3, $"the bot rode off {playerGreen - botAway:0.00} s before the player's green (signal at {stalledAt:0.00} s, green at {playerGreen:0.00} s); the bot printed:\n" + string.Join('\n', bot.Output));

            Assert.StartsWith("BOT ", InRoomFunction.Instance!.OtherPlayerData!.Na);
            Assert.True(bot.Process.WaitForExit(30_000), "the bot did not exit after its game");
            Assert.Equal(0, bot.Process.ExitCode);
            bot.Process.WaitForExit();
            lock (bot.Output) Assert.Contains(bot.Output, l => l.StartsWith("result mode=OnlineTimeAttack track=200 ", StringComparison.Ordinal) && l.Contains("opponent=Player"));
            RelayConnector.Instance?.DisconnectToServer();
            host.RunFrame();
        }
        finally
        {
            BotLauncher.Command = null;
            BotLauncher.Bike = null;
            OnlineServices.ServerAddress = null;
            if (bot is { Process.HasExited: false }) bot.Process.Kill(entireProcessTree: true);
        }
    }
}
