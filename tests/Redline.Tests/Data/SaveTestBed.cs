// A fresh runtime over an empty storage folder, with helpers to start the profile store and the bike catalogue.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Tests.Data;

internal sealed class SaveTestBed : IDisposable
{
    /// <summary>A memory-backed folder where one exists: loops of thousands of saves need no real disk flushes.</summary>
    public static string FastRoot => Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    public SaveTestBed(int seed = 7, string? root = null)
    {
        Folder = Path.Combine(root ?? Path.GetTempPath(), "redline-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StorageFolder.Use(Folder);
        Log.ToConsole = false;
        Log.ClearRecent();
        GameRandom.Seed(seed);
        Host = new HeadlessHost();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; private set; }
    public Runtime Runtime => Host.Runtime;

    public string ProfilePath => Path.Combine(Folder, SaveLoadSystem.DefaultSaveFileName);

    /// <summary>Starts the profile store as the intro scene does (created inside a build, so settings come first).</summary>
    public SaveLoadSystem StartProfile(string? fileName = null) => Runtime.Build(() =>
    {
        var system = Runtime.CreateObject("SAVE LOAD").AddComponent<SaveLoadSystem>();
        if (fileName is not null) system.SaveFileName = fileName;
        return system;
    });

    /// <summary>Starts the catalogue with the given bikes; the caller runs CheckAllBackupFileExist.</summary>
    public BikeDatabase StartCatalogue(params BikeBaseInformations[] bikes) => Runtime.Build(() =>
    {
        var db = Runtime.CreateObject("BIKE DATABASE").AddComponent<BikeDatabase>();
        db.SetCatalogue(bikes);
        return db;
    });

    /// <summary>Ends this run and starts a new one over the same folder (the next launch of the game).</summary>
    public void Relaunch()
    {
        Host.Dispose();
        Log.ClearRecent();
        Host = new HeadlessHost();
    }

    public string[] BadFiles(string fileName) => Directory.GetFiles(Folder, fileName + ".bad-*");

    public List<string> LogLines() => Log.Recent.ToList();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A catalogue entry with its own engine limits (piston, crankshaft, base final ratio).</summary>
    public static BikeBaseInformations Bike(string name, string file, float minPiston, float minCrank, float baseRatio) => new()
    {
        bikeName = name,
        bikePrefab = "Bikes/" + name,
        backupFileName = file,
        engineAdjustSetting = new EngineAdjustSetting
        {
            MinPistonSize = minPiston, MaxPistonSize = minPiston + 20f,
            MinCrankshaftSize = minCrank, MaxCrankshaftSize = minCrank + 10f,
            BaseFinalRatio = baseRatio,
        },
        engineVaribles = new EngineVaribles(),
    };

    public static BikeBaseInformations[] TwoBikes() =>
    [
        Bike("Hornet 125", "bike-hornet.sav", 54f, 0f, 3.5f),
        Bike("Mamba 250", "bike-mamba.sav", 66.4f, 2f, 3.25f),
    ];
}
