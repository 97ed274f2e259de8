// The shapes an oscillator can produce.
namespace Redline.Engine;

public enum Waveform
{
    Sine,
    Saw,
    Square,
    Triangle,
}
