// How a spatial audio source fades with distance from the listener.
namespace Redline.Engine;

public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>Volume = minimum distance / distance, held at its value at the maximum distance beyond it.</summary>
    Inverse,
}
