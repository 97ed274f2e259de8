// The ridable bike: owns the four drivetrain models, starts the ride and shows the skin; the per-frame and physics halves live beside it.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Game.Bike;

/// <summary>
/// The component on every ridable bike object. It does not tick itself: the player controller calls
/// <see cref="BikeUpdate"/> once per frame (frame hook) and <see cref="BikeFixedUpdate"/> once per physics step,
/// after <see cref="SetToRiding"/>. The menus use the same component initialised but never ridden.
/// From another namespace under Redline.Game the type is <c>Bike.Bike</c> (the namespace Redline.Game.Bike
/// hides it), or put <c>using Redline.Game.Bike;</c> after the file's namespace line.
/// </summary>
public sealed partial class Bike : BikeComponent
{
    // ---- authored: set by the bike template before the bike is created ----
    public BikeCommonSetting bikeCommonSetting = new();
    public EngineAdjustSetting engineAdjustSetting = new();
    public WheelieSetting wheelieSetting = new();
    public SlipSetting slipSetting = new();
    public StabilityVaribles stabilityVaribles = new();
    public WheelTrigger? frontWheelTrigger;
    public WheelTrigger? rearWheelTrigger;
    /// <summary>Colliders that give the riderless bike its shape after a fall; inactive while riding.</summary>
    public SceneObject? FallOffColliderGroup;
    public Node? CameraTargetTransform;
    public Node? CameraFollowTransform;
    public Node? RagdollTransform;

    // ---- found when the component is created (the rest of the parts: BikeComponent) ----
    public ShiftSoundVFX? shiftSoundVFX { get; private set; }

    // ---- owned ----
    public Simulation.Engine engine { get; } = new();
    public Transmission transmission { get; } = new();
    public Wheelie wheelie { get; } = new();
    public RearStiffness rearStiffness { get; } = new();
    /// <summary>The automatic shift decision and its ShiftDelay lock.</summary>
    public AutoShift autoShift { get; } = new();
    public BikeOutputInterface OutputInterface { get; } = new();

    /// <summary>Rider input, set by the player controller before <see cref="SetToRiding"/>.</summary>
    public BikeInputInterface? InputInterface;

    /// <summary>The skin shown, the record handed to <see cref="BikeInitialize"/> (not a copy).</summary>
    public BikeSkinInformations? skinInfs { get; private set; }
    /// <summary>World position of the start line for this bike.</summary>
    public Vector3 startTransformPosition { get; private set; }
    /// <summary>Set by <see cref="SetToRiding"/>; nothing runs per frame or per step before.</summary>
    public bool isRiding { get; private set; }
    public bool isFallOff { get; private set; }
    /// <summary>Where the last fall happened: the bike's x and z, with y 0.</summary>
    public Vector3 FallOffPosition { get; private set; }
    /// <summary>The front wheel is off the ground (this frame).</summary>
    public bool isWheelie { get; private set; }
    /// <summary>Pitch in degrees, −180..180: nose down positive, a raised front wheel negative.</summary>
    public float currentPitchAngle { get; private set; }
    /// <summary>Road speed after rear slip, from the last physics step: the speed the bike really covers.</summary>
    public float realMoveSpeed { get; private set; }
    /// <summary>Shift lock: set by an automatic shift, cleared ShiftDelay seconds later or by <see cref="SetToRiding"/>.</summary>
    public bool inChangeGearProcess => autoShift.inChangeGearProcess;
    /// <summary>The rider shifts with the gear presses of the input record instead of the automatic decision.</summary>
    public bool ShiftByHand
    {
        get => autoShift.ShiftByHand;
        set => autoShift.ShiftByHand = value;
    }

    /// <summary>When created: finds its body, skin, rig, engine description and whichever effect components the bike carries.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        shiftSoundVFX = Find<ShiftSoundVFX>();

