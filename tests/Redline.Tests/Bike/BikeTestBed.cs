// A headless world for bike scenarios: profile, catalogue and bike templates from the shipped tuning, a flat road, and a rider that ticks the bike.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Building;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content;
using Redline.Game.Content.Track;
using Redline.Game.Data;
using Redline.Game.Player;
using Redline.Game.Race.Map;
using BikeController = Redline.Game.Bike.Bike;

namespace Redline.Tests.Bike;

internal sealed class BikeTestBed : IDisposable
{
    public BikeTestBed(float frameLength = 1f / 60f)
    {
        Folder = Path.Combine(Path.GetTempPath(), "redline-bike-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StorageFolder.Use(Folder);
        Log.ToConsole = false;
        Log.ClearRecent();
        GameRandom.Seed(11);
        Host = new HeadlessHost(frameLength);
        Library = TuningLibrary.Shared;
        BikeTemplates.Register(Runtime.Resources, Library);
        Runtime.Build(() =>
        {
            Profile = Runtime.CreateObject("SAVE LOAD").AddComponent<SaveLoadSystem>();
            Catalogue = Runtime.CreateObject("BIKE DATABASE").AddComponent<BikeDatabase>();
            Catalogue.SetCatalogue(Library.Models.Select(m => BikeBaseInformations.FromModel(m, BikeTemplates.TemplateName(m))));
        });
        Catalogue.CheckAllBackupFileExist();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public TuningLibrary Library { get; }
    public SaveLoadSystem Profile { get; private set; } = null!;
    public BikeDatabase Catalogue { get; private set; } = null!;
    public BikeCommonSetting Common => Library.bikeCommonSetting;

    /// <summary>A flat road from z = -100 to 3900.</summary>
    public SceneObject[] Road() => TestRoad.Build(Runtime);

    /// <summary>A spawn node on the road at z = 0.</summary>
    public Node Spawn(float z = 0f, float y = 0f)
    {
        var spawn = Runtime.CreateObject("Spawn");
        spawn.Node.Position = new Vector3(0f, y, z);
        return spawn.Node;
    }

    /// <summary>The profile's bike <paramref name="index"/> built by the catalogue at a spawn node (not riding).</summary>
    public BikeController Build(int index, Node? at = null)
    {
        Profile.SetBikeIndex((byte)index);
        return Catalogue.InstanceCurrentBike(at ?? Spawn()) ?? throw new InvalidOperationException("no bike was built");
    }

    /// <summary>A bike on the road, ridden by a <see cref="TestRider"/>, settled on its wheels.</summary>
    public (BikeController Bike, TestRider Rider) Ride(int index)
    {
        Road();
        var bike = Build(index);
        var rider = bike.SceneObject.AddComponent<TestRider>();
        bike.InputInterface = rider.Input;
        bike.SetToRiding();
        Host.RunSeconds(1f);
        return (bike, rider);
    }

    /// <summary>
    /// Bike <paramref name="index"/> on the real drag strip, tagged as the player so the track recycles under it,
    /// followed by the chase camera and ridden by a <see cref="TestRider"/>; not yet settled on its wheels.
    /// </summary>
    public (MapPooling Pooling, CameraController Camera, BikeController Bike, TestRider Rider) RideOnDragStrip(int index)
    {
        MapTemplates.Register(Runtime.Resources);
        var pooling = MapPoolingRig.Build(Runtime);
        var info = Runtime.Resources.Instantiate(MapTemplates.DragStrip, position: Vector3.Zero)!.GetComponent<MapInformations>()!;
        info.MapInitialize();
        var camera = CameraRig.Build(Runtime);
        var bike = Build(index, info.MasterInitializeTransform);
        bike.SceneObject.Tag = MapPoolingTrigger.PlayerTag;
        var rider = bike.SceneObject.AddComponent<TestRider>();
        bike.InputInterface = rider.Input;
        bike.SetToRiding();
        camera.SetFollowBike(bike);
        return (pooling, camera, bike, rider);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Ticks its bike as a player controller does: the per-frame update in its frame hook, the physics step in its step hook.</summary>
internal sealed class TestRider : Component
{
    public readonly BikeInputInterface Input = new();
    public BikeController Bike = null!;
    /// <summary>Called before each frame's bike update (scripted input, samples).</summary>
    public Action<TestRider>? BeforeFrame;
    public Action<TestRider>? AfterFrame;
    /// <summary>Called after each physics step's bike update.</summary>
    public Action<TestRider>? AfterStep;

    protected override void OnCreated() => Bike = GetComponent<BikeController>()!;

    protected override void OnPhysicsStep()
    {
        Bike.BikeFixedUpdate();
        AfterStep?.Invoke(this);
    }

    protected override void OnFrame()
    {
        BeforeFrame?.Invoke(this);
        Bike.BikeUpdate();
        AfterFrame?.Invoke(this);
    }

    public void FullThrottle(float wheelie = 0f)
    {
        Input.Cluth = false;
        Input.Acceleration = true;
        Input.WheelieValue = wheelie;
    }

    public void Idle()
    {
        Input.Cluth = false;
        Input.Acceleration = false;
        Input.WheelieValue = 0f;
    }
}
