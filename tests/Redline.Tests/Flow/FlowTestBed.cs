// A fresh game over an empty storage folder: the game's scenes registered, a stand-in rider template, helpers to run it.
using Redline.Engine;
using Xunit;
using Redline.Game;
using Redline.Game.Audio;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Redline.Game.Menus.Buttons;

namespace Redline.Tests.Flow;

internal sealed class FlowTestBed : IDisposable
{
    public FlowTestBed(int seed = 5)
    {
        Folder = Path.Combine(Path.GetTempPath(), "redline-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StorageFolder.Use(Folder);
        Log.ToConsole = false;
        Log.ClearRecent();
        GameRandom.Seed(seed);
        QualitySettings.SetQualityLevel(1);
        CustomMenuButton.canClick = true;
        // The theme renders on a worker thread in wall time, which a headless run outpaces; have it ready.
        MenuTheme.Prepare().Wait();
        Host = NewHost();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; private set; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>The scene indices loaded, in order, with the game time of the frame that asked for them.</summary>
    public List<(int Scene, float Time)> Loads { get; } = new();

    /// <summary>Registers the game and loads the intro, as the desktop host does.</summary>
    public void Start() => GameBootstrap.Configure(Runtime);

    /// <summary>The next launch of the game over the same storage folder.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        Loads.Clear();
        Log.ClearRecent();
        Host = NewHost();
    }

    public bool RunUntilScene(int index, float maxSeconds) => Host.RunUntil(() => Runtime.Scenes.ActiveScene == index, maxSeconds);

    /// <summary>The profile as it is on disk now.</summary>
    public PlayerData SavedProfile()
    {
        var status = SaveFile.Load(Path.Combine(Folder, SaveLoadSystem.DefaultSaveFileName), "profile", PlayerDataFormat.Read, out var profile);
        Assert.Equal(SaveFileStatus.Loaded, status);
        return profile!;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Resources.RegisterTemplate(SaveLoadSystem.RacerTemplate, root => root.AddComponent<StandInOutfit>());
        host.Runtime.Scenes.Loaded += index => Loads.Add((index, host.Runtime.Time.Time));
        return host;
    }

    /// <summary>The rider template's outfit lists, as far as the start-up draw needs them.</summary>
    private sealed class StandInOutfit : Component, IOutfitVariantCounts
    {
        public byte HelmetCount => 5;
        public byte ShirtCount => 6;
        public byte HandCount => 4;
        public byte PantCount => 5;
        public byte ShoesCount => 3;
    }
}
