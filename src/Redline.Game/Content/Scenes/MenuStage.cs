// The menu scene's stage: a turntable stand for the review bike inside a dark round studio, and its lighting.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus;
using Redline.Game.Menus.Camera;

namespace Redline.Game.Content.Scenes;

/// <summary>
/// World units (5 a metre). The stand sits at the origin; the bike stands on <see cref="BikeSpawn"/> facing +z.
/// The studio wall is a ring of inward panels with light strips, far enough that the camera never leaves it.
/// </summary>
public sealed class MenuStage
{
    public const float StandRadius = 7.2f;
    public const float StandHeight = 0.9f;
    public const float WallRadius = 75f;
    public const float WallHeight = 48f;

    private static readonly Colour Floor = new(24, 26, 30);
    private static readonly Colour StandSide = new(38, 41, 47);
    private static readonly Colour StandTop = new(58, 62, 70);
    private static readonly Colour Accent = new(255, 74, 28);
    private static readonly Colour WallLow = new(30, 33, 39);
    private static readonly Colour WallHigh = new(12, 13, 16);
    private static readonly Colour Strip = new(205, 214, 232);

    public required SceneObject Root { get; init; }
    public required Node BikeSpawn { get; init; }
    public required UI_EveromentCamera Camera { get; init; }
    public required SceneObject Light { get; init; }

