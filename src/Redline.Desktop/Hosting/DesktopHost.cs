// Starts one run of the game: storage, seed and quality from the options, the runtime, then a window or headless.
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Desktop;

/// <summary>
/// The seam between this executable and the game. The configure step handed to <see cref="Run"/> is called once on
/// the fresh runtime, before the first frame and (in a window run) after the window exists; it registers the scenes
/// (and templates, services...) and the host then loads scene 0, unless the step already loaded one. The game's step
/// is <see cref="Redline.Game.GameBootstrap.Configure"/>; <c>--test-scene</c> puts the renderer's lit test scene in
/// its place.
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Runs the game with the given options, <paramref name="configure"/> registering its scenes; returns the process exit code.</summary>
    public static int Run(LaunchOptions options, Action<Runtime> configure)
    {
        // Bad authored data stops the game before anything is written; the renderer's own scene needs none.
        if (!options.TestScene && !TuningLibrary.LoadBeforeStart(Console.Error, "redline")) return 1;
        if (options.Showcase is { } shown && !options.TestScene && shown >= TuningLibrary.Shared.Count)
        {
            Console.Error.WriteLine($"redline: --showcase {shown} is outside the catalogue (0 to {TuningLibrary.Shared.Count - 1})");
            Console.Error.Write(CommandLine.Usage());
            return CommandLine.UsageError;
        }
        try
        {
            if (options.DataDir is { } dir) StorageFolder.Use(dir);
            Log.OpenFile(StorageFolder.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"redline: cannot use '{options.DataDir ?? StorageFolder.DefaultPath()}' as the data folder: {e.Message}");
            return 1;
        }
        if (options.Server is { } server)
        {
            Redline.Game.Online.OnlineServices.ServerAddress = server;
            Redline.Game.Leaderboard.WorldBoard.Server = server;
        }
        // Before anything connects: a service this game starts for itself, for any of its clients, keeps the board.
        Hosting.EmbeddedService.Install();
        // The world chat connects from the intro on; a command that set its own connection keeps it.
        Redline.Game.Chat.RelayChatManager.ConnectionFactory ??=
            Redline.Game.Chat.RelayChatConnection.Factory(Redline.Game.Online.OnlineServices.RelaySettings());
        if (options.Seed is { } seed) GameRandom.Seed(seed);
        // Finished runs go to the world board in a played window, or wherever --server points; scripted runs stay offline.
        if (options.Server is not null || (!options.Headless && !options.Automated))
        {
            Redline.Game.Leaderboard.WorldBoard.Enabled = true;
        }
        if (options.Quality is { } quality) QualitySettings.SetQualityLevel(quality);
        // Pages (the world board's) open in the desktop's browser from a played window only.
        if (!options.Headless && !options.Automated) WebPages.Opener ??= Hosting.DesktopBrowser.Open;

        try
        {
            return options.Headless ? Hosting.HeadlessRun.Run(options, configure) : Hosting.WindowHost.Run(options, configure);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>A runtime with the game configured and its first scene loaded; null (logged) when configuring failed.</summary>
    internal static Runtime? CreateRuntime(LaunchOptions options, Action<Runtime> configure)
    {
        var runtime = new Runtime();
        try
        {
            // Before the intro is built: the ad pacing reads its settings when it is made there.
            if (options.NoAds) Redline.Game.Ads.PromoManager.TurnAdsOff(runtime);
            if (options.Showcase is { } bike) Redline.Game.Tools.ShowcaseScene.Load(runtime, bike);
            else (options.TestScene ? Hosting.TestScene.Register : configure)(runtime);
            if (options.Menu is { } menu) Redline.Game.Menus.Common.StartScreen.Request(runtime, menu);
            if (options.HouseAd is { } card) Redline.Game.Ads.House.HouseAdPreview.Request(runtime, card);
            if (runtime.Scenes.ActiveScene < 0) runtime.Scenes.LoadSceneNow(0);
        }
        catch (Exception e)
        {
            Log.Error($"the game could not be set up: {e}");
            runtime.Dispose();
            return null;
        }
        return runtime;
    }
}
