// `redline play --mode OnlineTimeAttack`: the online menu and race from the command line, headless (paced to the wall clock) or in the window.
using System.Diagnostics;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Chat;
using Redline.Game.Content.Scenes;
using Redline.Game.Data;
using Redline.Game.Flow;
using Redline.Game.Online;
using Redline.Game.Race;

namespace Redline.Game.Tools;

/// <summary>
/// Builds what the intro would (profile, catalogue, sounds, start parameters, room connector, in-room protocol and
/// the flow object, whose intro is not run), opens the online menu and lets <see cref="OnlinePlayDriver"/> play.
/// An online game lives in real time on the other device, so a headless run paces its 1/60 s frames to the wall
/// clock. Headless runs use a fresh profile in a temporary folder unless --data-dir is given.
/// </summary>
public static class OnlinePlay
{
    public const float FrameLength = 1f / 60f;

    /// <summary>Sets a fresh runtime up, opens the online menu and installs the driver that plays the games.</summary>
    public static OnlinePlayDriver Configure(Runtime runtime, PlayCommand.Options options, TextWriter output)
    {
        Setup(runtime, options);
        var trackIndex = Array.IndexOf(GamePlayInit.TrackLengths, options.Track);
        var driver = OnlinePlayDriver.Install(runtime, Math.Max(0, trackIndex), options.Friend, options.Games, output, options.MaxSeconds);
        runtime.Scenes.LoadSceneNow(SceneIndex.Menus);
        return driver;
    }

    /// <summary>
    /// The long-lived objects the intro would make, the profile's name and bike, the autopilot for every gameplay
    /// load; no scene is loaded yet.
    /// </summary>
    public static void Setup(Runtime runtime, PlayCommand.Options options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        OnlineServices.ServerAddress = options.Server;
        GameRandom.Seed(options.Seed);
        GameBootstrap.Register(runtime);
        runtime.Build(() =>
        {
            runtime.CreateObject(IntroScene.SaveLoadObject).AddComponent<SaveLoadSystem>();
            var catalogue = runtime.CreateObject(IntroScene.BikeDatabaseObject).AddComponent<BikeDatabase>();
            catalogue.SetCatalogue(IntroScene.Catalogue());
            if (UI_SoundVFX.Instance is null) UI_SoundVFX.Build(runtime);
            var init = GamePlayInit.Build(runtime);
            init.gameMode = GameMode.OnlineTimeAttack;
            init.ShiftByHand = options.ShiftByHand;
            RelayConnector.Build(runtime);
            InRoomFunction.Build(runtime);
            RelayChatManager.Build(runtime);
            GameThread.Build(runtime).Enabled = false;
        });
        GameRandom.Seed(options.Seed);
        SaveLoadSystem.Instance?.SetRandomRacerOutfitInfs();
        BikeDatabase.Instance?.CheckAllBackupFileExist();
        if (SaveLoadSystem.Instance is { } profile)
        {
            if (options.Name is { } name) profile.SetPlayerName(name);
            if (options.Bike is { } bike && BikeDatabase.Instance is { } bikes)
            {
                if (bike < bikes.bikeLists.Count) profile.SetBikeIndex((byte)bike);
                else Log.Warning($"there is no bike {bike} in the catalogue of {bikes.bikeLists.Count}; the profile's bike is ridden");
            }
        }
        if (GameThread.Instance is { } thread) thread.threadState = Flow.ThreadState.OnlineMenu;
        if (options.Autopilot is { } style)
            runtime.Scenes.Loaded += index =>
            {
                if (index == SceneIndex.Gameplay) Autopilot.Install(runtime, style);
            };
    }

    /// <summary>Plays the games headless, printing a line per game; 0 when every game gave a result.</summary>
    public static int RunHeadless(PlayCommand.Options options, TextWriter output, TextWriter errors)
    {
        var temporary = options.DataDir is null ? Path.Combine(Path.GetTempPath(), "redline-play-" + Guid.NewGuid().ToString("N")) : null;
        var logToConsole = Log.ToConsole;
        var chatFactory = RelayChatManager.ConnectionFactory;
        Log.ToConsole = false;
        try
        {
            StorageFolder.Use(options.DataDir ?? temporary!);
            Directory.CreateDirectory(StorageFolder.Path);
            using var host = new HeadlessHost(FrameLength);
            // The world chat on the same service as the room, connecting while the lobby finds a match (which takes
            // longer), so matchmaking starts when it would without it; a win is announced there.
            RelayChatManager.ConnectionFactory = RelayChatConnection.Factory(RelayChatConnection.Settings(options.Server));
            var driver = Configure(host.Runtime, options, output);
            var limit = options.MaxSeconds * options.Games + 30f;
            var clock = Stopwatch.StartNew();
            long frames = 0;
            while (!driver.IsDone && clock.Elapsed.TotalSeconds < limit)
            {
                host.RunFrame();
                frames++;
                // Real time on both devices: a frame is not run before its moment on the wall clock.
                var ahead = frames * (double)FrameLength - clock.Elapsed.TotalSeconds;
                if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            if (!driver.IsDone) errors.WriteLine($"redline play: the online games did not end within {limit:0} s");
            PlayCommand.AwaitAnnouncement(host.Runtime, errors);
            RelayConnector.Instance?.DisconnectToServer();
            host.RunFrame();
            var ok = driver.IsDone && driver.Failed == 0 && driver.Played == options.Games;
            if (!ok)
                foreach (var line in Log.Recent.TakeLast(12)) errors.WriteLine("  " + line);
            return ok ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"redline play: cannot use the data folder: {e.Message}");
            return 1;
        }
        finally
        {
            RelayChatManager.ConnectionFactory = chatFactory;
            Log.ToConsole = logToConsole;
            if (temporary is not null)
                try { Directory.Delete(temporary, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
        }
    }
}
