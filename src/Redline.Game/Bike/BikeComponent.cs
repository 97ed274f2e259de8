// The base of the components at the root of a bike object: the bike's body, skin, rig and effects, found once when created.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Game.Bike;

/// <summary>
/// The ridden <see cref="Bike"/> and the other player's <see cref="Online.ClientBike"/> find the same parts on the
/// same templates. Each is looked for on the bike's own object first, then below it (the model may sit on a child);
/// an effect the bike does not carry stays null.
/// </summary>
public abstract class BikeComponent : Component
{
    public PhysicsBody? rig { get; private set; }
    public BikeSkinComponents? skinComponents { get; private set; }
    public BikeSkinLoader? skinLoader { get; private set; }
    public BikeRiggingPivot? bikeRiggingPivot { get; private set; }
    public EngineVaribles? engineVaribles { get; private set; }
    public ExhaustSoundVFX? exhaustSoundVFX { get; private set; }
    public BackfireVFX? backfireVFX { get; private set; }
    public FourStrokeSmokeVFX? fourStrokeSmokeVFX { get; private set; }
    public TwoStrokeSmokeVFX? twoStrokeSmokeVFX { get; private set; }
    public SlipVFX? slipVFX { get; private set; }

    /// <summary>When created: finds the parts; an override calls this first.</summary>
    protected override void OnCreated()
    {
        rig = Find<PhysicsBody>();
        skinComponents = Find<BikeSkinComponents>();
        engineVaribles = Find<EngineVaribles>();
        // The moving parts, the rider's lean, sound and smoke only show: a bike nobody watches runs without them.
        if (!Runtime.Presents) return;
        skinLoader = Find<BikeSkinLoader>();
        bikeRiggingPivot = Find<BikeRiggingPivot>();
        exhaustSoundVFX = Find<ExhaustSoundVFX>();
        backfireVFX = Find<BackfireVFX>();
        fourStrokeSmokeVFX = Find<FourStrokeSmokeVFX>();
        twoStrokeSmokeVFX = Find<TwoStrokeSmokeVFX>();
        slipVFX = Find<SlipVFX>();
    }

    /// <summary>
    /// Wires every effect the bike carries to the input record and tunes it to an engine mode: the engine sound
    /// (this device's own bike, or the other player's when <paramref name="isMine"/> is false, whose tyre is quieter
    /// too), the backfire and the smoke at the skin's exhaust node, the tyre slip.
    /// </summary>
    protected void InitializeEffects(BikeInputInterface input, EngineAdjustSetting adjust, BikeEngineInformations mode, bool isMine)
    {
        var pistonPosition = adjust.PistonPosition(mode.pistonSize);
        var crankshaftPosition = adjust.CrankshaftPosition(mode.crankshaftSize);
        var maxRpmPosition = adjust.MaxRpmPosition(engineVaribles?.MaxEngineRPM ?? 0f);
        var torquePosition = adjust.TorquePostion(engineVaribles?.MaxTorque ?? 0f);
        var exhaust = skinComponents?.exhaustEffectTransform;
        if (exhaustSoundVFX is { } sound)
        {
            sound.inputInterface = input;
            sound.ExhaustSoundVFX_Initialize(isMine, pistonPosition, crankshaftPosition);
        }
        if (backfireVFX is { } backfire)
        {
            backfire.inputInterface = input;
            backfire.BackfireVFX_Initialize(exhaust, torquePosition);
        }
        if (fourStrokeSmokeVFX is { } fourStroke)
        {
            fourStroke.inputInterface = input;
            fourStroke.engineAdjustSetting = adjust;
            fourStroke.SmokeVFX_Initialize(exhaust, maxRpmPosition);
        }
        if (twoStrokeSmokeVFX is { } twoStroke)
        {
            twoStroke.inputInterface = input;
            twoStroke.SmokeVFX_Initialize(exhaust);
        }
        if (slipVFX is { } slip)
        {
            if (!isMine) slip.SetVolumeForClient();
            slip.bikeInputInterface = input;
        }
    }

    /// <summary>On its own object first; the model may sit on a child.</summary>
    protected T? Find<T>() where T : class => GetComponent<T>() ?? GetComponentInChildren<T>(includeInactive: true);
}
