// A fresh game over an empty storage folder, started as the desktop starts it, with helpers to run it and read its files.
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

    /// <summary>How many variants of each outfit piece the game's rider offers.</summary>
    public IOutfitVariantCounts RiderOutfitCounts()
    {
        var holder = Runtime.CreateObject("outfit probe");
        holder.SetActive(false);
        Runtime.Resources.Instantiate(SaveLoadSystem.RacerTemplate, holder);
        var counts = holder.GetComponentInChildren<IOutfitVariantCounts>(includeInactive: true)!;
        holder.Destroy();
        return counts;
    }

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
        host.Runtime.Scenes.Loaded += index => Loads.Add((index, host.Runtime.Time.Time));
        return host;
    }
}
