// Cuts a mesh into pieces by where its triangles lie, so each piece can be culled, shadowed and simplified alone.
using System.Numerics;

namespace Redline.Engine;

public static class MeshSplitter
{
    /// <summary>
    /// Sorts every triangle into the piece <paramref name="pieceOf"/> names for its centre (0 to count - 1; other
    /// values drop the triangle), copying the vertices it uses with their normals, colours and texture coordinates.
    /// A triangle is never cut, so a piece's edge follows the triangles across it. Pieces no triangle falls into
    /// come back empty.
    /// </summary>
    public static Mesh[] Split(Mesh mesh, int count, Func<Vector3, int> pieceOf, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(pieceOf);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var pieces = new Mesh[count];
        var remaps = new Dictionary<int, int>[count];
        for (var i = 0; i < count; i++)
        {
            pieces[i] = new Mesh($"{name ?? mesh.Name} {i}");
            remaps[i] = new Dictionary<int, int>();
        }
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var hasUvs = mesh.HasUvs;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = indices[t];
            var b = indices[t + 1];
            var c = indices[t + 2];
            var piece = pieceOf((positions[a] + positions[b] + positions[c]) / 3f);
            if (piece < 0 || piece >= count) continue;
            var target = pieces[piece];
            var remap = remaps[piece];
            target.AddTriangle(Copy(a), Copy(b), Copy(c));

            int Copy(int v)
            {
                if (remap.TryGetValue(v, out var copied)) return copied;
                copied = target.AddVertex(mesh.Positions[v], mesh.Normals[v], mesh.Colours[v], hasUvs ? mesh.Uvs[v] : null);
                remap[v] = copied;
                return copied;
            }
        }
        return pieces;
    }
}
