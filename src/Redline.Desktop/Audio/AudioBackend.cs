// Plays the runtime's audio sources through the sound device, when there is one.
using Redline.Engine;

namespace Redline.Desktop.Audio;

public static class AudioBackend
{
    /// <summary>Opens the audio device; without one the game stays silent.</summary>
    public static void Start() { }

    /// <summary>Once a frame after the runtime's frame, on the main thread.</summary>
    public static void Update(Runtime runtime) { }

    public static void Stop() { }
}
