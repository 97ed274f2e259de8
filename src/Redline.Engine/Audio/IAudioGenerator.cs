// A procedural sound stream that an audio source can play instead of a clip.
namespace Redline.Engine;

/// <summary>
/// Fills mono samples on demand. Called by the mixer on the thread that renders (the main thread on the
/// desktop), once per render chunk, so it must not allocate. The source's pitch does not apply: a
/// generator sets its own pitch; volume, spatial attenuation and panning do apply.
/// </summary>
public interface IAudioGenerator
{
    /// <summary>Writes mono.Length samples at sampleRate, continuing from the previous call.</summary>
    void Generate(Span<float> mono, int sampleRate);
}
