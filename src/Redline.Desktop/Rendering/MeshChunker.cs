// Splits a mesh into pieces of at most 65,535 vertices, the most 16-bit indices can address.
using System.Numerics;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

/// <summary>One piece of a mesh, ready to copy into GPU buffers.</summary>
internal sealed class MeshChunk
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Colour[] Colours { get; init; }
    public Vector2[]? Uvs { get; init; }
    public required ushort[] Indices { get; init; }
    /// <summary>
    /// Integer division, since three indices make one triangle.
    /// </summary>
    public int TriangleCount => Indices.Length / 3;
}

internal static class MeshChunker
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// Triangles keep their order across the chunks, and a vertex shared by two chunks is copied
    /// into both. Fewer than three indices give an empty list.
    /// </summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        // Below 3, a triangle with three distinct vertices would not fit even in an empty chunk.
        if (maxVertices < 3 || maxVertices > MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colours = mesh.Colours;
        var uvs = mesh.Uvs;
        var indices = mesh.Indices;
        if (indices.Length < 3) return chunks;

        // A mesh that fits keeps its vertex order, which MeshCache.Refresh relies on when it
        // overwrites the buffers from the mesh's own arrays.
        if (mesh.VertexCount <= maxVertices)
        {
            // Leftover indices that make no whole triangle are dropped: 8 indices become 6.
            var idx = new ushort[indices.Length - indices.Length % 3];
            for (var i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
            chunks.Add(new MeshChunk
            {
                Positions = positions.ToArray(), Normals = normals.ToArray(), Colours = colours.ToArray(),
                Uvs = uvs.IsEmpty ? null : uvs.ToArray(), Indices = idx,
            });
            return chunks;
        }

        var hasUvs = !uvs.IsEmpty;
        // Walk the triangles in order, giving each chunk its own compact vertex list.
        var remap = new int[mesh.VertexCount];
        // remap[v] is valid only while stamp[v] equals chunkId, so raising chunkId forgets the
        // whole mapping without clearing either array.
        var stamp = new int[mesh.VertexCount];
        int chunkId;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Colour>();
        var t = new List<Vector2>();
        var ix = new List<ushort>();

        void Flush()
        {
            if (ix.Count == 0) return;
            chunks.Add(new MeshChunk
            {
                Positions = p.ToArray(), Normals = n.ToArray(), Colours = c.ToArray(),
                Uvs = hasUvs ? t.ToArray() : null, Indices = ix.ToArray(),
            });
            // ToArray has copied the data, so the lists can be reused.
            p.Clear(); n.Clear(); c.Clear(); t.Clear(); ix.Clear();
        }

        // Starts at 1 because the zeros of a new stamp array must mean "in no chunk yet".
        chunkId = 1;
        for (var tri = 0; tri + 2 < indices.Length; tri += 3)
        {
            // Counted before anything is added, so a triangle never straddles two chunks. With
            // maxVertices 4, triangles (0,1,2) and (2,1,3) fill a chunk; (3,4,5) has 2 fresh
            // vertices, 4 + 2 > 4, so a new chunk starts and vertex 3 is added again as its index
            // 0.
            var fresh = 0;
            for (var k = 0; k < 3; k++)
                if (stamp[indices[tri + k]] != chunkId) fresh++;
            if (p.Count + fresh > maxVertices)
            {
                Flush();
                chunkId++;
            }
            for (var k = 0; k < 3; k++)
            {
                var v = indices[tri + k];
                if (stamp[v] != chunkId)
                {
                    stamp[v] = chunkId;
                    remap[v] = p.Count;
                    p.Add(positions[v]);
                    n.Add(normals[v]);
                    c.Add(colours[v]);
                    if (!uvs.IsEmpty) t.Add(uvs[v]);
                }
                // The cast loses nothing: a chunk holds at most 65,535 vertices, so the highest
                // index is 65,534.
                ix.Add((ushort)remap[v]);
            }
        }
        // The loop flushes only when a chunk is full, so the last one is still pending here.
        Flush();
        return chunks;
    }
}
