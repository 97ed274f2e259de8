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

    /// <summary>
    /// The share of round facets bikes and riders are built with: fewer at the lowest quality level, whose
    /// players trade smooth curves for frames (the software renderer's cost grows with every triangle).
    /// </summary>
    public static float ModelDetail => QualitySettings.Level == 0 ? LowQualityDetail : 1f;
    public const float LowQualityDetail = 0.6f;

    /// <summary><see cref="Get"/> for a bike or rider part, built at <see cref="ModelDetail"/> and kept apart per detail.</summary>
    public static Mesh GetModel(string key, Func<Mesh> build) => WithDetail(key, build, Get);

    /// <summary><see cref="Shared"/> for derived model data holding meshes, built at <see cref="ModelDetail"/>.</summary>
    public static T SharedModel<T>(string key, Func<T> build) where T : class => WithDetail(key, build, Shared);

    private static T WithDetail<T>(string key, Func<T> build, Func<string, Func<T>, T> get)
    {
        var detail = ModelDetail;
        if (detail >= 1f) return get(key, build);
        return get($"{key}@{detail:0.##}", () =>
        {
            using (MeshBuilder.WithRoundDetail(detail)) return build();
        });
    }
}
