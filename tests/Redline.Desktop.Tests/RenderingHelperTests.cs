// The window-free parts of the renderer: splitting big meshes for 16-bit indices, and view culling.
using System.Numerics;
using Redline.Desktop.Rendering;
using Redline.Engine;
using Xunit;

namespace Redline.Desktop.Tests;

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
        var fewest = (mesh.VertexCount + maxVertices - 1) / maxVertices;
        Assert.InRange(chunks.Count, fewest, fewest == 1 ? 1 : fewest * 2);

        var original = Triangles(mesh);
        var rebuilt = new List<(Vector3, Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.True(c.Positions.Length <= maxVertices);
            Assert.Equal(c.Positions.Length, c.Normals.Length);
            Assert.Equal(c.Positions.Length, c.Colours.Length);
            Assert.All(c.Indices, i => Assert.True(i < c.Positions.Length));
            for (var t = 0; t < c.Indices.Length; t += 3)
                rebuilt.Add((c.Positions[c.Indices[t]], c.Positions[c.Indices[t + 1]], c.Positions[c.Indices[t + 2]]));
        }
        Assert.Equal(original, rebuilt);
    }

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
        var frustum = new ViewFrustum(view * projection);
        Assert.Equal(visible, frustum.Intersects(Bounds.FromCentre(new Vector3(x, y, z), new Vector3(2))));
        Assert.False(frustum.Intersects(Bounds.Empty));
    }
}
