// A headless runtime with one bike's sound components, driven as the bike drives them and heard through the mixer.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;

namespace Redline.Tests.Presentation.Sound;

internal sealed class SoundTestBed : IDisposable
{
    public const int Rate = 48000;
    /// <summary>Samples the mixer renders per 60 fps frame.</summary>
    public const int FrameSamples = Rate / 60;

    private readonly float[] _stereo = new float[FrameSamples * 2];

    public SoundTestBed(EngineType engineType = EngineType.TwoValve)
    {
        Log.ClearRecent();
        Host = new HeadlessHost(1f / 60f);
        // The test renders every frame itself, as a sound device would.
        Runtime.Audio.DrivenByDevice = true;
        Bike = Runtime.CreateObject("Bike");
        Sounds = Runtime.Build(() => BikeSoundRig.Build(Bike, engineType));
        Sounds.Exhaust.inputInterface = Input;
        Driver = Bike.AddComponent<FrameDriver>();
        Driver.Each = () => Sounds.Exhaust.ExhaustSoundVFX_Update();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SceneObject Bike { get; }
    public BikeSounds Sounds { get; }
    public ExhaustSoundVFX Exhaust => Sounds.Exhaust;
    public EngineSoundPlayer Player => Sounds.Engine;
    public BikeInputInterface Input { get; } = new();
    /// <summary>Calls the exhaust sound's update from a frame hook, where the bike calls it.</summary>
    public FrameDriver Driver { get; }

    /// <summary>Runs frames, rendering each one's sound; returns the left channel of all of it.</summary>
    public float[] Run(int frames, Action<int>? beforeFrame = null)
    {
        var mono = new float[frames * FrameSamples];
        for (var f = 0; f < frames; f++)
        {
            beforeFrame?.Invoke(f);
            Host.RunFrame();
            Runtime.Audio.Render(_stereo, FrameSamples, Rate);
            for (var i = 0; i < FrameSamples; i++) mono[f * FrameSamples + i] = _stereo[2 * i];
        }
        return mono;
    }

    public float[] RunSeconds(float seconds, Action<int>? beforeFrame = null) => Run((int)MathF.Round(seconds * 60f), beforeFrame);

    public void Dispose() => Host.Dispose();
}

/// <summary>A stand-in for the bike's own frame hook.</summary>
internal sealed class FrameDriver : Component
{
    public Action? Each;
    protected override void OnFrame() => Each?.Invoke();
}
