// Meshes' versions and bounds, main-camera choice and projection, post-effect blending, the renderer registry.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Rendering;

/// <summary>
/// Exercises the rendering data model without a window: meshes, bounds, cameras, post effects,
/// renderers, batching, environment and colours. Tests that need scene objects create them in the
/// Runtime of a HeadlessHost, which is made anew for each test case and disposed after it. Others
/// work on plain values such as Mesh, Bounds and Colour. Expected values are mostly worked out by
/// hand or measured before the operation under test, then compared within a small tolerance.
/// </summary>
public sealed class RenderingModelTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class once per test case, so cameras, volumes and renderers left by one
    /// case cannot show up in the next.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private Runtime Runtime => _host.Runtime;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_change_bumps_the_version_and_the_bounds_follow()
    {
        var m = new Mesh("m");
        Assert.True(m.Bounds.IsEmpty);
        // Collects the version after each kind of edit; the check further down needs them all to
        // differ, so an edit that forgets to bump the version produces a duplicate.
        var seen = new List<int> { m.Version };
        var a = m.AddVertex(Vector3.Zero, Vector3.UnitY, Colour.White);
        seen.Add(m.Version);
        m.AddVertex(new Vector3(1, 0, 0), Vector3.UnitY, Colour.White);
        m.AddVertex(new Vector3(0, 0, 1), Vector3.UnitY, Colour.White);
        m.AddTriangle(a, 2, 1);
        seen.Add(m.Version);
        AssertBounds(Vector3.Zero, new Vector3(1, 0, 1), m.Bounds);

        // Moving vertex 1 from (1, 0, 0) to (5, 2, 0) must grow the bounds already read above, so
        // a cached box has to be dropped.
        m.SetPosition(1, new Vector3(5, 2, 0));
        seen.Add(m.Version);
        AssertBounds(Vector3.Zero, new Vector3(5, 2, 1), m.Bounds);

        m.EditPositions()[0] = new Vector3(-1, -1, -1);
        // Writing through EditPositions goes straight to the vertex data, so the caller reports
        // the edit with MarkChanged before reading the version or bounds.
        m.MarkChanged();
        seen.Add(m.Version);
        AssertBounds(new Vector3(-1), new Vector3(5, 2, 1), m.Bounds);

        // Taken after the position edits and before the recolouring, so the comparison below
        // covers the colour change alone.
        var topology = m.TopologyVersion;
        m.SetAllColours(Colour.Red);
        seen.Add(m.Version);
        Assert.Equal(seen.Distinct().Count(), seen.Count);
        // Edits of existing vertices keep the topology; adding one changes it.
        Assert.Equal(topology, m.TopologyVersion);
        m.AddVertex(Vector3.One, Vector3.UnitY, Colour.White);
        Assert.NotEqual(topology, m.TopologyVersion);
        // Valid indices run from 0 to VertexCount - 1; with four vertices, index 4 is the first
        // one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.AddTriangle(0, 1, m.VertexCount));
    }

    [Fact]
    public void Recalculated_normals_match_the_faces()
    {
        var m = new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 2, 3)).Mesh;
        // ToArray takes a copy, since the loop below overwrites the mesh's own normals.
        var expected = m.Normals.ToArray();
        // Spoils the normals first, so a RecalculateNormals that did nothing would fail on the
        // faces that don't point along +X.
        for (var i = 0; i < m.VertexCount; i++) m.SetNormal(i, Vector3.UnitX);
        m.RecalculateNormals();
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Dot(expected[i], m.Normals[i]) > 0.9999f);
    }

    [Fact]
    public void Transformed_bounds_hold_every_transformed_corner_tightly()
    {
        var b = new Bounds(new Vector3(-1, 0, 2), new Vector3(3, 1, 5));
        // System.Numerics applies the leftmost matrix first: stretch along x, then rotate, then
        // move. The rotation makes it wrong to transform Min and Max alone.
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(4, 5, 6);
        var exact = Bounds.Empty;
        for (var i = 0; i < 8; i++)
        {
            // The low three bits of i choose Min or Max per axis: i = 5 is binary 101 and gives
            // Max.X, Min.Y, Max.Z.
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            exact = exact.Encapsulate(Vector3.Transform(corner, m));
        }
        // Comparing both corners with the exact box rejects a result that is too loose as well as
        // one that is too small.
        AssertBounds(exact.Min, exact.Max, b.Transform(m));
    }

    [Fact]
    public void The_main_camera_is_the_first_active_enabled_one_marked_main()
    {
        Assert.Null(Camera.MainOf(Runtime));
        var side = Runtime.CreateObject("side").AddComponent<Camera>();
        // Only this camera's flag is touched; the test relies on the other two being main from the
        // start. It is created first, so choosing by age alone would pick it wrongly.
        side.IsMain = false;
        var first = Runtime.CreateObject("first").AddComponent<Camera>();
        var second = Runtime.CreateObject("second").AddComponent<Camera>();
        Assert.Same(first, Camera.MainOf(Runtime));
        Assert.Same(first, Camera.Main);

        // The two ways out of the running are checked in turn: an inactive scene object here, a
        // disabled component below. With both gone the answer is null, not the unmarked side
        // camera.
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.MainOf(Runtime));
        second.Enabled = false;
        Assert.Null(Camera.MainOf(Runtime));
    }

    [Fact]
    public void A_camera_projects_what_it_looks_at_to_the_screen_centre_and_nothing_behind_it()
    {
        var cam = Runtime.CreateObject("cam").AddComponent<Camera>();
        cam.Node.Position = new Vector3(0, 2, -10);
        cam.FieldOfView = 90f;
        var screen = new Vector2(1280, 720);

        var ahead = cam.WorldToScreen(new Vector3(0, 2, 0), screen);
        Assert.NotNull(ahead);
        Assert.Equal(640f, ahead.Value.X, 2);
        Assert.Equal(360f, ahead.Value.Y, 2);
        // Z carries the distance ahead of the camera: from z = -10 to z = 0 is 10 units.
        Assert.Equal(10f, ahead.Value.Z, 3);

        // 45 degrees up at 90 degrees vertical field of view is the top edge; up is toward y = 0.
        var top = cam.WorldToScreen(new Vector3(0, 12, 0), screen);
        Assert.Equal(0f, top!.Value.Y, 1);
        // The point lies 10 units behind the camera on its axis; null keeps callers from drawing
        // it mirrored at the screen centre.
        Assert.Null(cam.WorldToScreen(new Vector3(0, 2, -20), screen));

        // NaN is ignored and leaves the 90 set above, while a number that is too large is pulled
        // down to the limit of 170.
        cam.FieldOfView = float.NaN;
        Assert.Equal(90f, cam.FieldOfView);
        cam.FieldOfView = 500f;
        Assert.Equal(170f, cam.FieldOfView);
    }

    /// <summary>
    /// Each row lists volumes in creation order, then the expected chromatic aberration and blur.
    /// Blending starts from 0 and each active volume moves the result toward its own value by its
    /// weight. In the fourth row chromatic goes 0 to 0.2, then 0.2 + (1 - 0.2) * 0.5 = 0.6, and
    /// blur goes 0.2 to 0.1. In the fifth a full weight replaces what came before. The last shows
    /// clamping: weight 7 and chromatic 2 count as 1, blur -1 as 0.
    /// </summary>
    public static TheoryData<(float Weight, float Chromatic, float Blur, bool Active)[], float, float> Volumes() => new()
    {
        { Array.Empty<(float, float, float, bool)>(), 0f, 0f },
        { new[] { (0.5f, 1f, 0.4f, true) }, 0.5f, 0.2f },
        { new[] { (0.5f, 1f, 0.4f, false) }, 0f, 0f },
        { new[] { (1f, 0.2f, 0.2f, true), (0.5f, 1f, 0f, true) }, 0.6f, 0.1f },
        { new[] { (0.3f, 1f, 1f, true), (1f, 0.25f, 0.5f, true) }, 0.25f, 0.5f },
        { new[] { (7f, 2f, -1f, true) }, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Active_volumes_blend_in_order_by_weight((float Weight, float Chromatic, float Blur, bool Active)[] volumes, float chromatic, float blur)
    {
        // Creation order matters here, because a later volume is blended over the earlier ones;
        // swapping two rows' entries can change the result.
        foreach (var (weight, c, m, active) in volumes)
        {
            var o = Runtime.CreateObject("volume");
            var v = o.AddComponent<PostEffectVolume>();
            v.Weight = weight;
            v.ChromaticAberration = c;
            v.MotionBlur = m;
            o.SetActive(active);
        }
        var blended = PostEffectVolume.Blend(Runtime);
        Assert.Equal(chromatic, blended.ChromaticAberration, 4);
        Assert.Equal(blur, blended.MotionBlur, 4);
    }

    [Fact]
    public void The_renderer_list_holds_exactly_the_active_enabled_renderers()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Mesh;
        var a = Runtime.CreateObject("a").AddComponent<MeshRenderer>();
        a.Mesh = mesh;
        var parent = Runtime.CreateObject("parent");
        var b = Runtime.CreateObject("b", parent).AddComponent<MeshRenderer>();
        // Made inside Runtime.Build to show that a renderer created that way is registered too,
        // after the two made directly.
        var built = Runtime.Build(() => Runtime.CreateObject("c").AddComponent<MeshRenderer>());
        Assert.Equal(new[] { a, b, built }, Runtime.MeshRenderers);
        Assert.False(b.ShouldDraw); // no mesh

        // Switching off the parent takes b out although b itself is untouched, while a leaves
        // through its own Enabled flag.
        parent.SetActive(false);
        a.Enabled = false;
        Assert.Equal(new[] { built }, Runtime.MeshRenderers);
        a.Enabled = true;
        built.SceneObject.Destroy();
        // The list is read only after a frame has run, so the test makes no claim about the time
        // between Destroy and that frame.
        _host.RunFrame();
        Assert.Equal(new[] { a }, Runtime.MeshRenderers);
        Assert.True(a.ShouldDraw);
        // Visible affects ShouldDraw without disabling the component, unlike Enabled above.
        a.Visible = false;
        Assert.False(a.ShouldDraw);
    }

    [Fact]
    public void Combining_bakes_parts_into_one_renderer_per_look_where_they_stood()
    {
        var root = Runtime.CreateObject("segment");
        // The root is moved and turned so that a batch built in the wrong space would land away
        // from where its parts stood.
        root.Node.Position = new Vector3(0, 0, 100);
        root.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Mesh;
        // Adds a child of root at a local offset; all parts share one cube mesh, so they differ
        // only in place, material and tint.
        MeshRenderer Part(string name, Vector3 local, MaterialKind kind, Colour tint)
        {
            var o = Runtime.CreateObject(name, root);
            o.Node.LocalPosition = local;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = kind;
            r.Tint = tint;
            return r;
        }
        var a = Part("a", new Vector3(3, 0, 0), MaterialKind.Opaque, Colour.Red);
        var b = Part("b", new Vector3(-3, 1, 0), MaterialKind.Opaque, Colour.White);
        var lamp1 = Part("lamp1", new Vector3(0, 5, 0), MaterialKind.Emissive, Colour.Yellow);
        var lamp2 = Part("lamp2", new Vector3(0, 6, 0), MaterialKind.Emissive, Colour.Yellow);
        var hidden = Part("hidden", new Vector3(0, 9, 0), MaterialKind.Opaque, Colour.White);
        // An inactive part must be left out of the batch and left as it is, which the count of
        // triangles and the Enabled check below confirm.
        hidden.SceneObject.SetActive(false);
        // Measured before combining, as the reference for the batch's place; hidden is not part of
        // it.
        var worldBefore = a.WorldBounds.Encapsulate(b.WorldBounds);

        var made = StaticBatcher.Combine(root);

        // Five parts but two looks: a and b merge as opaque despite different tints, and the two
        // lamps merge as emissive.
        Assert.Equal(2, made.Count);
        var opaque = made.Single(r => r.Material == MaterialKind.Opaque);
        Assert.Equal(2 * cube.TriangleCount, opaque.Mesh!.TriangleCount);
        Assert.True(Vector3.Distance(worldBefore.Min, opaque.WorldBounds.Min) < 1e-3f && Vector3.Distance(worldBefore.Max, opaque.WorldBounds.Max) < 1e-3f);
        // With one renderer for both parts, a's red tint has to survive in the vertex colours.
        Assert.Contains(Colour.Red, opaque.Mesh.Colours.ToArray());
        Assert.False(a.Enabled || b.Enabled || lamp1.Enabled || lamp2.Enabled);
        Assert.True(hidden.Enabled);
        // Both sides are sorted by name because only membership counts: the batches are registered
        // and the disabled source renderers are gone.
        Assert.Equal(made.OrderBy(r => r.Name), Runtime.MeshRenderers.OrderBy(r => r.Name));

        // The batch travels with its root.
        root.Node.Position += new Vector3(0, 0, 50);
        Assert.Equal(worldBefore.Centre.Z + 50f, opaque.WorldBounds.Centre.Z, 3);
    }

    [Fact]
    public void The_environment_keeps_its_sun_unit_length_and_its_fog_in_order()
    {
        var env = Runtime.Environment;
        // A direction of length 10 is stored as (0, -1, 0).
        env.SunDirection = new Vector3(0, -10, 0);
        Assert.Equal(-Vector3.UnitY, env.SunDirection);
        // Neither a zero vector nor one holding NaN has a usable direction, so both assignments
        // leave the previous sun in place.
        env.SunDirection = Vector3.Zero;
        env.SunDirection = new Vector3(float.NaN, 1, 0);
        Assert.Equal(-Vector3.UnitY, env.SunDirection);

        // Start is raised first, then an end below it is assigned; the getters must still report
        // an end beyond the start.
        env.FogStart = 500f;
        env.FogEnd = 100f;
        Assert.True(env.FogEnd > env.FogStart);
        // A negative start is ignored, so the 500 set earlier remains.
        env.FogStart = -3f;
        Assert.Equal(500f, env.FogStart);
    }

    /// <summary>
    /// Two hex digits per channel, with the leading # optional: 80 is 128 and A0 is 160. Six digits
    /// leave alpha at 255, and an eighth-digit form puts alpha last.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("102030A0", 16, 32, 48, 160)]
    public void Colours_parse_from_hex(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Colour((byte)r, (byte)g, (byte)b, (byte)a), Colour.Hex(hex));

    /// <summary>
    /// A wrong number of digits or a non-hex letter fails in both entry points: TryParseHex returns
    /// false, while Hex throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_colours_are_refused(string hex)
    {
        Assert.False(Colour.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Colour.Hex(hex));
    }

    /// <summary>
    /// Compares corners by distance, as transforms leave rounding errors; the message names the
    /// corner that is off.
    /// </summary>
    private static void AssertBounds(Vector3 min, Vector3 max, Bounds actual)
    {
        Assert.True(Vector3.Distance(min, actual.Min) < 1e-4f, $"min {actual.Min}, expected {min}");
        Assert.True(Vector3.Distance(max, actual.Max) < 1e-4f, $"max {actual.Max}, expected {max}");
    }

    [Fact]
    public void A_split_mesh_puts_every_triangle_whole_into_the_piece_of_its_centre()
    {
        // A strip of ten unit quads along x, with texture coordinates, cut at x = 3 and x = 7.
        var mesh = new Mesh("strip");
        // Column x stores its two vertices at indices 2x and 2x + 1, which the triangle indices
        // below depend on.
        for (var x = 0; x <= 10; x++)
        {
            mesh.AddVertex(new Vector3(x, 0f, 0f), Vector3.UnitY, Colour.Red, new Vector2(x / 10f, 0f));
            mesh.AddVertex(new Vector3(x, 0f, 1f), Vector3.UnitY, Colour.Red, new Vector2(x / 10f, 1f));
        }
        for (var x = 0; x < 10; x++)
        {
            mesh.AddTriangle(2 * x, 2 * x + 1, 2 * x + 3);
            mesh.AddTriangle(2 * x, 2 * x + 3, 2 * x + 2);
        }
        // The two triangles of quad x have centres at x + 1/3 and x + 2/3, so no centre falls on a
        // cut. Quads 0 to 2 go to piece 0, 3 to 6 to piece 1 and 7 to 9 to piece 2, giving 6, 8
        // and 6 triangles; piece 3 is never chosen and stays empty.
        var pieces = MeshSplitter.Split(mesh, 4, p => p.X < 3f ? 0 : p.X < 7f ? 1 : p.X < 100f ? 2 : 3);
        Assert.Equal(new[] { 6, 8, 6, 0 }, pieces.Select(p => p.TriangleCount).ToArray());
        Assert.Equal(mesh.TriangleCount, pieces.Sum(p => p.TriangleCount));
        Assert.Equal(0, pieces[3].VertexCount);
        Assert.Equal(new Bounds(new Vector3(3f, 0f, 0f), new Vector3(7f, 0f, 1f)), pieces[1].Bounds);
        Assert.All(pieces.Take(3), p =>
        {
            Assert.True(p.HasUvs);
            // The strip was built with u = x / 10, so this shows that texture coordinates moved
            // along with their own vertices.
            Assert.Equal(p.Positions[0].X / 10f, p.Uvs[0].X, 5);
            Assert.All(p.Colours.ToArray(), c => Assert.Equal(Colour.Red, c));
            Assert.All(p.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        });
        // Vertices shared inside a piece stay shared: a strip of n quads has 2n + 2 corners.
        Assert.Equal(10, pieces[1].VertexCount);
        // A piece number outside the range drops the triangle.
        Assert.All(MeshSplitter.Split(mesh, 2, _ => -1), p => Assert.Equal(0, p.TriangleCount));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]       // inside
    [InlineData(5f, 0f, 0f, 4f)]       // beside a face
    [InlineData(4f, 5f, 0f, 5f)]       // beside an edge: 3 across, 4 up
    public void Distance_to_a_box_is_to_its_nearest_point(float x, float y, float z, float expected)
    {
        var box = new Bounds(new Vector3(-1f), new Vector3(1f));
        Assert.Equal(expected, box.DistanceTo(new Vector3(x, y, z)), 4);
        // An empty box has no nearest point, so it is infinitely far away and loses every
        // nearest-of comparison.
        Assert.Equal(float.PositiveInfinity, Bounds.Empty.DistanceTo(Vector3.Zero));
    }

    [Fact]
    public void A_renderer_shows_its_stand_in_only_beyond_its_distance()
    {
        var near = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Mesh;
        var far = new Mesh("far");
        var r = Runtime.CreateObject("piece").AddComponent<MeshRenderer>();
        r.Mesh = near;
        Assert.Same(near, r.MeshAt(1e9f));
        r.LodMesh = far;
        r.LodDistance = 50f;
        // The limit itself still belongs to the full mesh; only a greater distance switches.
        Assert.Same(near, r.MeshAt(50f));
        Assert.Same(far, r.MeshAt(50.1f));
    }
}
