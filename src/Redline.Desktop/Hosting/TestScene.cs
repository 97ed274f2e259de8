// The lit scene the window shows until the game registers its own: ground, road, primitives, trees, sky and fog.
using System.Numerics;
using Redline.Engine;

namespace Redline.Desktop.Hosting;

/// <summary>
/// Builds a fixed demonstration scene in code, with y up, the road running along z and the start
/// line at z = 0. Register files Build as scene 0; Build sets the fog, then passes each finished
/// mesh to Add, which hangs it on an object of its own so that material and shadows can be set per
/// renderer. The scattered patches and trees come from seeded random numbers, so they land in the
/// same places on every build. Three nested components then move the banner, wheel and camera as
/// functions of game time, keeping no running totals that could drift.
/// </summary>
internal static class TestScene
{
    /// <summary>The configure step of <c>--test-scene</c>: this scene as scene 0.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(0, Build);

    public static void Build(Runtime runtime)
    {
        var env = runtime.Environment;
        // The reset comes before the fog distances, so that it cannot undo them.
        env.Reset();
        env.FogStart = 120f;
        env.FogEnd = 900f;

        Add(runtime, "Ground", Ground());
        Add(runtime, "Road", Road());
        Add(runtime, "Trees", Trees());
        Add(runtime, "Start Gantry", Gantry());
        // The lamps are a mesh apart from the gantry because material and shadow casting belong to
        // the whole renderer, and only the lamps should glow.
        var lamps = Add(runtime, "Start Lights", Lamps());
        lamps.Material = MaterialKind.Emissive;
        lamps.CastShadows = false;
        Add(runtime, "Shapes", Shapes());
        var glass = Add(runtime, "Glass", new MeshBuilder("glass").Box(new Vector3(-22, 9, 40), new Vector3(0.4f, 14, 20), new Colour(150, 200, 255, 90)).Mesh);
        glass.Material = MaterialKind.Transparent;

        var banner = Add(runtime, "Banner", Banner());
        // Wave copies the renderer's mesh positions when first enabled, so it is added only after
        // Add has assigned the mesh.
        banner.SceneObject.AddComponent<Wave>();

        var spinner = Add(runtime, "Wheel", Wheel());
        // The wheel's mesh is built around the origin and placed by its node, so Spin turns it
        // about its own axle. The tyre reaches 5 + 1.3 = 6.3 from the centre, hence a height of
        // 6.5.
        spinner.Node.Position = new Vector3(14, 6.5f, 18);
        spinner.SceneObject.AddComponent<Spin>();

        var eye = runtime.CreateObject("Main Camera");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        // The far plane lies beyond the fog's end at 900, so distant ground fades out before it is
        // clipped.
        camera.Far = 1500f;
        eye.AddComponent<Orbit>();

        var volume = runtime.CreateObject("Post Effects").AddComponent<PostEffectVolume>();
        volume.Weight = 1f;
        volume.Vignette = 0.6f;
        volume.ChromaticAberration = 0.25f;
        volume.MotionBlur = 0.1f;
    }

    private static MeshRenderer Add(Runtime runtime, string name, Mesh mesh)
    {
        var r = runtime.CreateObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    private static Mesh Ground()
    {
        var b = new MeshBuilder("ground");
        b.Plane(new Vector3(0, 0, 200), new Vector2(2400, 2400), new Colour(96, 140, 70), 24, 24);
        // Darker patches break up the green.
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var x = (float)(rng.NextDouble() * 600 - 300);
            var z = (float)(rng.NextDouble() * 900 - 200);
            // Patches that fall near the road are pushed 40 outward: x = 10 becomes 50 and x = -10
            // becomes -50. The 0.1 gives an x of exactly 0 a side, as its sign would otherwise be
            // 0 and it would stay put.
            if (MathF.Abs(x) < 30) x += MathF.Sign(x + 0.1f) * 40;
            b.Ring(new Vector3(x, 0.05f, z), Vector3.UnitY, 10f + (float)rng.NextDouble() * 25f, 0f, new Colour(80, 122, 58), segments: 20);
        }
        return b.Mesh;
    }

    private static Mesh Road()
    {
        var b = new MeshBuilder("road");
        // The surface spans x from -12 to 12 with its top at 0.2. The kerbs start at 12 and rise
        // to 0.3; the markings below sit just above 0.2 so they do not flicker against the
        // asphalt.
        b.Box(new Vector3(0, 0.1f, 300), new Vector3(24, 0.2f, 1200), new Colour(58, 60, 66));
        b.Box(new Vector3(-12.8f, 0.15f, 300), new Vector3(1.6f, 0.3f, 1200), new Colour(200, 200, 200));
        b.Box(new Vector3(12.8f, 0.15f, 300), new Vector3(1.6f, 0.3f, 1200), new Colour(200, 200, 200));
        for (var z = -290f; z < 900f; z += 20f)
            b.Box(new Vector3(0, 0.21f, z), new Vector3(0.6f, 0.02f, 8f), new Colour(235, 230, 210));
        b.Box(new Vector3(0, 0.22f, 0), new Vector3(24, 0.02f, 1.5f), Colour.White); // the start line
        return b.Mesh;
    }

