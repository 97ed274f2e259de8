// The text measurer that layout uses, swapped by the host when its fonts are loaded.
namespace Redline.Engine;

public static class UiTextMetrics
{
    private static IUiTextMeasurer _current = UiApproximateTextMeasurer.Instance;

    /// <summary>The measurer in use; setting it re-lays all text (labels compare <see cref="Version"/>).</summary>
    public static IUiTextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? UiApproximateTextMeasurer.Instance;
            Version++;
        }
    }

    public static int Version { get; private set; }

    /// <summary>Back to the font-free measurer (the host unloading its fonts, tests).</summary>
    public static void Reset() => Current = UiApproximateTextMeasurer.Instance;
}
