// The procedural primitives: closed, outward-wound, correctly sized and lit, wherever and however they are placed.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Rendering;

/// <summary>
/// Builds meshes with MeshBuilder and measures them with MeshGeometry or the helpers here,
/// comparing volumes, areas, bounds, normals and colours with values worked out by hand. The solids
/// test takes names from Solids and looks up the build action, volume and tolerance in Builders, so
/// a new entry there is tested in both shadings without further changes. Other tests cover the
/// frame stack, merging, refused arguments, logged outlines and the scoped round detail.
/// </summary>
public sealed class MeshBuilderTests
{
    /// <summary>
    /// The area of a regular n-sided polygon with its corners on a circle of radius r, as n
    /// triangles of r² sin(2π/n) / 2. For n = 12 and r = 0.5 it is 0.75, against 0.785 for the
    /// circle, which is why coarse round solids are not compared with the circle.
    /// </summary>
    private static double PolygonArea(int n, float r) => 0.5 * n * r * r * Math.Sin(2 * Math.PI / n);

    /// <summary>
    /// A 3 by 1 foot with a 1 by 1.5 upright, 4.5 in area, listed counter-clockwise. The corner at
    /// (1, 1) points inward, so a simple fan of triangles from an arbitrary corner could leave the
    /// shape.
    /// </summary>
    private static readonly Vector2[] LShape =
    {
        new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2.5f), new(0, 2.5f),
    };

    /// <summary>Each case builds one closed solid and gives its exact volume (or the polygonal one), and a tolerance.</summary>
    public static TheoryData<string, Shading> Solids()
    {
        var data = new TheoryData<string, Shading>();
        foreach (var name in Builders.Keys)
        {
            data.Add(name, Shading.Smooth);
            data.Add(name, Shading.Flat);
        }
        return data;
    }

    /// <summary>
    /// The tolerance is a fraction of the volume. Coarse solids use the exact polygon area and a
    /// tight tolerance, while finely divided round ones use the smooth formula and allow 1% for
    /// their facets. The slanted cylinder's axis (1, 2, 2) is 3 long, hence the factor 3.
    /// </summary>
    private static readonly Dictionary<string, (Action<MeshBuilder> Build, double Volume, double Tolerance)> Builders = new()
    {
        ["box"] = (b => b.Box(new(1, 2, 3), new(2, 0.5f, 4)), 2 * 0.5 * 4, 1e-4),
        ["wedge"] = (b => b.Wedge(new(0, 1, 0), new(3, 2, 6)), 3 * 2 * 6 / 2.0, 1e-4),
        ["cylinder along x"] = (b => b.Cylinder(new(-1, 0, 0), new(2, 0, 0), 0.5f, segments: 12), PolygonArea(12, 0.5f) * 3, 1e-4),
        ["slanted cylinder"] = (b => b.Cylinder(new(0, 0, 0), new(1, 2, 2), 1f, segments: 20), PolygonArea(20, 1f) * 3, 1e-3),
        ["cone"] = (b => b.Cone(new(0, 0, 0), new(0, -3, 0), 1f, segments: 16), PolygonArea(16, 1f) * 3 / 3, 1e-4),
        ["frustum"] = (b => b.Frustum(Vector3.Zero, new(0, 0, 2), 1f, 0.5f, segments: 64), Math.PI * 2 / 3 * (1 + 0.5 + 0.25), 0.01),
        ["sphere"] = (b => b.Sphere(new(5, 0, 0), 2f, segments: 48, rings: 32), 4 / 3.0 * Math.PI * 8, 0.01),
        ["capsule"] = (b => b.Capsule(new(0, 0, 0), new(0, 0, 3), 0.5f, segments: 48, ringsPerCap: 16), Math.PI * 0.25 * 3 + 4 / 3.0 * Math.PI * 0.125, 0.01),
        ["torus"] = (b => b.Torus(Vector3.Zero, Vector3.UnitX, 2f, 0.5f, majorSegments: 96, minorSegments: 48), 2 * Math.PI * Math.PI * 2 * 0.25, 0.01),
        ["tube"] = (b => b.Tube(new(0, 1, 0), new(0, 1, 4), 1f, 0.6f, segments: 16), (PolygonArea(16, 1f) - PolygonArea(16, 0.6f)) * 4, 1e-4),
        ["concave extrusion"] = (b => b.Extrude(LShape, 0.5f, axis: Axis.X), (3 * 1 + 1 * 1.5) * 0.5, 1e-4),
        ["extrusion along z"] = (b => b.Extrude(LShape, 2f, axis: Axis.Z, centre: new(1, 1, 1)), (3 * 1 + 1 * 1.5) * 2, 1e-4),
        ["clockwise extrusion along y"] = (b => b.Extrude(LShape.Reverse().ToArray(), 1f, axis: Axis.Y), 3 * 1 + 1 * 1.5, 1e-4),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_wound_outward_and_enclose_their_volume(string solid, Shading shading)
    {
        var (build, volume, tolerance) = Builders[solid];
        // Plain, and again under a rotated, mirrored frame: mirroring must not turn the solid inside out.
        foreach (var frame in new[] { Matrix4x4.Identity, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, -2, 8) })
        {
            var b = new MeshBuilder { Shading = shading };
            // Leaving the using block pops the frame, so it covers this one build.
            using (b.Push(frame)) build(b);
            var m = b.Mesh;
            Assert.True(m.TriangleCount > 0);
            Assert.Equal(0, MeshGeometry.OpenEdges(m));
            Assert.Equal(0, MeshGeometry.DegenerateTriangles(m));
            var v = MeshGeometry.SignedVolume(m);
            // The volume is signed and the range is positive, so this checks the winding as well
            // as the size.
            Assert.InRange(v, volume * (1 - tolerance), volume * (1 + tolerance));
            // Vertex normals agree with the faces they light: exactly when flat, closely when smooth.
            Assert.True(MeshGeometry.WorstNormalAgreement(m) > (shading == Shading.Flat ? 0.999f : 0.6f), $"{solid}: normals disagree with faces");
        }
    }

    [Fact]
    public void Flat_shading_splits_curved_surfaces_into_faces_with_one_normal_each()
    {
        var smooth = new MeshBuilder().Sphere(Vector3.Zero, 1f, segments: 8, rings: 6).Mesh;
        var flat = new MeshBuilder { Shading = Shading.Flat }.Sphere(Vector3.Zero, 1f, segments: 8, rings: 6).Mesh;
        Assert.Equal(smooth.TriangleCount, flat.TriangleCount);
        // Flat faces share no vertices, as a shared vertex could hold just one normal; each
        // triangle therefore has three of its own.
        Assert.Equal(flat.TriangleCount * 3, flat.VertexCount);
        Assert.True(MeshGeometry.WorstNormalAgreement(flat) > 0.9999f);
    }

    [Fact]
    public void Frames_nest_and_place_primitives_exactly()
    {
        var b = new MeshBuilder();
        // The inner frame applies first and lifts the box to y = 0.5 to 1.5. The outer one turns z
        // onto x and adds 10, so z from 0 to 4 becomes x from 10 to 14, and the width of 1 ends up
        // along z.
        using (b.Push(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)))
        using (b.Push(new Vector3(0, 1, 0)))
            b.Box(new Vector3(0, 0, 2), new Vector3(1, 1, 4)); // z extent 0..4 in the inner frame, turned onto +x
        var bounds = b.Mesh.Bounds;
        AssertNear(new Vector3(10, 0.5f, -0.5f), bounds.Min);
        AssertNear(new Vector3(14, 1.5f, 0.5f), bounds.Max);
        Assert.Equal(Matrix4x4.Identity, b.Transform);
        // With both frames popped the stack is empty, and one more Pop is refused.
        Assert.Throws<InvalidOperationException>(() => b.Pop());
    }

    [Fact]
    public void Normals_stay_perpendicular_to_the_surface_under_a_non_uniform_scale()
    {
        var b = new MeshBuilder();
        using (b.Push(Vector3.Zero, scale: new Vector3(3, 1, 1))) b.Sphere(Vector3.Zero, 1f, segments: 16, rings: 12);
        var m = b.Mesh;
        for (var i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // The gradient is (2x/9, 2y, 2z), and the factor 2 drops out on normalising. At (2.12,
            // 0.71, 0) it leans mostly towards y, whereas a normal stretched like the positions
            // would lean towards x.
            var gradient = Vector3.Normalize(new Vector3(p.X / 9f, p.Y, p.Z)); // the ellipsoid x²/9 + y² + z² = 1
            Assert.True(Vector3.Dot(gradient, m.Normals[i]) > 0.999f, $"normal at {p} is {m.Normals[i]}, expected {gradient}");
        }
    }

    [Fact]
    public void Merge_places_and_tints_a_copy_as_if_built_in_place()
    {
        var part = new MeshBuilder { Colour = new Colour(200, 100, 50) }.Cylinder(Vector3.Zero, Vector3.UnitY, 0.5f).Mesh;
        var place = Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(1, 2, 3);

        var merged = new MeshBuilder();
        // The placement applies before the pushed mirror, so the direct build below pushes place
        // times the mirror to get the same order.
        using (merged.Push(Matrix4x4.CreateScale(-1, 1, 1))) merged.Merge(part, place, tint: new Colour(255, 0, 255, 128));
        var direct = new MeshBuilder { Colour = new Colour(200, 100, 50) };
        using (direct.Push(place * Matrix4x4.CreateScale(-1, 1, 1))) direct.Cylinder(Vector3.Zero, Vector3.UnitY, 0.5f);

        // Equal indices mean that both ways handle the mirror's reversed winding alike, and they
        // let the vertices be compared one by one.
        Assert.Equal(direct.Mesh.Indices.ToArray(), merged.Mesh.Indices.ToArray());
        for (var i = 0; i < direct.Mesh.VertexCount; i++)
        {
            AssertNear(direct.Mesh.Positions[i], merged.Mesh.Positions[i]);
            AssertNear(direct.Mesh.Normals[i], merged.Mesh.Normals[i]);
        }
        // The tint multiplies each channel as a fraction of 255: 200 and 50 are kept by 255, 100
        // becomes 0, and the opaque alpha becomes 128.
        Assert.Equal(new Colour(200, 0, 50, 128), merged.Mesh.Colours[0]);
        // A mesh cannot be merged into itself.
        Assert.Throws<ArgumentException>(() => merged.Merge(merged.Mesh));
    }

    [Fact]
    public void Planes_quads_and_rings_face_their_front_and_cover_their_area()
    {
        var plane = new MeshBuilder().Plane(new Vector3(0, 1, 0), new Vector2(4, 10), segmentsX: 3, segmentsZ: 5).Mesh;
        // Three by five cells of two triangles each give 30.
        Assert.Equal(2 * 3 * 5, plane.TriangleCount);
        Assert.Equal(40f, FrontArea(plane, Vector3.UnitY), 3);
        AssertNear(new Vector3(-2, 1, -5), plane.Bounds.Min);
        AssertNear(new Vector3(2, 1, 5), plane.Bounds.Max);

        var quad = new MeshBuilder().Quad(new(0, 0, 0), new(2, 0, 0), new(2, 3, 0), new(0, 3, 0), doubleSided: true).Mesh;
        // The 2 by 3 quad must show its full area of 6 from both sides, so the back is made of
        // triangles of its own, wound the other way.
        Assert.Equal(6f, FrontArea(quad, Vector3.UnitZ), 3);
        Assert.Equal(6f, FrontArea(quad, -Vector3.UnitZ), 3);

        var disc = new MeshBuilder().Ring(Vector3.Zero, -Vector3.UnitZ, 2f, 1f, segments: 32).Mesh;
        // The ring is a 32-sided polygon of radius 2 with one of radius 1 cut out, facing -z as
        // its axis asks.
        Assert.Equal((float)(PolygonArea(32, 2f) - PolygonArea(32, 1f)), FrontArea(disc, -Vector3.UnitZ), 3);
    }

    /// <summary>The summed area of the triangles that face along a direction.</summary>
    private static float FrontArea(Mesh m, Vector3 facing)
    {
        var area = 0f;
        var p = m.Positions;
        var idx = m.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            // The cross product follows the winding, not the stored normals, and its length is
            // twice the triangle's area. Triangles that face away or stand edge-on add nothing.
            var cross = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            if (Vector3.Dot(cross, facing) > 0) area += cross.Length() / 2;
        }
        return area;
    }

    /// <summary>
    /// The torus case has equal radii, so the limit itself is refused, not just values above it.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>> BadArguments() => new()
    {
        { "negative radius", b => b.Cylinder(Vector3.Zero, Vector3.UnitY, -1f) },
        { "NaN centre", b => b.Sphere(new Vector3(float.NaN, 0, 0), 1f) },
        { "two segments", b => b.Cylinder(Vector3.Zero, Vector3.UnitY, 1f, segments: 2) },
        { "cylinder of no length", b => b.Cylinder(Vector3.One, Vector3.One, 1f) },
        { "tube inside out", b => b.Tube(Vector3.Zero, Vector3.UnitZ, 0.5f, 0.7f) },
        { "torus fatter than its ring", b => b.Torus(Vector3.Zero, Vector3.UnitX, 1f, 1f) },
        { "torus without an axis", b => b.Torus(Vector3.Zero, Vector3.Zero, 1f, 0.2f) },
        { "infinite box", b => b.Box(Vector3.Zero, new Vector3(float.PositiveInfinity, 1, 1)) },
        { "outline of two points", b => b.Extrude(new[] { Vector2.Zero, Vector2.One }, 1f) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_with_an_argument_error_and_leave_the_mesh_as_it_was(string _, Action<MeshBuilder> call)
    {
        // The mesh starts with a box in it, so a call that wrote some vertices before throwing
        // would show in the counts.
        var b = new MeshBuilder().Box(Vector3.Zero, Vector3.One);
        var before = (b.Mesh.VertexCount, b.Mesh.IndexCount);
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => call(b));
        Assert.Equal(before, (b.Mesh.VertexCount, b.Mesh.IndexCount));
    }

    [Fact]
    public void Outlines_without_area_or_crossing_themselves_are_logged_not_thrown()
    {
        // The recent messages are shared through a static, so they are cleared first; older
        // entries could otherwise satisfy the checks.
        Log.ClearRecent();
        var b = new MeshBuilder("fender");
        // The three points lie on one line, so the outline encloses nothing and no vertices are
        // added.
        b.Extrude(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) }, 1f);
        Assert.Equal(0, b.Mesh.VertexCount);
        Assert.Contains(Log.Recent, l => l.Contains("fender") && l.Contains("no area"));

        // The first and third edges cross at (0.8, 0.8). The loops differ in size, so the signed
        // area is -6 and not zero, and the outline gets past the area check to be reported as
        // crossing; a mesh is still built.
        b.Extrude(new[] { new Vector2(0, 0), new Vector2(4, 4), new Vector2(4, 0), new Vector2(0, 1) }, 1f); // a lopsided bow tie
        Assert.True(b.Mesh.TriangleCount > 0);
        Assert.Contains(Log.Recent, l => l.Contains("fender") && l.Contains("crosses itself"));
    }

    [Fact]
    public void Primitives_take_the_builder_colour_unless_given_one()
    {
        var b = new MeshBuilder { Colour = Colour.Hex("#102030") };
        b.Box(Vector3.Zero, Vector3.One);
        // The vertex count after the box marks where the sphere's vertices begin, so the colours
        // can be split there.
        var first = b.Mesh.VertexCount;
        b.Sphere(Vector3.Zero, 1f, Colour.Red);
        Assert.All(b.Mesh.Colours[..first].ToArray(), c => Assert.Equal(new Colour(0x10, 0x20, 0x30), c));
        Assert.All(b.Mesh.Colours[first..].ToArray(), c => Assert.Equal(Colour.Red, c));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_round_detail_scope_thins_the_facets_of_builders_made_inside_it_and_ends_with_it()
    {
        // A new builder is made on each call, because the detail applies to builders made inside
        // the scope. Without caps, 20 sides of two triangles give 40.
        int Triangles() => new MeshBuilder().Cylinder(Vector3.Zero, Vector3.UnitY, 1f, segments: 20, capped: false).Mesh.TriangleCount;
        Assert.Equal(40, Triangles());
        using (MeshBuilder.WithRoundDetail(0.5f))
        {
            // Half detail leaves 10 sides, or 20 triangles.
            Assert.Equal(20, Triangles());
            using (MeshBuilder.WithRoundDetail(0.01f)) Assert.Equal(6, Triangles()); // never fewer than three sides
            // Ending the inner scope brings back the outer scope's detail, not the full one.
            Assert.Equal(20, Triangles());
        }
        Assert.Equal(40, Triangles());
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.WithRoundDetail(0f));
    }
}