    private static Mesh Trees()
    {
        var b = new MeshBuilder("trees") { Shading = Shading.Flat };
        var rng = new Random(3);
        for (var i = 0; i < 140; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            // Trunks stand 30 to 190 from the centre line. The widest crown has a radius of 30 *
            // 0.28 = 8.4, so it stays clear of the kerb's outer edge at 13.6.
            var x = side * (30f + (float)rng.NextDouble() * 160f);
            var z = -150f + (float)rng.NextDouble() * 1000f;
            var height = 14f + (float)rng.NextDouble() * 16f;
            var green = new Colour((byte)(40 + rng.Next(30)), (byte)(95 + rng.Next(40)), (byte)(45 + rng.Next(20)));
            // Trunk and crown overlap to leave no gap: at height 20 the trunk ends at 7 and the
            // crown starts at 5.
            b.Cylinder(new Vector3(x, 0, z), new Vector3(x, height * 0.35f, z), 0.9f, new Colour(95, 70, 50), segments: 6);
            b.Cone(new Vector3(x, height * 0.25f, z), new Vector3(x, height, z), height * 0.28f, green, segments: 7);
        }
        return b.Mesh;
    }

    private static Mesh Gantry()
    {
        var b = new MeshBuilder("gantry") { Colour = new Colour(70, 74, 82) };
        b.Box(new Vector3(-14, 8, 0), new Vector3(1.2f, 16, 1.2f));
        b.Box(new Vector3(14, 8, 0), new Vector3(1.2f, 16, 1.2f));
        b.Box(new Vector3(0, 16, 0), new Vector3(29.2f, 2.4f, 1.4f));
        b.Box(new Vector3(0, 12.6f, -0.2f), new Vector3(7.5f, 4.2f, 1f), new Colour(30, 30, 34));
        return b.Mesh;
    }

    private static Mesh Lamps()
    {
        var b = new MeshBuilder("lamps");
        // The spheres are centred just in front of the gantry's dark panel, whose face is at z =
        // -0.7, so they bulge out of it toward negative z.
        b.Sphere(new Vector3(-2.4f, 12.6f, -0.8f), 0.9f, new Colour(255, 50, 40), 16, 10);
        b.Sphere(new Vector3(0, 12.6f, -0.8f), 0.9f, new Colour(255, 200, 40), 16, 10);
        b.Sphere(new Vector3(2.4f, 12.6f, -0.8f), 0.9f, new Colour(60, 255, 90), 16, 10);
        return b.Mesh;
    }

