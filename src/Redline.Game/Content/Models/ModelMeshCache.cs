// Procedural meshes built once and shared: every copy of a bike or rider draws the same mesh objects.
using Redline.Engine;

namespace Redline.Game.Content.Models;

/// <summary>Main thread only, like everything that builds scene objects.</summary>
public static class ModelMeshCache
{
    private static readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> _shared = new(StringComparer.Ordinal);
    /// <summary>The one empty mesh every part of a run nobody draws carries.</summary>
    public static readonly Mesh Unseen = new("unseen");

    /// <summary>False in a run nobody watches (a re-ride on a server): its parts carry <see cref="Unseen"/>, and no memory.</summary>
    public static bool Draws => !Runtime.HasCurrent || Runtime.Current.Presents;

    public static Mesh Get(string key, Func<Mesh> build)
    {
        if (!Draws) return Unseen;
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
    public static Mesh GetModel(string key, Func<Mesh> build) => WithDetail(key, build, Get, ModelDetail);

    /// <summary>
    /// The share of round facets of the builds that cast a bike's or rider's shadow: the map spends a few texels
    /// on a wheel or an arm, so its outline looks the same with far fewer facets.
    /// </summary>
    public const float ShadowDetail = 0.35f;

    /// <summary>How far (world units, to the nearest point of a part's bounds) a bike or rider is drawn at full detail.</summary>
    public const float ModelLodDistance = 14f;

    /// <summary>The coarser build of a part drawn beyond <see cref="ModelLodDistance"/>: the lowest quality's facets, or the shadow's at that quality.</summary>
    public static float FarDetail => ModelDetail >= 1f ? LowQualityDetail : ShadowDetail;

    /// <summary><see cref="GetModel"/> at a given share of round facets (a shadow caster, a distant stand-in).</summary>
    public static Mesh GetModelAt(string key, Func<Mesh> build, float detail) => WithDetail(key, build, Get, detail);

    /// <summary><see cref="Shared"/> for derived model data holding meshes, built at <see cref="ModelDetail"/>.</summary>
    public static T SharedModel<T>(string key, Func<T> build) where T : class => WithDetail(key, build, Shared, ModelDetail);

    /// <summary><see cref="SharedModel"/> at a given share of round facets.</summary>
    public static T SharedModelAt<T>(string key, Func<T> build, float detail) where T : class => WithDetail(key, build, Shared, detail);

    private static T WithDetail<T>(string key, Func<T> build, Func<string, Func<T>, T> get, float detail)
    {
        if (detail >= 1f) return get(key, build);
        return get($"{key}@{detail:0.##}", () =>
        {
            using (MeshBuilder.WithRoundDetail(detail)) return build();
        });
    }
}
