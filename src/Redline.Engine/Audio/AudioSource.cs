// A component that plays a clip or a procedural generator, optionally placed in the world.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Plays through the runtime's <see cref="AudioMixer"/> while active and enabled; disabling it stops it.
/// Positions advance as the mixer renders (or, without a sound device, with game time each frame).
/// All members are for the main thread.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How many one-shots can sound at once on one source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    internal AudioVoice _main;
    internal readonly AudioVoice[] _oneShots = new AudioVoice[MaxOneShots];
    internal bool _paused;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 5f;
    private float _maxDistance = 500f;
    private bool _warnedNothingToPlay;
    private bool _warnedInactive;

    /// <summary>The clip of the main voice; setting another clip stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _main.Silence();
        }
    }

    /// <summary>A procedural stream played by the main voice instead of <see cref="Clip"/> when set.</summary>
    public IAudioGenerator? Generator { get; set; }

    /// <summary>0..1; values outside are clamped, non-finite values are refused with a log line.</summary>
    /// <summary>Music, mixed at the mixer's music volume; everything else at its effects volume.</summary>
    public bool IsMusic { get; set; }

    public float Volume { get => _volume; set => _volume = Sanitize(value, 0f, 1f, _volume, nameof(Volume)); }

    /// <summary>Playback rate of clips (2 = an octave up and twice as fast), 0..16.</summary>
    public float Pitch { get => _pitch; set => _pitch = Sanitize(value, 0f, 16f, _pitch, nameof(Pitch)); }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the main voice each time the component becomes active and enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0 = heard evenly wherever it is, 1 = fully placed at its node (distance fade and panning).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Sanitize(value, 0f, 1f, _spatialBlend, nameof(SpatialBlend)); }

    /// <summary>World units within which a spatial source is at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = Sanitize(value, 0.001f, float.MaxValue, _minDistance, nameof(MinDistance)); }

    /// <summary>World units at which the fade ends (silence for linear, the last level for inverse).</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Sanitize(value, 0.001f, float.MaxValue, _maxDistance, nameof(MaxDistance)); }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Inverse;

    /// <summary>True while the main voice or a one-shot sounds (false when paused or inactive).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_paused || !IsActiveAndEnabled) return false;
            if (_main.Active) return true;
            for (var i = 0; i < _oneShots.Length; i++)
                if (_oneShots[i].Active) return true;
            return false;
        }
    }

    public bool IsPaused => _paused;

    /// <summary>Seconds into the main clip; setting it seeks (clamped to the clip).</summary>
    public new float Time
    {
        get => _main.Clip is { } c && _main.Active ? (float)(_main.Position / c.SampleRate) : 0f;
        set
        {
            if (_main.Clip is not { } c || !float.IsFinite(value)) return;
            _main.Position = Math.Clamp(value * (double)c.SampleRate, 0, Math.Max(0, c.Frames - 1));
        }
    }

    /// <summary>Starts the main voice from the beginning (the generator, else the clip).</summary>
    public void Play()
    {
        if (!CanStart()) return;
        if (Generator is null && _clip is null)
        {
            if (!_warnedNothingToPlay) Log.Warning($"audio source on '{Name}' has no clip or generator to play");
            _warnedNothingToPlay = true;
            return;
        }
        _paused = false;
        _main.Start(Generator is null ? _clip : null, 1f);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at Volume × volumeScale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanStart()) return;
        if (clip is null)
        {
            Log.Warning($"audio source on '{Name}' was asked to play a missing one-shot clip");
            return;
        }
        var slot = 0;
        var oldest = double.MinValue;
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (!_oneShots[i].Active) { slot = i; oldest = double.MaxValue; break; }
            var progress = _oneShots[i].Clip is { } c && c.Frames > 0 ? _oneShots[i].Position / c.Frames : 1;
            if (progress > oldest) { oldest = progress; slot = i; }
        }
        _paused = false;
        _oneShots[slot].Start(clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 4f) : 1f);
    }

    /// <summary>Stops the main voice and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        _paused = false;
        _main.Silence();
        for (var i = 0; i < _oneShots.Length; i++) _oneShots[i].Silence();
    }

    /// <summary>Holds every voice where it is until <see cref="UnPause"/> (or Play, which restarts).</summary>
    public void Pause() => _paused = true;
    public void UnPause() => _paused = false;

    protected override void OnEnabled()
    {
        Runtime.Audio.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        Runtime.Audio.Remove(this);
    }

    /// <summary>Left and right gains of this source for the listener (before the one-shot gain).</summary>
    internal void ComputeGains(AudioListener? listener, float master, out float left, out float right)
    {
        var gain = Mute ? 0f : _volume * master;
        var pan = 0f;
        if (_spatialBlend > 0f && listener is not null)
        {
            var ear = listener.Node.Position;
            var offset = Node.Position - ear;
            var distance = offset.Length();
            var fade = Attenuation(distance);
            gain *= 1f + (fade - 1f) * _spatialBlend;
            if (distance > 1e-4f)
            {
                // +x of a node is its left (see Node), so the ear's right is -Lateral.
                var earRight = -listener.Node.Lateral;
                pan = Vector3.Dot(offset / distance, earRight) * PanWidth * _spatialBlend;
            }
        }
        // Constant-power pan normalised so a centred source plays at full gain on both sides.
        left = gain * MathF.Sqrt(1f - pan);
        right = gain * MathF.Sqrt(1f + pan);
    }

    /// <summary>How far a source fully to one side is panned; below 1 so the far ear still hears it.</summary>
    private const float PanWidth = 0.75f;

    internal float Attenuation(float distance)
    {
        var min = _minDistance;
        var max = Math.Max(_maxDistance, min);
        if (distance <= min) return 1f;
        return Rolloff switch
        {
            AudioRolloff.Linear => distance >= max ? 0f : 1f - (distance - min) / (max - min),
            _ => min / Math.Min(distance, max),
        };
    }

    private bool CanStart()
    {
        // Before its first enable (inside a builder) a source may be started; it sounds once enabled.
        if (IsDestroyed || (_created && !IsActiveAndEnabled))
        {
            if (!_warnedInactive) Log.Warning($"audio source on '{Name}' cannot play while inactive or disabled");
            _warnedInactive = true;
            return false;
        }
        return true;
    }

    private float Sanitize(float value, float min, float max, float previous, string what)
    {
        if (float.IsFinite(value)) return Math.Clamp(value, min, max);
        Log.Warning($"audio source on '{SceneObject?.Name}' refused {what} = {value}");
        return previous;
    }
}
