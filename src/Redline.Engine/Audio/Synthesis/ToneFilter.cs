// One filter stage of a tone layer: its kind, a cutoff that may glide, and its resonance.
namespace Redline.Engine;

public enum ToneFilterKind
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>The cutoff (or centre) glides exponentially from StartHz to EndHz over the layer's held time.</summary>
public readonly record struct ToneFilter(ToneFilterKind Kind, float StartHz, float EndHz, float Q);
