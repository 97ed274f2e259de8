// A staged display bike: a catalogue bike in a chosen skin, optionally ridden, animated from a few public values.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Models;
using Redline.Game.Data;

namespace Redline.Game.Bike.Presentation.Showroom;

/// <summary>
/// Sits on a bike object beside its <see cref="Bike"/>, which it initialises with a skin but never sets riding.
/// The wheels, suspension, handlebar and rider pose follow <see cref="speed"/>, <see cref="stiffness"/>,
/// <see cref="wheelieControl"/> and <see cref="isWheelie"/> instead of the simulation; they are plain fields so
/// that a scene's authored animation can key them over time. With <see cref="realMove"/> the bike also rolls
/// along the world forward axis at that speed, as a ridden bike would (without slip).
/// </summary>
public sealed class ActBike : Component
{
    public BikeCommonSetting bikeCommonSetting = new();
    /// <summary>The bike data whose skin versions are offered.</summary>
    public BikeSaveData bikeSaveData = new();
    public int skinIndex;

    public Bike? myBike;
    public PhysicsBody? rig;
    public BikeSkinComponents? skinComponents;
    public BikeSkinLoader? skinLoader;
    public BikeRiggingPivot? bikeRiggingPivot;
    public BackfireVFX? backfireVFX;
    public TwoStrokeSmokeVFX? twoStrokeSmokeVFX;
    public SlipVFX? slipVFX;

    /// <summary>0..1: how hard the rider's pose asks for a wheelie.</summary>
    public float wheelieControl;
    /// <summary>0..1: the rear grip shown by the rear wheel's spin.</summary>
    public float stiffness = 1f;
    /// <summary>Road speed (km/h) shown by the wheels and the rider, and the speed of the forward move.</summary>
    public float speed;
    public bool realMove;
    public bool isWheelie;

    /// <summary>The rider's outfit; with <see cref="randomOutfit"/> it is overwritten by the draw.</summary>
    public RacerOutfitInformations OutfitInf = new();
    public bool instantiateRacer;
    public bool randomOutfit;
    public Racer? myRacer;

    /// <summary>When first enabled: find the bike and its body, show the skin, then put the rider on if asked.</summary>
    protected override void OnFirstEnabled()
    {
        myBike = GetComponent<Bike>();
        rig = GetComponent<PhysicsBody>();
        if (myBike is null) Log.Error($"showroom bike '{Name}' has no Bike beside it; it shows nothing");
        BikeInstantiate();
        RacerInstantiate();
    }

    /// <summary>The skin of <see cref="skinIndex"/>, the presentation parts, and the exhaust effects placed at the exhaust.</summary>
    public void BikeInstantiate()
    {
        if (myBike is null) return;
        var versions = bikeSaveData.bikeData.skinVersions;
        if (versions.Count == 0)
        {
            Log.Error($"showroom bike '{Name}': its bike data has no skin versions");
            return;
        }
        var index = skinIndex;
        if (index < 0 || index >= versions.Count)
        {
            Log.Warning($"showroom bike '{Name}': there is no skin version {skinIndex} of {versions.Count}; showing version 0");
            index = 0;
        }
        myBike.BikeInitialize(versions[index]);

        skinComponents = myBike.skinComponents;
        skinLoader = myBike.skinLoader;
        bikeRiggingPivot = myBike.bikeRiggingPivot;
        slipVFX = myBike.slipVFX;
        var exhaust = skinComponents?.exhaustEffectTransform;
        if (myBike.backfireVFX is { } backfire)
        {
            backfireVFX = backfire;
            backfire.BackfireVFX_Initialize(exhaust, 1f);
        }
        if (myBike.twoStrokeSmokeVFX is { } smoke)
        {
            twoStrokeSmokeVFX = smoke;
            smoke.SmokeVFX_Initialize(exhaust);
        }
    }

    /// <summary>A rider from the rider template under this object, dressed, following the bike's rig (only with <see cref="instantiateRacer"/>).</summary>
    public void RacerInstantiate()
    {
        if (!instantiateRacer) return;
        var rider = Runtime.Resources.Instantiate(RiderTemplates.RacerObject, SceneObject);
        if (rider is null)
        {
            Log.Error($"showroom bike '{Name}': no rider template \"{RiderTemplates.RacerObject}\"");
            return;
        }
        var outfit = rider.GetComponent<RacerOutfit>();
        // The variant counts are the template's own: every copy of it is built with the same lists.
        if (randomOutfit && outfit is not null)
        {
            OutfitInf = new RacerOutfitInformations
            {
                helmetIndex = Draw(outfit.HelmetCount),
                shirtIndex = Draw(outfit.ShirtCount),
                handIndex = Draw(outfit.HandCount),
                pantIndex = Draw(outfit.PantCount),
                shoesIndex = Draw(outfit.ShoesCount),
            };
        }
        outfit?.SetOutfit(OutfitInf);
        myRacer = rider.GetComponent<Racer>();
        myRacer?.SetToRiding(bikeRiggingPivot);
    }

    private static byte Draw(byte count) => (byte)GameRandom.Range(0, (int)count);

    /// <summary>Each frame: the wheels and suspension, then the rider's rig.</summary>
    protected override void OnFrame()
    {
        SkinLoaderModuleProcess();
        BikeRiggingProcess();
    }

    /// <summary>The loader gets the speed, the grip, a level pitch and the wheelie flag; its input record stays idle, so the suspension rests.</summary>
    public void SkinLoaderModuleProcess()
    {
        if (skinLoader is null) return;
        skinLoader.speed = speed;
        skinLoader.rearStiffness = stiffness;
        skinLoader.pitchAngle = 0f;
        skinLoader.isWheelie = isWheelie;
        skinLoader.SkinLoaderUpdate();
    }

    public void BikeRiggingProcess()
    {
        if (bikeRiggingPivot is null) return;
        bikeRiggingPivot.inputInterface.WheelieValue = wheelieControl;
        bikeRiggingPivot.isWheelie = isWheelie;
        bikeRiggingPivot.currentSpeed = speed;
        bikeRiggingPivot.BikeRiggingUpdate(Node);
    }

    /// <summary>Each physics step, with <see cref="realMove"/>: forward by the speed, as a ridden bike moves.</summary>
    protected override void OnPhysicsStep()
    {
        if (!realMove || rig is null) return;
        rig.MovePosition(rig.Position + Vector3.UnitZ * (speed * bikeCommonSetting.SpeedMoveScale * Time.DeltaTime));
    }
}
