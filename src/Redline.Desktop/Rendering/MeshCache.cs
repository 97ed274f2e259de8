// Keeps each engine mesh on the GPU: uploads on first use, again when its version changes, unloads it when gone.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;
using EngineMesh = Redline.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Redline.Desktop.Rendering;

internal sealed class MeshCache : IDisposable
{
    /// <summary>A mesh no renderer holds and none drew for this many frames is unloaded.</summary>
    private const int UnusedFrames = 120;
    private const int SweepEveryFrames = 60;

    /// <summary>raylib's vertex buffer slots.</summary>
    private const int PositionBuffer = 0, NormalBuffer = 2, ColourBuffer = 3;

    internal sealed class Entry
    {
        public int Version;
        public int TopologyVersion;
        public int VertexCount;
        public RlMesh[] Chunks = Array.Empty<RlMesh>();
        public int Triangles;
        public long LastUsedFrame;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineMesh> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _doomed = new();

    public int Count => _entries.Count;
    public int UploadsThisFrame { get; private set; }
    public int RefreshesThisFrame { get; private set; }

    public void BeginFrame() => UploadsThisFrame = RefreshesThisFrame = 0;

    /// <summary>The GPU copy of a mesh, uploaded now if it is new or changed.</summary>
    public Entry Get(EngineMesh mesh, long frame)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = -1 };
            _entries[mesh] = entry;
        }
        if (entry.Version != mesh.Version)
        {
            if (CanRefreshInPlace(mesh, entry))
            {
                Refresh(mesh, entry);
                RefreshesThisFrame++;
            }
            else
            {
                Unload(entry);
                Upload(mesh, entry);
                UploadsThisFrame++;
            }
        }
        entry.LastUsedFrame = frame;
        return entry;
    }

    /// <summary>Unloads meshes that no renderer of the runtime holds any more (active or not) and that went undrawn a while.</summary>
    public void Sweep(Runtime runtime, long frame)
    {
        if (frame % SweepEveryFrames != 0 || _entries.Count == 0) return;
        _held.Clear();
        var all = runtime.AllComponents;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is MeshRenderer { Mesh: { } m } r && !r.IsDestroyed)
            {
                _held.Add(m);
                if (r.LodMesh is { } far) _held.Add(far);
            }
        _doomed.Clear();
        foreach (var (mesh, entry) in _entries)
            if (!_held.Contains(mesh) && frame - entry.LastUsedFrame > UnusedFrames) _doomed.Add(mesh);
        foreach (var mesh in _doomed)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
    }

    /// <summary>Same vertices and triangles, one piece: only the vertex data changed (a waving flag, a recoloured part).</summary>
    private static bool CanRefreshInPlace(EngineMesh mesh, Entry entry) =>
        entry.Version >= 0 && entry.Chunks.Length == 1 && entry.TopologyVersion == mesh.TopologyVersion && entry.VertexCount == mesh.VertexCount;

    private static void Refresh(EngineMesh mesh, Entry entry)
    {
        var gpu = entry.Chunks[0];
        Raylib.UpdateMeshBuffer(gpu, PositionBuffer, mesh.Positions, 0);
        Raylib.UpdateMeshBuffer(gpu, NormalBuffer, mesh.Normals, 0);
        // Colour is four bytes in RGBA order, the layout raylib's colour buffer has.
        Raylib.UpdateMeshBuffer(gpu, ColourBuffer, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colours), 0);
        entry.Version = mesh.Version;
    }

    private static unsafe void Upload(EngineMesh mesh, Entry entry)
    {
        var chunks = MeshChunker.Split(mesh);
        var gpu = new RlMesh[chunks.Count];
        var triangles = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            var m = new RlMesh(chunk.Positions.Length, chunk.TriangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            chunk.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
            chunk.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
            var colours = m.ColorsAs<Color>();
            for (var v = 0; v < chunk.Colours.Length; v++)
            {
                var c = chunk.Colours[v];
                colours[v] = new Color(c.R, c.G, c.B, c.A);
            }
            chunk.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
            if (chunk.Uvs is { } uvs)
            {
                m.AllocTexCoords();
                uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
            }
            Raylib.UploadMesh(ref m, false);
            FreeCpuCopy(ref m);
            gpu[i] = m;
            triangles += chunk.TriangleCount;
        }
        entry.Chunks = gpu;
        entry.Triangles = triangles;
        entry.Version = mesh.Version;
        entry.TopologyVersion = mesh.TopologyVersion;
        entry.VertexCount = mesh.VertexCount;
    }

    /// <summary>
    /// The engine mesh keeps the data and the GPU has its copy, so the native vertex arrays are freed at once.
    /// The indices stay: DrawMesh decides between indexed and plain drawing by whether that pointer is set.
    /// </summary>
    private static unsafe void FreeCpuCopy(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        if (m.TexCoords != null) { Raylib.MemFree(m.TexCoords); m.TexCoords = null; }
    }

    private static void Unload(Entry entry)
    {
        foreach (var m in entry.Chunks) Raylib.UnloadMesh(m);
        entry.Chunks = Array.Empty<RlMesh>();
        entry.Triangles = 0;
        entry.Version = -1;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }
}
