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
/// </summary>
public static class AudioBackend
{
    public const int SampleRate = 48000;
    /// <summary>Seconds of mixed sound kept queued for the device.</summary>
    public const float TargetLatency = 0.08f;

    private static readonly AudioRingBuffer Ring = new(SampleRate / 2);
    private static readonly float[] Scratch = new float[SampleRate / 2 * 2];
    private static AudioStream _stream;
    private static bool _started;
    private static bool _ready;
    private static AudioMixer? _mixer;
    private static int _largestRequest;

    /// <summary>True when sound reaches a device.</summary>
    public static bool IsActive => _ready;

    /// <summary>Gaps heard since the start (the ring ran dry).</summary>
    public static long Underruns => Ring.Underruns;

    /// <summary>Opens the audio device; without one the game stays silent (and sources advance on game time).</summary>
    public static unsafe void Start()
    {
        if (_started) return;
        _started = true;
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
            Ring.Reset();
            _largestRequest = 0;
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
    public static void Update(Runtime runtime)
    {
        if (!_ready) return;
        if (!ReferenceEquals(_mixer, runtime.Audio))
        {
            if (_mixer is not null) _mixer.DrivenByDevice = false;
            _mixer = runtime.Audio;
            _mixer.DrivenByDevice = true;
        }
        var target = Math.Min(Math.Max((int)(TargetLatency * SampleRate), Volatile.Read(ref _largestRequest) + SampleRate / 20), Ring.CapacityFrames);
        var frames = Math.Min(target - Ring.BufferedFrames, Ring.FreeFrames);
        if (frames <= 0) return;
        var span = Scratch.AsSpan(0, frames * 2);
        _mixer.Render(span, frames, SampleRate);
        Ring.Write(span);
    }

    public static void Stop()
    {
        if (_mixer is not null) _mixer.DrivenByDevice = false;
        _mixer = null;
        if (_ready)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            Ring.Reset();
        }
        _ready = false;
        _started = false;
    }

    /// <summary>Runs on the device's thread: no raylib calls, no allocation, never throws.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void FillFromRing(void* buffer, uint frames)
    {
        if (buffer is null || frames == 0) return;
        var count = (int)Math.Min(frames, (uint)(int.MaxValue / 2));
        // Only this thread writes it; the main thread reads it to size its queue.
        if (count > _largestRequest) Volatile.Write(ref _largestRequest, count);
        Ring.Read(new Span<float>(buffer, count * 2));
    }
}
