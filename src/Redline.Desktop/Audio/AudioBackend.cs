// Plays the runtime's audio mixer through the sound device, when there is one; otherwise the game stays silent.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Audio;

/// <summary>
/// One stereo float stream at 48 kHz with a callback. The mix is rendered on the main thread once a frame
/// (sources, generators and listeners are main-thread objects) into a lock-free ring that holds
/// <see cref="TargetLatency"/> of sound; the device thread's callback only copies out of the ring. That much
/// buffering rides out a 50 ms frame without a gap at the cost of about 80 ms of latency. A device that asks
/// for larger blocks than that (some sound servers use 75 ms periods) gets its largest block plus 50 ms.
/// One a window, owned by its host; the process has one sound device, so one back end plays at a time.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Seconds of mixed sound kept queued for the device.</summary>
    public const float TargetLatency = 0.08f;

    // The device's callback carries no user data: this is how it finds the ring of the back end that plays.
    private static AudioBackend? _playing;

    private readonly AudioRingBuffer _ring = new(SampleRate / 2);
    private readonly float[] _scratch = new float[SampleRate / 2 * 2];
    private AudioStream _stream;
    private bool _started;
    private bool _ready;
    private AudioMixer? _mixer;
    private int _largestRequest;

    /// <summary>True when sound reaches a device.</summary>
    public bool IsActive => _ready;

    /// <summary>Gaps heard since the start (the ring ran dry).</summary>
    public long Underruns => _ring.Underruns;

    /// <summary>Opens the audio device; without one the game stays silent (and sources advance on game time).</summary>
    public unsafe void Start()
    {
        if (_started) return;
        _started = true;
        if (Volatile.Read(ref _playing) is not null)
        {
            Log.Warning("the sound device is already playing another window's sound; this one runs silent");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("no audio device could be opened; the game runs silent");
                return;
            }
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Warning("the audio stream could not be created; the game runs silent");
                Raylib.CloseAudioDevice();
                return;
            }
            _ring.Reset();
            _largestRequest = 0;
            Volatile.Write(ref _playing, this);
            Raylib.SetAudioStreamCallback(_stream, &FillFromRing);
            Raylib.PlayAudioStream(_stream);
            _ready = true;
            Log.Info($"audio: {SampleRate} Hz stereo, {TargetLatency * 1000:0} ms buffered");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            Log.Warning($"audio is unavailable ({e.Message}); the game runs silent");
        }
    }

    /// <summary>Once a frame after the runtime's frame, on the main thread: tops the device's queue up with fresh mix.</summary>
    public void Update(Runtime runtime)
    {
        if (!_ready) return;
        if (!ReferenceEquals(_mixer, runtime.Audio))
        {
            if (_mixer is not null) _mixer.DrivenByDevice = false;
            _mixer = runtime.Audio;
            _mixer.DrivenByDevice = true;
        }
        var target = Math.Min(Math.Max((int)(TargetLatency * SampleRate), Volatile.Read(ref _largestRequest) + SampleRate / 20), _ring.CapacityFrames);
        var frames = Math.Min(target - _ring.BufferedFrames, _ring.FreeFrames);
        if (frames <= 0) return;
        var span = _scratch.AsSpan(0, frames * 2);
        _mixer.Render(span, frames, SampleRate);
        _ring.Write(span);
    }

    /// <summary>Closes the device (when this back end opened it) and hands the mixer back to game time.</summary>
    public void Dispose()
    {
        if (_mixer is not null) _mixer.DrivenByDevice = false;
        _mixer = null;
        if (_ready)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            Volatile.Write(ref _playing, null);
            _ring.Reset();
        }
        _ready = false;
    }

    /// <summary>Runs on the device's thread: no raylib calls, no allocation, never throws.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void FillFromRing(void* buffer, uint frames)
    {
        if (buffer is null || frames == 0) return;
        var count = (int)Math.Min(frames, (uint)(int.MaxValue / 2));
        var output = new Span<float>(buffer, count * 2);
        var backend = Volatile.Read(ref _playing);
        if (backend is null)
        {
            output.Clear();
            return;
        }
        // Only this thread writes it; the main thread reads it to size its queue.
        if (count > backend._largestRequest) Volatile.Write(ref backend._largestRequest, count);
        backend._ring.Read(output);
    }
}
