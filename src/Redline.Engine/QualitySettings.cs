// Graphics quality presets by index; the desktop host reads the current preset each frame.
namespace Redline.Engine;

public sealed record QualityPreset(string Name, int Msaa, bool PostEffects, bool Shadows, float DrawDistance);

public static class QualitySettings
{
    public static readonly IReadOnlyList<QualityPreset> Presets = new[]
    {
        new QualityPreset("Low", 0, false, false, 400f),
        new QualityPreset("Medium", 0, true, false, 800f),
        new QualityPreset("High", 4, true, true, 1400f),
    };

    // Each run's own level (a new runtime starts from the one in force where it is created) and listeners.
    private static readonly RuntimeLocal<int> _level = RuntimeLocal<int>.Inherited(() => 1);
    private static readonly RuntimeLocal<Action?> _changed = new();

    public static int Level
    {
        get => _level.Value;
        private set => _level.Value = value;
    }

    public static QualityPreset Current => Presets[Level];

    /// <summary>Raised after a level of the current run is applied; expensive changes (MSAA) are the host's to redo.</summary>
    public static event Action? Changed
    {
        add => _changed.Value += value;
        remove => _changed.Value -= value;
    }

    /// <summary>Applies a level; an index outside the presets is clamped with a log line.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        var clamped = Math.Clamp(index, 0, Presets.Count - 1);
        if (clamped != index) Log.Warning($"quality level {index} does not exist, using {clamped}");
        Level = clamped;
        _changed.Value?.Invoke();
    }
}