    private static Mesh Shapes()
    {
        var b = new MeshBuilder("shapes");
        b.Sphere(new Vector3(-8, 3, 24), 3f, new Colour(210, 50, 45), 32, 20);
        b.Cone(new Vector3(8, 0.2f, 30), new Vector3(8, 7, 30), 2.5f, new Colour(240, 190, 40), 24);
        b.Capsule(new Vector3(-6, 1.5f, 40), new Vector3(-1, 1.5f, 46), 1.5f, new Colour(240, 130, 40));
        b.Tube(new Vector3(6, 0.2f, 46), new Vector3(6, 5f, 46), 2.5f, 1.8f, new Colour(150, 150, 160), 24);
        // The wedge ends at z = 77, where the box of the same width and height begins, so the two
        // join into a ramp with a flat top.
        b.Wedge(new Vector3(0, 1.6f, 70), new Vector3(10, 3, 14), new Colour(190, 120, 70));
        b.Box(new Vector3(0, 1.6f, 80), new Vector3(10, 3, 6), new Colour(190, 120, 70));
        using (b.PushEuler(new Vector3(-9, 0.2f, 58), new Vector3(0, 30, 0)))
        {
            var star = new Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                // Ten corners, 36 degrees apart from straight up, alternate between radius 3.2 and
                // 1.3 to outline a five-pointed star. Corner 0 is at (0, 6.6), since 3.4 lifts the
                // shape off the ground.
                var a = MathF.PI * i / 5f + MathF.PI / 2f;
                var r = i % 2 == 0 ? 3.2f : 1.3f;
                star[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a) + 3.4f);
            }
            b.Extrude(star, 1.2f, new Colour(120, 80, 200), Axis.Z);
        }
        return b.Mesh;
    }

    private static Mesh Wheel()
    {
        var b = new MeshBuilder("wheel");
        b.Torus(Vector3.Zero, Vector3.UnitX, 5f, 1.3f, new Colour(35, 35, 38), 40, 14);
        b.Tube(new Vector3(-0.6f, 0, 0), new Vector3(0.6f, 0, 0), 4f, 3.5f, new Colour(40, 110, 220), 32);
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI * i / 3f;
            // Each bar passes through the hub and reaches 3.6 either way, just into the rim, whose
            // inner radius is 3.5.
            using (b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, a)))
                b.Box(Vector3.Zero, new Vector3(0.45f, 0.45f, 7.2f), new Colour(200, 200, 210));
        }
        b.Cylinder(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 1f, new Colour(200, 200, 210));
        return b.Mesh;
    }

    /// <summary>A chequered cloth standing on the gantry's beam, across the road.</summary>
    private static Mesh Banner()
    {
        var b = new MeshBuilder("banner");
        // The quarter turn about x stands the flat plane upright: its z extent of -3 to 3 becomes
        // heights 17.5 to 23.5. Wave relies on these numbers.
        using (b.Push(new Vector3(0, 20.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)))
            b.Plane(Vector3.Zero, new Vector2(24, 6), Colour.White, segmentsX: 24, segmentsZ: 6, doubleSided: true);
        var m = b.Mesh;
        for (var i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // Squares are 3 units wide, and an even sum of column and row is dark. At x = -8, y =
            // 17.5 the sum is 97 + 105 = 202, so dark; at x = -11 it is 96 + 105 = 201, so light.
            var dark = ((int)MathF.Floor(p.X / 3f + 100) + (int)MathF.Floor(p.Y / 3f + 100)) % 2 == 0;
            m.SetColour(i, dark ? new Colour(30, 30, 34) : new Colour(240, 240, 240));
        }
        return m;
    }

    /// <summary>Ripples the banner's vertices every frame (same vertices, new positions: refreshed on the GPU in place).</summary>
    private sealed class Wave : Component
    {
        private Vector3[] _rest = Array.Empty<Vector3>();

        /// <summary>
        /// A copy, since OnFrame overwrites the mesh's own positions. It is indexed in step with
        /// them, so the vertex count must not grow afterwards.
        /// </summary>
        protected override void OnFirstEnabled() => _rest = GetComponent<MeshRenderer>()!.Mesh!.Positions.ToArray();

        protected override void OnFrame()
        {
            var mesh = GetComponent<MeshRenderer>()!.Mesh!;
            var positions = mesh.EditPositions();
            var t = Time.Time;
            for (var i = 0; i < positions.Length; i++)
            {
                var p = _rest[i];
                // Runs from 0 at height 17.5 to 1 at 23.5, so the sway grows from nothing to 0.6
                // at the top edge.
                var hang = (p.Y - (20.5f - 3f)) / 6f; // the bottom edge is fixed to the beam
                positions[i] = p + new Vector3(0, 0, MathF.Sin(p.X * 0.45f + t * 3f) * 0.6f * hang);
            }
            // The normals must follow the moved vertices, or the ripples would be lit as a flat
            // sheet.
            mesh.RecalculateNormals();
        }
    }

    /// <summary>Turns the wheel about its axle.</summary>
    private sealed class Spin : Component
    {
        protected override void OnFrame() =>
            Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Time.Time * 2.5f);
    }

    /// <summary>Circles the camera slowly around the shapes, looking at them.</summary>
    private sealed class Orbit : Component
    {
        /// <summary>
        /// Placing the camera here as well gives it a valid view before its first late frame.
        /// </summary>
        protected override void OnFirstEnabled() => Place();
        protected override void OnLateFrame() => Place();

        private void Place()
        {
            // One circle takes 2π / 0.12, about 52 seconds of game time. It starts near (-31, 26,
            // -23), behind the start line and to one side.
            var angle = 3.6f + Time.Time * 0.12f;
            var target = new Vector3(0, 4, 40);
            var eye = target + new Vector3(MathF.Sin(angle) * 70f, 22f, MathF.Cos(angle) * 70f);
            Node.Position = eye;
            Node.Rotation = LookRotation(target - eye);
        }
    }

    /// <summary>The rotation that turns +z toward a direction with +y kept up.</summary>
    internal static Quaternion LookRotation(Vector3 direction)
    {
        var z = Vector3.Normalize(direction);
        // Within about 2.6 degrees of vertical, the cross product with +y would be too short to
        // normalise reliably, so +z stands in. The direction itself must not be zero.
        var up = MathF.Abs(z.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows are the images of the x, y and z
        // axes. For direction (0, 0, 1) they give the identity.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
