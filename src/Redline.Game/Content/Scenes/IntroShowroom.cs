// The intro's stage behind the title card: a night road, a tracking camera and the player's bike wheelieing across.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Showroom;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;

namespace Redline.Game.Content.Scenes;

/// <summary>
/// World units (5 a metre), the road along +z. The camera stands off the bike's right side, level, and rides
/// along with it (<see cref="IntroRideTimeline"/>); the sky matches the title card's colours, so the card's
/// logo and loading bar float over it. Without a bike catalogue the road rolls by empty.
/// </summary>
public static class IntroShowroom
{
    public const string ObjectName = "Intro Showroom";
    public const string BikeObjectName = "Intro Bike";
    public const float RoadHalfWidth = 14f;
    public const float RoadStart = -80f;
    public const float RoadEnd = 480f;

    private static readonly Colour Asphalt = new(34, 36, 42);
    private static readonly Colour Shoulder = new(18, 19, 23);
    private static readonly Colour Line = new(196, 198, 190);
    private static readonly Colour Kerb = new(255, 74, 28);
    private static readonly Colour KerbLight = new(220, 222, 228);
    private static readonly Colour Post = new(60, 64, 72);
    private static readonly Colour Lamp = new(255, 196, 140);

    /// <summary>Builds the stage; the bike itself is staged on the intro's first frame (<see cref="StageBike"/>).</summary>
    public static IntroRideTimeline Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(ObjectName);
        var env = runtime.Environment;
        env.Reset();
        env.AmbientColour = new Colour(58, 64, 80);
        env.GroundColour = new Colour(30, 26, 24);
        env.SunColour = new Colour(255, 226, 200);
        env.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.6f, 0.4f));
        env.FogColour = new Colour(16, 18, 22);
        env.FogStart = 120f;
        env.FogEnd = 420f;
        env.SkyHorizonColour = new Colour(30, 33, 40);
        env.SkyZenithColour = new Colour(7, 8, 10);
        env.ShowSunDisc = false;

        // Made before the bike, so its first frame and every frame run ahead of the bike's own.
        var timeline = runtime.CreateObject("Intro Ride", root).AddComponent<IntroRideTimeline>();
        Author(timeline);

        Show(runtime, root, "Road", RoadMesh(), MaterialKind.Opaque);
        Show(runtime, root, "Road Lights", LightsMesh(), MaterialKind.Emissive);
        var road = runtime.CreateObject("Road Surface", root);
        road.Tag = WheelTrigger.RoadTag;
        var surface = road.AddComponent<BoxCollider>();
        surface.Size = new Vector3(RoadHalfWidth * 2f, 2f, RoadEnd - RoadStart);
        surface.Center = new Vector3(0f, -1f, (RoadStart + RoadEnd) / 2f);

        var eye = runtime.CreateObject("Intro Camera", root);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Near = 1f;
        camera.Far = 600f;
        eye.Node.Position = new Vector3(timeline.cameraSide.X, timeline.cameraSide.Y, 0f);
        eye.Node.Rotation = PresentationMath.LookRotation(Vector3.UnitX, Vector3.UnitY);
        timeline.cameraNode = eye.Node;

        timeline.stageBike = () => StageBike(runtime, root);
        return timeline;
    }

    /// <summary>The ride: in on the throttle, the front up at 0.55 s, a long wheelie with a breath in it, down before the menus.</summary>
    private static void Author(IntroRideTimeline t)
    {
        t.Length = 4.5f;
        t.Speed = Curve.Smooth((0f, 30f), (0.6f, 38f), (2.5f, 44f), (4.5f, 47f));
        t.Stiffness = Curve.Smooth((0f, 1f), (0.45f, 0.72f), (0.9f, 0.95f), (4.5f, 1f));
        t.Wheelie = Curve.Linear((0f, 0f), (0.5f, 0f), (0.55f, 1f), (3.95f, 1f), (4f, 0f));
        t.WheelieControl = Curve.Smooth((0f, 0.1f), (0.5f, 0.95f), (1.2f, 0.75f), (2.4f, 0.85f), (3.4f, 0.7f), (3.9f, 0.2f), (4.5f, 0.1f));
        // Flat keys ease each swing in and out; the front leaves the road with a pop (the slope out of 0.5 s).
        t.Pitch = new Curve([
            new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.5f, 0f, 0f, -90f), new CurveKey(1.05f, -27f, 0f, 0f), new CurveKey(1.7f, -23f, 0f, 0f),
            new CurveKey(2.4f, -29f, 0f, 0f), new CurveKey(3.1f, -25f, 0f, 0f), new CurveKey(3.7f, -26f, 0f, 0f), new CurveKey(4.1f, 0f, 0f, 0f),
            new CurveKey(4.5f, 0f, 0f, 0f)]);
        // Ahead of the bike at first (it stands left of centre), behind it at the end (right of centre).
        t.CameraLead = Curve.Smooth((0f, 17f), (2.25f, 0f), (4.5f, -15f));
    }

    /// <summary>
    /// The player's bike from the catalogue in its chosen skin version, ridden by a rider in a random outfit,
    /// rolling for real; null without a catalogue. Called on the intro's first frame, after the game thread has
    /// read the bike files (it was made earlier, so its first frame runs first).
    /// </summary>
    public static ActBike? StageBike(Runtime runtime, SceneObject root)
    {
        if (BikeDatabase.Instance is not { } bikes || bikes.bikeLists.Count == 0) return null;
        var index = bikes.CurrentBikeIndex;
        var entry = bikes.bikeLists[index];
        if (!runtime.Resources.HasTemplate(entry.bikePrefab)) Bike.Building.BikeTemplates.EnsureRegistered(runtime.Resources);
        var built = runtime.Resources.Instantiate(entry.bikePrefab, null, Vector3.Zero, Quaternion.Identity);
        if (built is null) return null;
        built.Name = BikeObjectName;
        built.SetParent(root, worldPositionStays: true);
        var act = built.AddComponent<ActBike>();
        act.bikeCommonSetting = TuningLibrary.TryLoadShared() ? TuningLibrary.Shared.bikeCommonSetting : new BikeCommonSetting();
        act.bikeSaveData = entry.bikeSaveData;
        act.skinIndex = entry.bikeSaveData.bikeData.verIndex;
        act.instantiateRacer = true;
        act.randomOutfit = true;
        act.realMove = true;
        return act;
    }

    private static void Show(Runtime runtime, SceneObject root, string name, Mesh mesh, MaterialKind material)
    {
        var renderer = runtime.CreateObject(name, root).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastShadows = false;
    }

    private static Mesh RoadMesh()
    {
        var b = new MeshBuilder("intro road") { Shading = Shading.Flat };
        var length = RoadEnd - RoadStart;
        var mid = (RoadStart + RoadEnd) / 2f;
        b.Plane(new Vector3(0f, -0.02f, mid), new Vector2(240f, length), Shoulder, 4, 16);
        b.Box(new Vector3(0f, -0.05f, mid), new Vector3(RoadHalfWidth * 2f, 0.1f, length), Asphalt);
        // Dashed lane lines either side of the bike, and kerbs in red and white.
        for (var z = RoadStart; z < RoadEnd; z += 12f)
        {
            b.Box(new Vector3(-6f, 0.01f, z), new Vector3(0.45f, 0.04f, 6f), Line);
            b.Box(new Vector3(6f, 0.01f, z), new Vector3(0.45f, 0.04f, 6f), Line);
        }
        var red = true;
        for (var z = RoadStart; z < RoadEnd; z += 4f, red = !red)
        {
            b.Box(new Vector3(-RoadHalfWidth - 0.8f, 0.08f, z + 2f), new Vector3(1.6f, 0.2f, 4f), red ? Kerb : KerbLight);
            b.Box(new Vector3(RoadHalfWidth + 0.8f, 0.08f, z + 2f), new Vector3(1.6f, 0.2f, 4f), red ? Kerb : KerbLight);
        }
        // Lamp posts on the far side, every 30 units.
        for (var z = RoadStart; z < RoadEnd; z += 30f)
        {
            b.Box(new Vector3(RoadHalfWidth + 6f, 9f, z), new Vector3(0.6f, 18f, 0.6f), Post);
            b.Box(new Vector3(RoadHalfWidth + 4.5f, 18f, z), new Vector3(3.4f, 0.5f, 0.6f), Post);
        }
        return b.Mesh;
    }

    private static Mesh LightsMesh()
    {
        var b = new MeshBuilder("intro road lights") { Shading = Shading.Flat };
        for (var z = RoadStart; z < RoadEnd; z += 30f)
            b.Box(new Vector3(RoadHalfWidth + 3.4f, 17.6f, z), new Vector3(1.4f, 0.25f, 0.5f), Lamp);
        return b.Mesh;
    }
}