    /// <summary>Builds the stage, its camera rig and light, and sets the scene's air and sky.</summary>
    public static MenuStage Build(Runtime runtime)
    {
        var root = runtime.CreateObject("Menu Stage");
        Show(runtime, root, "Floor", FloorMesh(), MaterialKind.Opaque, castShadows: false);
        Show(runtime, root, "Stand", StandMesh(), MaterialKind.Opaque, castShadows: true);
        Show(runtime, root, "Stand Lights", StandLightsMesh(), MaterialKind.Emissive, castShadows: false);
        Show(runtime, root, "Studio Wall", WallMesh(), MaterialKind.Opaque, castShadows: false);
        Show(runtime, root, "Studio Lights", StudioLightsMesh(), MaterialKind.Emissive, castShadows: false);

        var spawn = runtime.CreateObject("Bike Spawn", root);
        spawn.Node.LocalPosition = new Vector3(0f, StandHeight, 0f);

        var light = runtime.CreateObject("Key Light", root);
        light.AddComponent<StageLight>();
        var camera = BuildCameraRig(runtime, light);

        var env = runtime.Environment;
        env.AmbientColour = new Colour(70, 78, 96);
        env.GroundColour = new Colour(40, 36, 34);
        env.FogColour = new Colour(14, 15, 18);
        env.FogStart = 90f;
        env.FogEnd = 260f;
        env.SkyHorizonColour = new Colour(16, 17, 20);
        env.SkyZenithColour = new Colour(8, 9, 11);
        env.ShowSunDisc = false;
        env.SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));

        return new MenuStage { Root = root, BikeSpawn = spawn.Node, Camera = camera, Light = light };
    }

    /// <summary>
    /// The orbit rig: turns about the stand, tilts between a low and a high view, zooms between a far and a
    /// near point. The camera sits a little to the side of the orbit line so the bike stands right of centre,
    /// clear of the menus down the left. The key light rides above and to the left of the camera.
    /// </summary>
    private static UI_EveromentCamera BuildCameraRig(Runtime runtime, SceneObject light)
    {
        var rig = runtime.CreateObject("Menu Camera Rig");
        rig.Node.Position = new Vector3(0f, StandHeight + 3.2f, 0f);

        var tilt = runtime.CreateObject("Tilt", rig);
        var bottom = runtime.CreateObject("Tilt Bottom", rig);
        bottom.Node.LocalRotation = Node.FromEuler(new Vector3(3f, 0f, 0f));
        var top = runtime.CreateObject("Tilt Top", rig);
        top.Node.LocalRotation = Node.FromEuler(new Vector3(42f, 0f, 0f));

        var far = runtime.CreateObject("Far Zoom", tilt);
        far.Node.LocalPosition = new Vector3(6.5f, 0f, -44f);
        var near = runtime.CreateObject("Near Zoom", tilt);
        near.Node.LocalPosition = new Vector3(2.5f, 0f, -17f);

        var eye = runtime.CreateObject("Menu Camera", tilt);
        var cam = eye.AddComponent<Engine.Camera>();
        cam.FieldOfView = 38f;
        cam.Near = 0.3f;
        cam.Far = 600f;

        var mount = runtime.CreateObject("Key Light Mount", tilt);
        mount.Node.LocalPosition = new Vector3(-14f, 18f, -20f);
        mount.Node.LocalRotation = Quaternion.Normalize(LookRotation(-mount.Node.LocalPosition));

        var camera = rig.AddComponent<UI_EveromentCamera>();
        camera.rotateType = CameraRotateType.LockDirection;
        camera.LightObject = light;
        camera.LightParentTransform = mount.Node;
        camera.Original_Y_Rotation = 238f;
        camera.Original_X_RotationValue = 0.3f;
        camera.Original_ZoomValue = 0.62f;
        camera.Keep_YRotation_Speed = 45f;
        camera.Keep_XRotateValue_Speed = 0.35f;
        camera.Keep_ZoomValue_Speed = 0.3f;
        camera.XRotate_Object = tilt.Node;
        camera.XRotate_Top = top.Node;
        camera.XRotate_Bottom = bottom.Node;
        camera.cameraTransform = eye.Node;
        camera.NearZoom_Tranform = near.Node;
        camera.FarZoom_Transform = far.Node;
        camera.Zoom_Speed = 1.6f;
        camera.X_rotate_Speed = 0.12f;
        camera.Y_rotate_Speed = 22f;
        camera.SetToOriginalRotate();
        camera.SetLightTransform();
        return camera;
    }

    /// <summary>A rotation whose forward (+z) points along a direction, up staying as near +y as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(f.X, f.Z);
        var pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    private static void Show(Runtime runtime, SceneObject root, string name, Mesh mesh, MaterialKind material, bool castShadows)
    {
        var renderer = runtime.CreateObject(name, root).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastShadows = castShadows;
    }

    private static Mesh FloorMesh()
    {
        var b = new MeshBuilder("menu floor") { Shading = Shading.Flat };
        b.Plane(Vector3.Zero, new Vector2(WallRadius * 2.2f, WallRadius * 2.2f), Floor, 24, 24);
        // A pool of light around the stand: discs a shade brighter toward the middle.
        for (var i = 0; i < 4; i++)
        {
            var radius = StandRadius * (3.2f - i * 0.55f);
            b.Cylinder(new Vector3(0f, 0.004f * (i + 1), 0f), new Vector3(0f, 0.004f * (i + 2), 0f), radius,
                Colour.Lerp(Floor, new Colour(52, 55, 62), (i + 1) / 4f), segments: 64);
        }
        return b.Mesh;
    }

    private static Mesh StandMesh()
    {
        var b = new MeshBuilder("menu stand");
        b.Frustum(Vector3.Zero, new Vector3(0f, StandHeight - 0.15f, 0f), StandRadius + 0.5f, StandRadius, StandSide, segments: 64);
        b.Cylinder(new Vector3(0f, StandHeight - 0.15f, 0f), new Vector3(0f, StandHeight, 0f), StandRadius - 0.35f, StandTop, segments: 64);
        // Grooves on the turntable top, read by the light as rings.
        for (var i = 1; i <= 3; i++)
            b.Ring(new Vector3(0f, StandHeight + 0.005f, 0f), Vector3.UnitY, StandRadius * i / 3.6f + 0.05f, StandRadius * i / 3.6f - 0.05f,
                new Colour(44, 47, 54), segments: 64);
        return b.Mesh;
    }

    private static Mesh StandLightsMesh()
    {
        var b = new MeshBuilder("menu stand lights");
        // The accent ring around the turntable's edge and a soft glow line on the floor.
        b.Torus(new Vector3(0f, StandHeight - 0.12f, 0f), Vector3.UnitY, StandRadius - 0.05f, 0.09f, Accent, 96, 6);
        b.Ring(new Vector3(0f, 0.06f, 0f), Vector3.UnitY, StandRadius + 1.6f, StandRadius + 1.35f, Accent.Scale(0.55f), segments: 96);
        return b.Mesh;
    }

    private static Mesh WallMesh()
    {
        var b = new MeshBuilder("studio wall") { Shading = Shading.Smooth };
        const int panels = 48;
        const int rows = 4;
        for (var i = 0; i < panels; i++)
        {
            var a0 = MathF.Tau * i / panels;
            var a1 = MathF.Tau * (i + 1) / panels;
            for (var r = 0; r < rows; r++)
            {
                var y0 = WallHeight * r / rows;
                var y1 = WallHeight * (r + 1) / rows;
                var c0 = Colour.Lerp(WallLow, WallHigh, (float)r / rows);
                var c1 = Colour.Lerp(WallLow, WallHigh, (float)(r + 1) / rows);
                Vector3 P(float a, float y) => new(WallRadius * MathF.Cos(a), y, WallRadius * MathF.Sin(a));
                // Corners counter-clockwise seen from the middle of the studio, so the panels face inward.
                b.Quad(P(a0, y0), P(a1, y0), P(a1, y1), P(a0, y1), Colour.Lerp(c0, c1, 0.5f));
            }
        }
        // A ceiling to close the studio: a dark ring of panels facing down.
        for (var i = 0; i < panels; i++)
        {
            var a0 = MathF.Tau * i / panels;
            var a1 = MathF.Tau * (i + 1) / panels;
            var rim0 = new Vector3(WallRadius * MathF.Cos(a0), WallHeight, WallRadius * MathF.Sin(a0));
            var rim1 = new Vector3(WallRadius * MathF.Cos(a1), WallHeight, WallRadius * MathF.Sin(a1));
            b.Triangle(new Vector3(0f, WallHeight, 0f), rim0, rim1, WallHigh);
        }
        return b.Mesh;
    }

    private static Mesh StudioLightsMesh()
    {
        var b = new MeshBuilder("studio lights");
        const int strips = 16;
        for (var i = 0; i < strips; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / strips;
            var inward = -new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var tangent = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
            var foot = -inward * (WallRadius - 0.3f);
            var w = tangent * 0.7f;
            // Tall light strips, with a low accent bar between every other pair.
            b.Quad(foot - w + Vector3.UnitY * 6f, foot + w + Vector3.UnitY * 6f, foot + w + Vector3.UnitY * 36f, foot - w + Vector3.UnitY * 36f, Strip);
        }
        // An accent band all round the studio at knee height.
        const int bandSegments = 96;
        for (var i = 0; i < bandSegments; i++)
        {
            var a0 = MathF.Tau * i / bandSegments;
            var a1 = MathF.Tau * (i + 1) / bandSegments;
            Vector3 P(float a, float y) => new((WallRadius - 0.25f) * MathF.Cos(a), y, (WallRadius - 0.25f) * MathF.Sin(a));
            b.Quad(P(a0, 2.6f), P(a1, 2.6f), P(a1, 3.1f), P(a0, 3.1f), Accent);
        }
        // A soft light ring hanging over the stand.
        b.Torus(new Vector3(0f, WallHeight - 6f, 0f), Vector3.UnitY, 16f, 0.35f, Strip.Scale(0.9f), 96, 8);
        return b.Mesh;
    }
}
