// A headless runtime with one bike's exhaust and tyre effects, updated in the bike's order once a frame.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Redline.Game.Bike.Simulation;

namespace Redline.Tests.Presentation.Effects;

internal sealed class EffectsTestBed : IDisposable
{
    public EffectsTestBed(EngineType engineType = EngineType.TwoValve)
    {
        Log.ClearRecent();
        Host = new HeadlessHost(1f / 60f);
        Bike = Runtime.CreateObject("Bike");
        Exhaust = Runtime.CreateObject("Exhaust Effect", Bike).Node;
        Exhaust.LocalPosition = new Vector3(-1.2f, 2.4f, -3.6f);
        Exhaust.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f);
        Effects = Runtime.Build(() => BikeEffectsRig.Build(Bike, engineType));
        Effects.Backfire.inputInterface = Input;
        if (Effects.FourStrokeSmoke is { } four)
        {
            four.inputInterface = Input;
            four.engineAdjustSetting = Bench;
        }
        if (Effects.TwoStrokeSmoke is { } two) two.inputInterface = Input;
        Effects.Slip.bikeInputInterface = Input;
        Bike.AddComponent<EffectsDriver>().Bed = this;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SceneObject Bike { get; }
    /// <summary>The skin's exhaust effect node.</summary>
    public Node Exhaust { get; }
    public BikeEffects Effects { get; }
    public BikeInputInterface Input { get; } = new();
    public EngineAdjustSetting Bench { get; } = new() { MaxUnloadRpm = 0.9f };

    /// <summary>The engine speed the bike hands the smoke, and the rear grip it hands the slip effect.</summary>
    public float NormalizeRpm;
    public float RearStiffness;
    /// <summary>Whether the per-frame updates run (off for tests that call the steps themselves).</summary>
    public bool Updating = true;

    public void Run(int frames, Action<int>? beforeFrame = null)
    {
        for (var f = 0; f < frames; f++)
        {
            beforeFrame?.Invoke(f);
            Host.RunFrame();
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds * 60f));

    /// <summary>Steps 9 to 12 of the bike's frame.</summary>
    internal void Update()
    {
        if (!Updating) return;
        Effects.Backfire.StopAccelerationBackfire();
        if (Effects.FourStrokeSmoke is { } four)
        {
            four.normalizeRpm = NormalizeRpm;
            four.AcclerationSmoke();
            four.IdleBoostSmoke();
        }
        if (Effects.TwoStrokeSmoke is { } two)
        {
            two.normalizeRpm = NormalizeRpm;
            two.IdleSmoke();
            two.AcclerationSmoke();
        }
        Effects.Slip.rearStiffness = RearStiffness;
        Effects.Slip.SlipVfxUpdate();
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class EffectsDriver : Component
{
    public EffectsTestBed? Bed;
    protected override void OnFrame() => Bed?.Update();
}
