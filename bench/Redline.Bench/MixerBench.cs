// Mixing one second of 48 kHz stereo from 12 playing sources, as the desktop back end does it: a frame's worth at a time.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;

namespace Redline.Bench;

/// <summary>
/// Setup starts ten looping clip sources and two generated ones around a listener, and MixOneSecond
/// renders them all into one reused buffer. The sources keep playing between calls, so each call
/// carries on from where the last one stopped.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Rate = 48000;
    private Runtime _runtime = null!;
    private float[] _buffer = null!;

    private sealed class Hum : IAudioGenerator
    {
        /// <summary>
        /// Held in fields because the wave's phase and the filter's memory must carry over from one
        /// block to the next; each source therefore gets its own Hum.
        /// </summary>
        private Oscillator _saw = new(Waveform.Saw);
        private OnePoleFilter _filter = OnePoleFilter.LowPass(900f, Rate);
        public void Generate(Span<float> mono, int sampleRate)
        {
            for (var i = 0; i < mono.Length; i++) mono[i] = _filter.Process(_saw.Next(95f, sampleRate)) * 0.3f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _runtime.Audio.DrivenByDevice = true;
        _runtime.CreateObject("ear").AddComponent<AudioListener>();
        var wind = new ToneBuilder("wind").Noise(NoiseColor.Pink).Duration(3f).Envelope(0f, 0f, 1f, 0f).LowPass(700).LoopCrossfade(0.5f).Build(44100);
        var tone = SynthKit.Tone("tone", Waveform.Triangle, 330f, 2f, 0.2f, 22050);
        for (var i = 0; i < 10; i++)
        {
            var o = _runtime.CreateObject("source " + i);
            o.Node.Position = new Vector3(i * 7f - 30f, 0f, 20f + i * 15f);
            var s = o.AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? wind : tone;
            s.Loop = true;
            // Runs from 0.75 at i = 0 to 1.20 at i = 9, so the sources step through the two shared
            // clips at different speeds.
            s.Pitch = 0.75f + 0.05f * i;
            s.Volume = 0.3f;
            // Sources 0, 3, 6 and 9 are flat and the other six spatial, so both paths are mixed.
            s.SpatialBlend = i % 3 == 0 ? 0f : 1f;
            s.Play();
        }
        for (var i = 0; i < 2; i++)
        {
            var s = _runtime.CreateObject("engine " + i).AddComponent<AudioSource>();
            s.Generator = new Hum();
            s.SpatialBlend = i;
            s.Play();
        }
        // 48000 / 60 = 800 frames, times two channels.
        _buffer = new float[800 * 2];
        MixOneSecond();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>Sixty renders of 800 frames: one second of sound for 12 sources.</summary>
    [Benchmark]
    public void MixOneSecond()
    {
        for (var i = 0; i < 60; i++) _runtime.Audio.Render(_buffer, 800, Rate);
    }
}
