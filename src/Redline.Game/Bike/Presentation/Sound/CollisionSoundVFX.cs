// Plays an impact sound whose volume follows the strength of a collision.
using System.Globalization;
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>
/// On any object that should sound when it hits something (the bike, the rider's ragdoll). Reacts to the
/// collision reports of its own object, after the physics step in which a contact began.
/// </summary>
public sealed class CollisionSoundVFX : Component
{
    public AudioSource? audioSource;
    /// <summary>Impulse strength (mass × units per second) to volume.</summary>
    public Curve VolumeOnImpulse = Curve.Smooth((0f, 0f), (150f, 0.08f), (1500f, 0.55f), (6000f, 1f));
    /// <summary>Writes every impulse strength to the log, for tuning <see cref="VolumeOnImpulse"/>.</summary>
    public bool ImpulseDebugLog;

    private bool _warnedImpulse;

    /// <summary>When created: takes the audio source beside it if none was given.</summary>
    protected override void OnCreated() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnCollision(Collision collision) => CollisionEnter(collision.Impulse);

    /// <summary>A contact began with this impulse strength: sound it, unless the last impact is still playing.</summary>
    public void CollisionEnter(float impulse)
    {
        if (audioSource is not { IsDestroyed: false } source) return;
        if (source.IsPlaying) return;
        if (!float.IsFinite(impulse))
        {
            if (!_warnedImpulse) Log.Warning($"collision sound on '{Name}' ignored an impulse of {impulse}");
            _warnedImpulse = true;
            return;
        }
        var strength = MathF.Abs(impulse);
        if (ImpulseDebugLog) Log.Info(string.Create(CultureInfo.InvariantCulture, $"impulse on '{Name}': {strength:0.###}"));
        source.Volume = VolumeOnImpulse.Evaluate(strength);
        source.Play();
    }
}
