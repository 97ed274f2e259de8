// Procedural meshes built once and shared: every copy of a bike or rider draws the same mesh objects.
using Redline.Engine;

namespace Redline.Game.Content.Models;

/// <summary>Main thread only, like everything that builds scene objects.</summary>
public static class ModelMeshCache
{
    private static readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> _shared = new(StringComparer.Ordinal);

    public static Mesh Get(string key, Func<Mesh> build)
    {
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = build();
        mesh.Name = key;
        _meshes[key] = mesh;
        return mesh;
    }

    /// <summary>Other derived data shared the same way (layouts, animator controllers).</summary>
    public static T Shared<T>(string key, Func<T> build) where T : class
    {
        if (_shared.TryGetValue(key, out var value) && value is T t) return t;
        t = build();
        _shared[key] = t;
        return t;
    }

    public static int MeshCount => _meshes.Count;
}
