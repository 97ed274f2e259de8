// Synthesising one second of engine sound at 48 kHz, a frame's callback at a time, with the RPM moving as in a race.
using BenchmarkDotNet.Attributes;
using Redline.Game.Bike.Presentation.Sound;

namespace Redline.Bench;

[MemoryDiagnoser]
public class EngineSoundBench
{
    private const int Rate = 48000;
    /// <summary>One 60 fps frame of samples: what the mixer asks a generator for per callback.</summary>
    private const int Callback = Rate / 60;

    private EngineSoundSynth _synth = null!;
    private float[] _buffer = null!;
    private int _frame;

    [Params(EngineCycle.FourStroke, EngineCycle.TwoStroke)]
    public EngineCycle Cycle { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _synth = new EngineSoundSynth(EngineVoicing.For(Cycle));
        _buffer = new float[Callback];
        OneSecond();
    }

    /// <summary>Sixty callbacks: the engine revs up and down through every band, throttle on and off, so every path runs.</summary>
    [Benchmark]
    public float OneSecond()
    {
        var sum = 0f;
        for (var i = 0; i < 60; i++)
        {
            var phase = (_frame++ % 240) / 240f;
            _synth.Rpm = (phase < 0.5f ? phase * 2f : 2f - phase * 2f) * EngineSoundSynth.MaxRpm;
            _synth.Throttle = phase < 0.5f;
            _synth.Generate(_buffer, Rate);
            sum += _buffer[Callback - 1];
        }
        return sum;
    }
}
