// Mixes every playing audio source of a runtime into interleaved stereo float samples.
namespace Redline.Engine;

/// <summary>
/// One per runtime (<c>runtime.Audio</c>). <see cref="Render"/> mixes on the calling thread and allocates
/// nothing; the desktop back end calls it on the main thread once a frame and sets
/// <see cref="DrivenByDevice"/>. Without a device (headless runs, no sound card) the runtime calls
/// <see cref="Advance"/> each frame instead, so clips still end and loops still run on game time, silently.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Generators are asked for at most this many samples per call.</summary>
    public const int ChunkFrames = 1024;

    private readonly List<AudioSource> _sources = new(64);
    private readonly List<AudioListener> _listeners = new(2);
    private readonly float[] _scratch = new float[ChunkFrames];
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _warnedListeners;

    /// <summary>Scales the whole mix, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsFinite(value)) _masterVolume = Math.Clamp(value, 0f, 1f);
            else Log.Warning($"audio mixer refused master volume {value}");
        }
    }

    /// <summary>The music's share of the mix (sources marked <see cref="AudioSource.IsMusic"/>), 0..1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            if (float.IsFinite(value)) _musicVolume = Math.Clamp(value, 0f, 1f);
            else Log.Warning($"audio mixer refused music volume {value}");
        }
    }

    /// <summary>Every other source's share of the mix, 0..1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            if (float.IsFinite(value)) _effectsVolume = Math.Clamp(value, 0f, 1f);
            else Log.Warning($"audio mixer refused effects volume {value}");
        }
    }

    /// <summary>While set, the mix is silent and every voice holds its place (a paused game picks up where it stopped).</summary>
    public bool Paused { get; set; }

    /// <summary>Set by a back end that renders to a sound device; the runtime then stops advancing sources itself.</summary>
    public bool DrivenByDevice { get; set; }

    /// <summary>The listener that is heard: the one enabled most recently, or null.</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>Sources that are active and enabled, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Frames rendered since the mixer was created.</summary>
    public long RenderedFrames { get; private set; }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            Log.Warning($"more than one audio listener is active; '{listener.Name}' is heard");
            _warnedListeners = true;
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>Forgets every source and listener (the runtime shutting down).</summary>
    internal void Clear()
    {
        _sources.Clear();
        _listeners.Clear();
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> frames (left, right interleaved) into the start of
    /// <paramref name="stereo"/>, which must hold 2 × frames samples, and advances every voice.
    /// </summary>
    public void Render(Span<float> stereo, int frames, int sampleRate)
    {
        if (frames <= 0) return;
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (stereo.Length < frames * 2) throw new ArgumentException($"buffer holds {stereo.Length} samples, {frames * 2} needed", nameof(stereo));

        var output = stereo[..(frames * 2)];
        output.Clear();
        if (Paused) return;
        var listener = Listener;
        var count = _sources.Count;
        for (var s = 0; s < count && s < _sources.Count; s++)
        {
            var source = _sources[s];
            if (source._paused) continue;
            source.ComputeGains(listener, _masterVolume * (source.IsMusic ? _musicVolume : _effectsVolume), out var left, out var right);

            ref var main = ref source._main;
            if (main.Active)
            {
                if (main.Clip is not null) MixClip(ref main, source.Loop, source.Pitch, output, frames, sampleRate, left, right);
                else if (source.Generator is { } generator) MixGenerator(ref main, generator, output, frames, sampleRate, left, right, source);
                else main.Silence();
            }

            var shots = source._oneShots;
            for (var i = 0; i < shots.Length; i++)
            {
                ref var shot = ref shots[i];
                if (shot.Active) MixClip(ref shot, false, source.Pitch, output, frames, sampleRate, left * shot.Gain, right * shot.Gain);
            }
        }
        SoftClip.Apply(output);
        RenderedFrames += frames;
    }

    /// <summary>Moves every playing voice on by some seconds without producing sound (no device).</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f) || Paused) return;
        for (var s = 0; s < _sources.Count; s++)
        {
            var source = _sources[s];
            if (source._paused) continue;
            ref var main = ref source._main;
            if (main.Active && main.Clip is { } clip) main.Skip(seconds * source.Pitch * (double)clip.SampleRate, source.Loop);
            var shots = source._oneShots;
            for (var i = 0; i < shots.Length; i++)
            {
                ref var shot = ref shots[i];
                if (shot.Active && shot.Clip is { } c) shot.Skip(seconds * source.Pitch * (double)c.SampleRate, false);
            }
        }
    }

    private static void MixClip(ref AudioVoice voice, bool loop, float pitch, Span<float> output, int frames, int sampleRate,
        float left, float right)
    {
        var clip = voice.Clip!;
        var data = clip.Data;
        var length = data.Length;
        if (length == 0) { voice.Silence(); return; }
        BeginRamp(ref voice, left, right, frames, out var gl, out var gr, out var dl, out var dr);
        var step = pitch * (double)clip.SampleRate / sampleRate;
        var position = voice.Position;
        for (var i = 0; i < frames; i++)
        {
            if (position >= length)
            {
                if (!loop) { voice.Silence(); return; }
                position %= length;
            }
            var i0 = (int)position;
            var frac = (float)(position - i0);
            var a = data[i0];
            var b = i0 + 1 < length ? data[i0 + 1] : loop ? data[0] : 0f;
            var sample = a + (b - a) * frac;
            gl += dl;
            gr += dr;
            output[2 * i] += sample * gl;
            output[2 * i + 1] += sample * gr;
            position += step;
        }
        voice.Position = position;
    }

    private void MixGenerator(ref AudioVoice voice, IAudioGenerator generator, Span<float> output, int frames, int sampleRate,
        float left, float right, AudioSource source)
    {
        BeginRamp(ref voice, left, right, frames, out var gl, out var gr, out var dl, out var dr);
        for (var start = 0; start < frames; start += ChunkFrames)
        {
            var n = Math.Min(ChunkFrames, frames - start);
            var mono = _scratch.AsSpan(0, n);
            try { generator.Generate(mono, sampleRate); }
            catch (Exception e)
            {
                // A broken generator is silenced, never allowed to stop the rest of the mix.
                Log.Error($"audio generator on '{source.Name}' failed and was stopped: {e.Message}");
                voice.Silence();
                return;
            }
            for (var i = 0; i < n; i++)
            {
                gl += dl;
                gr += dr;
                var o = 2 * (start + i);
                output[o] += mono[i] * gl;
                output[o + 1] += mono[i] * gr;
            }
        }
    }

    /// <summary>Gains ramp from the last render's values to this one's across the buffer, so volume moves never click.</summary>
    private static void BeginRamp(ref AudioVoice voice, float left, float right, int frames,
        out float gl, out float gr, out float dl, out float dr)
    {
        var fromLeft = voice.HasLastGain ? voice.LastLeft : left;
        var fromRight = voice.HasLastGain ? voice.LastRight : right;
        dl = (left - fromLeft) / frames;
        dr = (right - fromRight) / frames;
        gl = fromLeft;
        gr = fromRight;
        voice.LastLeft = left;
        voice.LastRight = right;
        voice.HasLastGain = true;
    }
}
