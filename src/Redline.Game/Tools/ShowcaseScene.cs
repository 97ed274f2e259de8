// A scene that shows one catalogue bike with its rider, lit, from a three-quarter view: for looking at the models.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Models;
using Redline.Game.Data;

namespace Redline.Game.Tools;

/// <summary>
/// `redline --showcase N` loads it with catalogue bike N. The bike stands on a patch of road with its wheels
/// turning and the rider on the throttle, as a showroom bike would show it; the camera sits ahead of the bike
/// on its right, where the exhaust is.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Out of the way of the game's scenes (0 intro, 1 menus, 2 gameplay).</summary>
    public const int SceneIndex = 90;

    /// <summary>Registers the showcase of catalogue bike <paramref name="bikeIndex"/> and loads it now.</summary>
    public static void Load(Runtime runtime, int bikeIndex)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Resources.HasTemplate(RiderTemplates.RacerObject)) RiderTemplates.Register(runtime.Resources);
        runtime.Scenes.Register(SceneIndex, r => Build(r, bikeIndex));
        runtime.Scenes.LoadSceneNow(SceneIndex);
    }

    /// <summary>The look of a catalogue bike: its model's skin hint, or by position when the tuning cannot be read.</summary>
    public static BikeModelStyle StyleOf(int bikeIndex, out string name)
    {
        TuningLibrary? library = null;
        if (TuningLibrary.TryLoadShared()) library = TuningLibrary.Shared;
        var count = library?.Count ?? BikeModelStyle.All.Count;
        var index = bikeIndex;
        if (index < 0 || index >= count)
        {
            Log.Warning($"there is no bike {bikeIndex} in the catalogue of {count}; showing bike 0");
            index = 0;
        }
        if (library is null)
        {
            name = BikeModelStyle.All[index].Name;
            return BikeModelStyle.All[index];
        }
        var model = library[index];
        name = model.bikeName;
        return BikeModelStyle.FromHint(model.Skin);
    }

    public static void Build(Runtime runtime, int bikeIndex)
    {
        var env = runtime.Environment;
        env.Reset();
        env.SunDirection = new Vector3(0.45f, -0.75f, -0.5f);
        env.FogStart = 200f;
        env.FogEnd = 900f;

        var ground = runtime.CreateObject("Ground");
        ground.Tag = WheelTrigger.RoadTag;
        var groundMesh = new MeshBuilder("showcase ground");
        groundMesh.Plane(new Vector3(0, 0, 0), new Vector2(600, 600), new Colour(104, 138, 78), 12, 12);
        groundMesh.Box(new Vector3(0, -0.1f, 0), new Vector3(40f, 0.24f, 400f), new Colour(70, 72, 78));
        groundMesh.Box(new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.02f, 400f), new Colour(220, 216, 200));
        ground.AddComponent<MeshRenderer>().Mesh = groundMesh.Mesh;
        var road = ground.AddComponent<BoxCollider>();
        road.Size = new Vector3(40f, 2f, 400f);
        road.Center = new Vector3(0, -1f, 0);

        var style = StyleOf(bikeIndex, out var name);
        var bike = runtime.CreateObject($"Showcase {name}");
        bike.Node.Position = new Vector3(0, 0, 0);
        var nodes = BikeModelFactory.Build(bike, style);
        Log.Info($"showcase: bike {bikeIndex} \"{name}\" drawn as {style.Name} ({style.Hint})");

        var rider = runtime.Resources.Instantiate(RiderTemplates.RacerObject, bike);
        var outfit = new RacerOutfitInformations
        {
            helmetIndex = (byte)bikeIndex, shirtIndex = (byte)(bikeIndex + 1), handIndex = (byte)bikeIndex,
            pantIndex = (byte)(bikeIndex + 2), shoesIndex = (byte)(bikeIndex + 1),
        };
        rider?.GetComponent<RacerOutfit>()?.SetOutfit(outfit);
        rider?.GetComponent<Racer>()?.SetToRiding(nodes.RiggingPivot);

        var driver = bike.AddComponent<ShowcaseDriver>();
        driver.Loader = nodes.SkinLoader;
        driver.Rig = nodes.RiggingPivot;

        var eye = runtime.CreateObject("Showcase Camera");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.Far = 1200f;
        var target = new Vector3(0, 3.4f, 0.2f);
        eye.Node.Position = new Vector3(-13.5f, 6.2f, 12.5f);
        eye.Node.Rotation = PresentationMath.LookRotation(target - eye.Node.Position, Vector3.UnitY);
    }

    /// <summary>Drives the skin loader and the rig the way a showroom bike does: a road speed, full grip, throttle open.</summary>
    private sealed class ShowcaseDriver : Component
    {
        public BikeSkinLoader? Loader;
        public BikeRiggingPivot? Rig;
        private readonly BikeInputInterface _input = new() { Acceleration = true };

        protected override void OnFirstEnabled()
        {
            if (Loader is not null) Loader.InputInterface = _input;
            if (Rig is not null)
            {
                Rig.inputInterface = _input;
                Rig.BikeRiggingInitialize();
            }
        }

        protected override void OnFrame()
        {
            if (Loader is not null)
            {
                Loader.speed = 30f;
                Loader.rearStiffness = 1f;
                Loader.isWheelie = false;
                Loader.pitchAngle = 0f;
                Loader.SkinLoaderUpdate();
            }
            if (Rig is not null)
            {
                Rig.isWheelie = false;
                Rig.currentSpeed = 30f;
                Rig.BikeRiggingUpdate(Node);
            }
        }
    }
}
