// Saving and loading the profile and a bike file (target: each under 200 µs), on a disk and in memory, and the format alone.
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;

namespace Redline.Bench;

[MemoryDiagnoser]
public class SaveBench
{
    private HeadlessHost _host = null!;
    private SaveLoadSystem _profile = null!;
    private BikeDatabase _bikes = null!;
    private string _folder = null!;
    private byte[] _profileBytes = null!;
    private byte[] _bikeBytes = null!;

    /// <summary>
    /// "disk": the machine's temporary folder, where a save includes the file system's own work and the flush to
    /// the disk; "memory": a memory-backed folder (where one exists), which leaves our share of the cost.
    /// </summary>
    [Params("disk", "memory")]
    public string Storage = "disk";

    [GlobalSetup]
    public void Setup()
    {
        var root = Storage == "memory" && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _folder = Path.Combine(root, "redline-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        StorageFolder.Use(_folder);
        Log.ToConsole = false;
        GameRandom.Seed(1);
        _host = new HeadlessHost();
        var runtime = _host.Runtime;
        (_profile, _bikes) = runtime.Build(() =>
        {
            var o = runtime.CreateObject("SINGLETONS");
            var profile = o.AddComponent<SaveLoadSystem>();
            var bikes = o.AddComponent<BikeDatabase>();
            bikes.SetCatalogue([new BikeBaseInformations
            {
                bikeName = "Bench bike",
                backupFileName = "bench-bike.sav",
                engineAdjustSetting = new() { MinPistonSize = 54f, MaxPistonSize = 72f, MinCrankshaftSize = 0f, MaxCrankshaftSize = 8f, BaseFinalRatio = 3.4f },
            }]);
            return (profile, bikes);
        });
        _bikes.CheckAllBackupFileExist();
        _profile.playerData.PlayerName = "A typical rider name";
        _profile.Save_PlayerData();
        _profileBytes = PlayerDataFormat.Write(_profile.playerData);
        _bikeBytes = BikeDataFormat.Write(_bikes.CurrentBikeData);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public bool SaveProfile() => _profile.Save_PlayerData();

    [Benchmark]
    public PlayerData LoadProfile()
    {
        _profile.Reload_PlayerData();
        return _profile.playerData;
    }

    [Benchmark]
    public bool SaveBikeFile() => _bikes.SaveToBackupFile(0);

    [Benchmark]
    public BikeData LoadBikeFile()
    {
        _bikes.CheckAllBackupFileExist();
        return _bikes.CurrentBikeData;
    }

    [Benchmark]
    public byte[] EncodeProfile() => PlayerDataFormat.Write(_profile.playerData);

    [Benchmark]
    public PlayerData DecodeProfile() => PlayerDataFormat.Read(SaveFormat.Decode(_profileBytes), new List<string>());

    [Benchmark]
    public BikeData DecodeBikeFile() => BikeDataFormat.Read(SaveFormat.Decode(_bikeBytes), new List<string>());
}