        if (rig is null) Log.Error($"bike '{Name}' has no PhysicsBody; it cannot move");
        if (engineVaribles is null) Log.Error($"bike '{Name}' has no EngineVaribles; it cannot be ridden");
        if (skinComponents is null) Log.Warning($"bike '{Name}' has no skin components; it shows no skin");
        if (frontWheelTrigger is null || rearWheelTrigger is null) Log.Warning($"bike '{Name}' lacks a wheel trigger; that wheel never reads grounded");
    }

    /// <summary>
    /// By the bike catalogue right after placing the bike: records the start position, stops any ride, hides the
    /// fall-off colliders, shows the skin (the record itself is kept) and sizes the wheel triggers to its wheels.
    /// </summary>
    public void BikeInitialize(BikeSkinInformations bikeSkinInformations)
    {
        ArgumentNullException.ThrowIfNull(bikeSkinInformations);
        startTransformPosition = Node.Position;
        isRiding = false;
        isFallOff = false;
        FallOffColliderGroup?.SetActive(false);

        skinInfs = bikeSkinInformations;
        skinComponents?.SetSkinComponents(skinInfs);
        skinLoader?.SkinLoaderInitialize(skinInfs);

        if (skinComponents is { } skin)
        {
            SizeTrigger(frontWheelTrigger, skin.frontWheelRadius);
            SizeTrigger(rearWheelTrigger, skin.rearWheelRadius);
        }
    }

    /// <summary>Sizes a wheel's ground sensor to reach just past its tyre (the other player's bike uses it too).</summary>
    internal static void SizeTrigger(WheelTrigger? trigger, float wheelRadius)
    {
        if (trigger?.GetComponent<SphereCollider>() is { } sphere && wheelRadius > 0f) sphere.Radius = wheelRadius + TriggerMargin;
    }

    /// <summary>How far a wheel trigger reaches past its tyre.</summary>
    public const float TriggerMargin = 0.05f;

    /// <summary>
    /// Makes the bike ridable with the engine mode in use of the player's chosen bike (a copy of the
    /// catalogue's <see cref="BikeDatabase.CurrentEngineInformations"/>). Without a catalogue the bike rides
    /// its smallest engine at the base final ratio, with a log line.
    /// </summary>
    public void SetToRiding()
    {
        var mode = new BikeEngineInformations();
        if (BikeDatabase.Instance is { IsDestroyed: false } catalogue && catalogue.bikeLists.Count > 0)
            mode.CoppyFrom(catalogue.CurrentEngineInformations);
        else
        {
            Log.Warning($"bike '{Name}' starts riding without a bike catalogue; it uses its smallest engine");
            mode.pistonSize = engineAdjustSetting.MinPistonSize;
            mode.crankshaftSize = engineAdjustSetting.MinCrankshaftSize;
            mode.finalRatio = engineAdjustSetting.BaseFinalRatio;
        }
        SetToRiding(mode);
    }

    /// <summary>Makes the bike ridable with the given engine mode (copied): steps 2 to 8 of the riding start.</summary>
    public void SetToRiding(BikeEngineInformations engineMode)
    {
        ArgumentNullException.ThrowIfNull(engineMode);
        if (engineVaribles is null)
        {
            Log.Error($"bike '{Name}' cannot ride without EngineVaribles");
            return;
        }
        if (InputInterface is null)
        {
            Log.Warning($"bike '{Name}' was set riding without an input record; it gets an idle one");
            InputInterface = new BikeInputInterface();
        }
        var mode = new BikeEngineInformations();
        mode.CoppyFrom(engineMode);
        engineVaribles.ApplyEngineVarible(mode, engineAdjustSetting);
        if (engineVaribles.gearBox.gearRatios.Count == 0)
        {
            Log.Error($"bike '{Name}' has no gear ratios; it cannot be ridden");
            return;
        }

        var input = InputInterface;
        engine.Wire(input, engineAdjustSetting, engineVaribles, bikeCommonSetting);
        transmission.Wire(input, bikeCommonSetting, engineVaribles);
        wheelie.Wire(input, stabilityVaribles, wheelieSetting);
        rearStiffness.Wire(input, slipSetting);
        autoShift.Wire(input, bikeCommonSetting, engineVaribles, transmission, engine);
        if (bikeRiggingPivot is not null) bikeRiggingPivot.inputInterface = input;
        if (skinLoader is not null) skinLoader.InputInterface = input;

        ResetModels();
        bikeRiggingPivot?.BikeRiggingInitialize();

        InitializeEffects(input, engineAdjustSetting, mode, isMine: true);

        Set_Ridding_RigConstraints();
        UseRidingBody();
        isRiding = true;
        isFallOff = false;
        autoShift.ReleaseLock();
    }

    /// <summary>Removes the bike (a display bike in the menus): the object and all its components, at the end of the frame.</summary>
    public void RemoveBike() => SceneObject.Destroy();

    /// <summary>Back to a standing start: engine, transmission, wheelie and rear grip.</summary>
    private void ResetModels()
    {
        engine.ResetAllValue();
        transmission.ResetAllValue();
        wheelie.ResetAllValue();
        rearStiffness.ResetAllValue();
    }

    /// <summary>
    /// The pitch from the first Euler angle e (degrees): e folded into 0..360, then above 180 taken as negative,
    /// so 330 reads −30, 10 reads 10, 180 reads 180 and 360 reads 0.
    /// </summary>
    public static float PitchAngleFromEuler(float e)
    {
        var a = e - MathF.Floor(e / 360f) * 360f;
        a = Math.Clamp(a, 0f, 360f);
        if (a > 180f) a -= 360f;
        return a;
    }
}
