// What a source of a run nobody hears is given instead of a synthesised clip: a re-ride on a server plays no sound,
// so it should neither build nor keep megabytes of samples.
namespace Redline.Engine;

public static class HeardClip
{
    /// <summary>One silent frame. Its sources start, stop and report playing as with the real clip (nothing mixes them).</summary>
    public static readonly AudioClip Unheard = new("unheard", [0f], 48000);

    /// <summary>Whether the current runtime is one nobody hears (see <see cref="Runtime.Presents"/>).</summary>
    public static bool Unwatched => Runtime.HasCurrent && !Runtime.Current.Presents;

    /// <summary>The clip, built on first use, for a run that is heard; <see cref="Unheard"/> for one that is not.</summary>
    public static AudioClip Of(Lazy<AudioClip> clip) => Unwatched ? Unheard : clip.Value;
}
