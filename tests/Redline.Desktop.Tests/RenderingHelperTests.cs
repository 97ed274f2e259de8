// The window-free parts of the renderer: splitting big meshes for 16-bit indices, and view culling.
using System.Numerics;
using Redline.Desktop.Rendering;
using Redline.Engine;
using Xunit;

namespace Redline.Desktop.Tests;

/// <summary>
/// Feeds rendering helpers plain vectors, matrices and strings and checks their answers, so the
/// tests themselves open no window. The mesh test flattens both the built mesh and its pieces to
/// corner positions and compares the two lists. The culling and sun tests look along +Z with a 60
/// degree vertical field of view at 16:9. No state is shared between the tests.
/// </summary>
public sealed class RenderingHelperTests
{
    [Theory]
    [InlineData(10, 65535)]
    [InlineData(700, 65535)]
    [InlineData(40, 1000)]
    public void Big_meshes_split_into_pieces_that_hold_every_triangle_once(int rows, int maxVertices)
    {
        // A grid of rows × 100 cells has (rows + 1) × 101 shared vertices.
        var mesh = new MeshBuilder { Colour = Colour.Green }.Plane(Vector3.Zero, new Vector2(100, rows), segmentsX: 100, segmentsZ: rows).Mesh;
        var chunks = MeshChunker.Split(mesh, maxVertices);
        // Division rounded up. 40 rows give 41 × 101 = 4141 vertices, so a limit of 1000 needs at
        // least (4141 + 999) / 1000 = 5 pieces.
        var fewest = (mesh.VertexCount + maxVertices - 1) / maxVertices;
        // A vertex used on both sides of a cut must be stored in both pieces, so up to twice the
        // minimum is allowed, here 5 to 10. A mesh that already fits must stay whole.
        Assert.InRange(chunks.Count, fewest, fewest == 1 ? 1 : fewest * 2);

        var original = Triangles(mesh);
        var rebuilt = new List<(Vector3, Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.True(c.Positions.Length <= maxVertices);
            Assert.Equal(c.Positions.Length, c.Normals.Length);
            Assert.Equal(c.Positions.Length, c.Colours.Length);
            // Indices count from the start of their own piece, not of the whole mesh.
            Assert.All(c.Indices, i => Assert.True(i < c.Positions.Length));
            for (var t = 0; t < c.Indices.Length; t += 3)
                rebuilt.Add((c.Positions[c.Indices[t]], c.Positions[c.Indices[t + 1]], c.Positions[c.Indices[t + 2]]));
        }
        // The lists are compared in order, so the split must also keep the sequence of triangles
        // and of the corners within each.
        Assert.Equal(original, rebuilt);
    }

    /// <summary>
    /// Replaces indices by positions, because a split renumbers vertices and the raw indices could
    /// not be compared.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(Mesh mesh)
    {
        var p = mesh.Positions.ToArray();
        var idx = mesh.Indices.ToArray();
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (var t = 0; t < idx.Length; t += 3) list.Add((p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]));
        return list;
    }

    [Theory]
    [InlineData(0, 0, 50, true)]      // straight ahead
    [InlineData(0, 0, -50, false)]    // behind
    [InlineData(200, 0, 50, false)]   // far off to the side
    [InlineData(0, 0, 3000, false)]   // beyond the far plane
    [InlineData(0, 0, 0.1f, true)]    // around the eye, straddling the near plane
    public void Bounds_outside_the_view_are_culled(float x, float y, float z, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.5f, 1000f);
        // System.Numerics uses row vectors, so the view comes before the projection. At z = 50 the
        // view is about 51 wide to each side, which leaves x = 200 outside.
        var frustum = new ViewFrustum(view * projection);
        Assert.Equal(visible, frustum.Intersects(Bounds.FromCentre(new Vector3(x, y, z), new Vector3(2))));
        Assert.False(frustum.Intersects(Bounds.Empty));
    }

    /// <summary>
    /// The AMD name contains "LLVM" just as the llvmpipe one does, so that word alone must not
    /// decide. An empty or null name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_cards_by_their_name(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsDriver.IsSoftware(renderer));

    [Fact]
    public void The_sky_leaves_the_sun_out_only_where_neither_it_nor_its_glow_can_show()
    {
        // Tangents of the half angles, about 1.03 across and 0.58 up. A sun along +X is 90 degrees
        // off the view axis, so only its glow can be seen.
        var tanX = MathF.Tan(MathF.PI / 6f) * 16f / 9f;
        var tanY = MathF.Tan(MathF.PI / 6f);
        Assert.True(SkyPass.SunReachesView(Vector3.Normalize(new Vector3(0.2f, 0.3f, 1f)), Vector3.UnitZ, tanX, tanY));     // ahead
        Assert.True(SkyPass.SunReachesView(Vector3.UnitX, Vector3.UnitZ, tanX, tanY));                                   // off to the side: its glow reaches in
        Assert.False(SkyPass.SunReachesView(Vector3.Normalize(new Vector3(0.55f, 0.42f, -0.72f)), Vector3.UnitZ, tanX, tanY)); // behind the rider
    }
}
