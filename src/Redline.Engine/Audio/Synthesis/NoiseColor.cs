// The spectra a noise source can produce.
namespace Redline.Engine;

public enum NoiseColor
{
    /// <summary>Equal energy per hertz: hiss.</summary>
    White,
    /// <summary>Equal energy per octave (-3 dB/octave): wind, surf, rumble with air.</summary>
    Pink,
    /// <summary>-6 dB/octave: deep rumble.</summary>
    Brown,
}
