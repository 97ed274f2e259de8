// Every bike model's tuning, the shared bike setting and the bike's effect presets, loaded once from content/ and read by bike index.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Redline.Game.Content;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// All or nothing: a library exists only when every file loaded and passed its checks, so the game never runs on
/// half-loaded tuning. A bike's index is its position in content/bikes/catalogue.json.
/// </summary>
public sealed class TuningLibrary
{
    private static TuningLibrary? _shared;
    private readonly BikeModel[] _models;

    public TuningLibrary(BikeCommonSetting common, IReadOnlyList<BikeModel> models, BikeEffectPresets effects)
    {
        ArgumentNullException.ThrowIfNull(effects);
        if (models.Count == 0) throw new ArgumentException("a tuning library needs at least one bike model", nameof(models));
        bikeCommonSetting = common;
        _models = models.ToArray();
        Effects = effects;
    }

    public BikeCommonSetting bikeCommonSetting { get; }
    public IReadOnlyList<BikeModel> Models => _models;
    public int Count => _models.Length;
    /// <summary>The look of every flame and smoke emitter a bike carries.</summary>
    public BikeEffectPresets Effects { get; }

    /// <summary>The model at a catalogue index.</summary>
    public BikeModel this[int index] => _models[index];

    /// <summary>The model at an index, or null when the index is outside the catalogue.</summary>
    public BikeModel? Get(int index) => (uint)index < (uint)_models.Length ? _models[index] : null;

    public int IndexOf(string id) => Array.FindIndex(_models, m => m.Id == id);

    /// <summary>Loads content/settings/bike-common.json, every bike listed in content/bikes/catalogue.json and content/settings/bike-effects.json under a content folder.</summary>
    public static TuningLoadResult Load(string contentFolder) => TuningLoader.Load(contentFolder);

    /// <summary>
    /// The library of the game's content folder, loaded on first use. Bad data throws a
    /// <see cref="InvalidDataException"/> whose message is the one-line reason; start-up should call
    /// <see cref="TryLoadShared"/> instead and refuse to go on when it fails.
    /// </summary>
    public static TuningLibrary Shared
    {
        get
        {
            if (_shared is not null) return _shared;
            var result = Load(ContentFolder.Path);
            if (result.Library is null) throw new InvalidDataException(result.Error);
            return _shared = result.Library;
        }
    }

    /// <summary>Loads the shared library if it is not loaded yet; logs and returns false when the data is refused.</summary>
    public static bool TryLoadShared()
    {
        if (_shared is not null) return true;
        var result = Load(ContentFolder.Path);
        if (result.Library is null)
        {
            Log.Error("tuning data refused: " + result.Error);
            return false;
        }
        _shared = result.Library;
        Log.Info($"tuning loaded: {result.Library.Count} bike models");
        return true;
    }

    /// <summary>
    /// The gate every way into the game passes first (window, headless, play, sound): loads the shared library
    /// before a profile, a bike file or a log is touched. When the data is refused it prints the one-line reason
    /// (file, field and rule) once to <paramref name="errors"/>, logs nothing else, and returns false; the caller
    /// then stops with exit code 1.
    /// </summary>
    public static bool LoadBeforeStart(TextWriter errors, string who)
    {
        ArgumentNullException.ThrowIfNull(errors);
        if (_shared is not null) return true;
        TuningLoadResult result;
        try { result = Load(ContentFolder.Path); }
        catch (DirectoryNotFoundException e)
        {
            errors.WriteLine($"{who}: {e.Message}");
            return false;
        }
        if (result.Library is null)
        {
            errors.WriteLine($"{who}: tuning data refused: {result.Error}");
            return false;
        }
        _shared = result.Library;
        return true;
    }

    /// <summary>Replaces the shared library (tests and tools with their own content); null forgets it.</summary>
    public static void UseShared(TuningLibrary? library) => _shared = library;
}
