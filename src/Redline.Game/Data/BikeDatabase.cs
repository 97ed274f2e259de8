// The bike catalogue: every bike's entry and saved choices, their data files, and the current bike's records.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data.Nrbf;

namespace Redline.Game.Data;

/// <summary>
/// A long-lived singleton created in the intro scene. A bike's position in <see cref="bikeLists"/> is its bike
/// index everywhere. The scene builder fills the catalogue (<see cref="SetCatalogue"/>) before start-up calls
/// <see cref="CheckAllBackupFileExist"/>. The operations named Current read the profile's bike index afresh each call.
/// </summary>
public sealed partial class BikeDatabase : Component
{
    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<BikeDatabase?> instance = new();

    internal readonly List<BikeBaseInformations> _bikeLists = new();
    /// <summary>Bikes whose file could not be read nor moved aside: it is never written over this run.</summary>
    private readonly HashSet<int> _keepFile = new();
    private int? _warnedBikeIndex;

    public static BikeDatabase? Instance => instance.Value;

    public IReadOnlyList<BikeBaseInformations> bikeLists => _bikeLists;

    /// <summary>Replaces the catalogue (the scene builder, tests).</summary>
    public void SetCatalogue(IEnumerable<BikeBaseInformations> bikes)
    {
        _bikeLists.Clear();
        _bikeLists.AddRange(bikes);
        _keepFile.Clear();
    }

