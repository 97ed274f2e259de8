// Where the game's sounds are heard from and how they fade with distance.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>
/// The ear sits on the chase camera's followed pivot (the bike's <c>CameraFollowTransform</c>), so the rider's own
/// bike is heard from close by and the other rider's from wherever it really is. Bike sounds are fully spatial
/// with an inverse fall-off: full level within <see cref="NearDistance"/>, a quarter at four times that.
/// </summary>
public static class SoundSpace
{
    /// <summary>World units (2 m) within which a bike sound plays at full level.</summary>
    public const float NearDistance = 10f;
    /// <summary>World units (80 m) beyond which a bike sound fades no further.</summary>
    public const float FarDistance = 400f;

    /// <summary>Makes a source fade and pan with its distance and direction from the listener.</summary>
    public static AudioSource MakeSpatial(AudioSource source, float near = NearDistance, float far = FarDistance)
    {
        source.SpatialBlend = 1f;
        source.Rolloff = AudioRolloff.Inverse;
        source.MinDistance = near;
        source.MaxDistance = far;
        return source;
    }

    /// <summary>
    /// Puts the listener on a node (the camera's followed pivot), once: a second call on the same object keeps the
    /// one listener it has. Returns that listener.
    /// </summary>
    public static AudioListener AttachListener(Node pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        return pivot.Owner.GetComponent<AudioListener>() ?? pivot.Owner.AddComponent<AudioListener>();
    }
}
