// Triangle geometry on the CPU: positions, normals, vertex colours, optional UVs and indices, with a version.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Redline.Engine;

/// <summary>
/// A triangle list. Triangles wind counter-clockwise seen from their front (the side the normal points to).
/// Every change bumps <see cref="Version"/>, which is how the host knows to upload the mesh again, so edit
/// through the methods here (or call <see cref="MarkChanged"/> after writing through the edit spans).
/// </summary>
public sealed class Mesh
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Colour> _colours = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private Bounds _bounds = Bounds.Empty;
    private int _boundsVersion = -1;

    public Mesh(string name = "mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Goes up on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Goes up only when vertices or triangles are added or removed. While it stays, a changed mesh (moved
    /// vertices, new colours) is refreshed on the GPU in place instead of being uploaded anew.
    /// </summary>
    public int TopologyVersion { get; private set; }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;
    public int IndexCount => _indices.Count;

    /// <summary>True once any vertex was given texture coordinates; the others then read (0, 0).</summary>
    public bool HasUvs { get; private set; }

    public ReadOnlySpan<Vector3> Positions => CollectionsMarshal.AsSpan(_positions);
    public ReadOnlySpan<Vector3> Normals => CollectionsMarshal.AsSpan(_normals);
    public ReadOnlySpan<Colour> Colours => CollectionsMarshal.AsSpan(_colours);
    public ReadOnlySpan<Vector2> Uvs => HasUvs ? CollectionsMarshal.AsSpan(_uvs) : default;
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    /// <summary>Writable views for bulk edits (animation of vertices); call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<Vector3> EditPositions() => CollectionsMarshal.AsSpan(_positions);
    public Span<Vector3> EditNormals() => CollectionsMarshal.AsSpan(_normals);
    public Span<Colour> EditColours() => CollectionsMarshal.AsSpan(_colours);

    /// <summary>The box around every vertex; empty for an empty mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            var b = Bounds.Empty;
            foreach (var p in Positions) b = b.Encapsulate(p);
            _bounds = b;
            _boundsVersion = Version;
            return b;
        }
    }

    public void MarkChanged() => Version++;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Colour colour, Vector2? uv = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colours.Add(colour);
        _uvs.Add(uv ?? Vector2.Zero);
        if (uv.HasValue) HasUvs = true;
        Version++;
        TopologyVersion++;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, counter-clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = _positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {n} vertices of mesh '{Name}'");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
        Version++;
        TopologyVersion++;
    }

    public void SetPosition(int vertex, Vector3 position) { _positions[vertex] = position; Version++; }
    public void SetNormal(int vertex, Vector3 normal) { _normals[vertex] = normal; Version++; }
    public void SetColour(int vertex, Colour colour) { _colours[vertex] = colour; Version++; }

    /// <summary>Paints every vertex one colour.</summary>
    public void SetAllColours(Colour colour)
    {
        CollectionsMarshal.AsSpan(_colours).Fill(colour);
        Version++;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colours.Clear();
        _uvs.Clear();
        _indices.Clear();
        HasUvs = false;
        Version++;
        TopologyVersion++;
    }

    /// <summary>Drops everything from the given vertex and index counts on (the builder's undo of a primitive).</summary>
    internal void TruncateTo(int vertexCount, int indexCount)
    {
        _positions.RemoveRange(vertexCount, _positions.Count - vertexCount);
        _normals.RemoveRange(vertexCount, _normals.Count - vertexCount);
        _colours.RemoveRange(vertexCount, _colours.Count - vertexCount);
        _uvs.RemoveRange(vertexCount, _uvs.Count - vertexCount);
        _indices.RemoveRange(indexCount, _indices.Count - indexCount);
        Version++;
        TopologyVersion++;
    }

    internal Vector2 UvAt(int vertex) => _uvs[vertex];

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted mean of the faces that use it.
    /// Vertices that are split (a hard edge) stay split.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = CollectionsMarshal.AsSpan(_normals);
        normals.Clear();
        var p = Positions;
        var idx = Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            normals[idx[i]] += face;
            normals[idx[i + 1]] += face;
            normals[idx[i + 2]] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m._positions.AddRange(_positions);
        m._normals.AddRange(_normals);
        m._colours.AddRange(_colours);
        m._uvs.AddRange(_uvs);
        m._indices.AddRange(_indices);
        m.HasUvs = HasUvs;
        return m;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