    /// <summary>When created: survive scene loads and publish.</summary>
    protected override void OnCreated()
    {
        if (instance[Runtime] is { IsDestroyed: false } running && running != this)
        {
            Log.Warning($"a second {nameof(BikeDatabase)} on '{Name}' was removed; the first one keeps the catalogue");
            DestroyComponent();
            return;
        }
        SceneObject.SurviveSceneLoads();
        instance[Runtime] = this;
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Loads every bike's data file, in catalogue order; a bike without a readable file gets a new record, saved at once.</summary>
    public void CheckAllBackupFileExist()
    {
        var names = new HashSet<string>(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        for (var i = 0; i < _bikeLists.Count; i++)
        {
            var entry = _bikeLists[i];
            var path = BackupPath(i);
            if (path is null || !names.Add(entry.backupFileName))
            {
                Log.Error($"bike {i} ({entry.bikeName}): data file name \"{entry.backupFileName}\" is not a plain file name of its own; its choices are kept for this run only");
                _keepFile.Add(i);
                entry.bikeSaveData.bikeData = CreateNewBikeData(i);
                continue;
            }

            var status = SaveFile.Load(path, $"bike {i} data", BikeDataFormat.Read, out var loaded);
            if (status == SaveFileStatus.Unreadable) _keepFile.Add(i);
            if (loaded is not null)
            {
                RepairLoaded(loaded, i);
                entry.bikeSaveData.bikeData = loaded;
                continue;
            }
            entry.bikeSaveData.bikeData = CreateNewBikeData(i);
            // A run nobody watches, in a folder deleted when it ends, never reads this file again: the record stays in memory.
            if (!(StorageFolder.Throwaway && !Runtime.Presents)) SaveToBackupFile(i);
        }
    }

    /// <summary>A new record for a bike: default skins, and every engine mode at the bike's smallest engine and base final ratio.</summary>
    public BikeData CreateNewBikeData(int bikeIndex)
    {
        var data = new BikeData();
        var limits = (uint)bikeIndex < (uint)_bikeLists.Count ? _bikeLists[bikeIndex].engineAdjustSetting : null;
        if (limits is null)
        {
            Log.Warning($"bike {bikeIndex} has no engine bench; its engine modes start at zero");
            limits = new EngineAdjustSetting();
        }
        for (var i = 0; i < data.engineModes.Count; i++)
        {
            FitToLimits(data.engineModes[i], limits);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}       {1}", i, limits.BaseFinalRatio));
        }
        return data;
    }

    /// <summary>Writes a bike's current record to its data file (crash-safe). False, with a log line, when it was not written.</summary>
    public bool SaveToBackupFile(int bikeIndex)
    {
        if ((uint)bikeIndex >= (uint)_bikeLists.Count)
        {
            Log.Warning($"no bike {bikeIndex} to save (the catalogue has {_bikeLists.Count})");
            return false;
        }
        var path = BackupPath(bikeIndex);
        if (path is null || _keepFile.Contains(bikeIndex))
        {
            Log.Warning($"bike {bikeIndex} data not saved: its file is kept as it was found");
            return false;
        }
        return SaveFile.Write(path, BikeDataFormat.Write(_bikeLists[bikeIndex].bikeSaveData.bikeData), $"bike {bikeIndex} data");
    }

    /// <summary>The data file's path, or null when the entry's file name would point outside the storage folder.</summary>
    public string? BackupPath(int bikeIndex)
    {
        var name = _bikeLists[bikeIndex].backupFileName;
        if (string.IsNullOrWhiteSpace(name) || Path.GetFileName(name) != name || name == "." || name == "..") return null;
        return StorageFolder.File(name);
    }

    public BikeData CurrentBikeData => CurrentEntry.bikeSaveData.bikeData;

    /// <summary>The skin version in use; a version index outside the list is reset to 0 with a log line.</summary>
    public BikeSkinInformations CurrentSkinInformations
    {
        get
        {
            var d = CurrentBikeData;
            d.verIndex = CheckedIndex(d.verIndex, d.skinVersions.Count, "skin version");
            return d.skinVersions[d.verIndex];
        }
    }

    /// <summary>The engine mode in use; a mode index outside the list is reset to 0 with a log line.</summary>
    public BikeEngineInformations CurrentEngineInformations
    {
        get
        {
            var d = CurrentBikeData;
            d.modeIndex = CheckedIndex(d.modeIndex, d.engineModes.Count, "engine mode");
            return d.engineModes[d.modeIndex];
        }
    }

    /// <summary>The engine description of the current bike's template.</summary>
    public EngineVaribles? CurrentEngineVarible => CurrentEntry.engineVaribles;

    /// <summary>The engine bench of the current bike's template.</summary>
    public EngineAdjustSetting? CurrentEngineAdjustSetting => CurrentEntry.engineAdjustSetting;

    /// <summary>A bike's name; an index past the end gives the last bike's, below 0 the first's; "" for an empty catalogue.</summary>
    public string getBikeName(int index)
    {
        if (_bikeLists.Count == 0) return "";
        return _bikeLists[Math.Clamp(index, 0, _bikeLists.Count - 1)].bikeName;
    }

    /// <summary>The catalogue index of the profile's bike; one outside the catalogue means the first bike (logged once per value).</summary>
    public int CurrentBikeIndex
    {
        get
        {
            if (_bikeLists.Count == 0) throw new InvalidOperationException("the bike catalogue is empty");
            var index = SaveLoadSystem.Instance?.playerData.BikeIndex ?? 0;
            if (index < _bikeLists.Count) return index;
            if (_warnedBikeIndex != index)
            {
                _warnedBikeIndex = index;
                Log.Warning($"the profile's bike {index} is not in the catalogue of {_bikeLists.Count}; using bike 0");
            }
            return 0;
        }
    }

    private BikeBaseInformations CurrentEntry => _bikeLists[CurrentBikeIndex];

    private static int CheckedIndex(int index, int count, string what)
    {
        if ((uint)index < (uint)count) return index;
        Log.Warning($"{what} {index} does not exist (there are {count}); using {what} 0");
        return 0;
    }

    /// <summary>Zero or below-minimum piston and crankshaft go to the minimum, above-maximum to the maximum; the base final ratio.</summary>
    private static void FitToLimits(BikeEngineInformations mode, EngineAdjustSetting limits)
    {
        if (mode.pistonSize == 0f || mode.pistonSize < limits.MinPistonSize) mode.pistonSize = limits.MinPistonSize;
        else if (mode.pistonSize > limits.MaxPistonSize) mode.pistonSize = limits.MaxPistonSize;
        if (mode.crankshaftSize == 0f || mode.crankshaftSize < limits.MinCrankshaftSize) mode.crankshaftSize = limits.MinCrankshaftSize;
        else if (mode.crankshaftSize > limits.MaxCrankshaftSize) mode.crankshaftSize = limits.MaxCrankshaftSize;
        mode.finalRatio = limits.BaseFinalRatio;
    }

    /// <summary>
    /// A loaded record keeps its choices; only values that would break the garage, the bench or the bike are
    /// mended, each with a log line: indices outside the three versions or modes, heights that are not a
    /// fraction, engine sizes and ratios that are not numbers.
    /// </summary>
    private void RepairLoaded(BikeData d, int bikeIndex)
    {
        var file = _bikeLists[bikeIndex].backupFileName;
        if ((uint)d.verIndex >= (uint)d.skinVersions.Count)
        {
            Log.Warning($"{file}: skin version {d.verIndex} does not exist, using version 0");
            d.verIndex = 0;
        }
        if ((uint)d.modeIndex >= (uint)d.engineModes.Count)
        {
            Log.Warning($"{file}: engine mode {d.modeIndex} does not exist, using mode 0");
            d.modeIndex = 0;
        }
        for (var i = 0; i < d.skinVersions.Count; i++)
        {
            var s = d.skinVersions[i];
            s.FrontSusHeight = Fraction(s.FrontSusHeight, file, $"skin version {i} front suspension height");
            s.RearSusHeight = Fraction(s.RearSusHeight, file, $"skin version {i} rear suspension height");
        }
        var limits = _bikeLists[bikeIndex].engineAdjustSetting ?? new EngineAdjustSetting();
        for (var i = 0; i < d.engineModes.Count; i++)
        {
            var m = d.engineModes[i];
            if (float.IsFinite(m.pistonSize) && float.IsFinite(m.crankshaftSize) && float.IsFinite(m.finalRatio)) continue;
            Log.Warning($"{file}: engine mode {i} is not a number, using the bike's smallest engine");
            m.pistonSize = 0f;
            m.crankshaftSize = 0f;
            FitToLimits(m, limits);
        }
    }

    private static float Fraction(float value, string file, string what)
    {
        if (value is >= 0f and <= 1f) return value;
        var mended = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
        Log.Warning($"{file}: {what} {value.ToString(CultureInfo.InvariantCulture)} is not a fraction, using {mended.ToString(CultureInfo.InvariantCulture)}");
        return mended;
    }
}
