// Named templates ("Game Play Object/Racer Object" ...) that build object trees on demand.
using System.Numerics;

namespace Redline.Engine;

public sealed class ResourceStore
{
    private readonly Dictionary<string, Action<SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;

    internal ResourceStore(Runtime runtime) { _runtime = runtime; }

    /// <summary>Registers a template: the builder fills a fresh root object (name = last part of the path).</summary>
    public void RegisterTemplate(string name, Action<SceneObject> build) => _templates[name] = build;

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>The builder registered under a name, or null: two stores that hold the same builder build the same tree.</summary>
    public Action<SceneObject>? Builder(string name) => _templates.GetValueOrDefault(name);

    /// <summary>Registers a shared asset (settings, meshes, clips) by name.</summary>
    public void RegisterAsset(string name, object asset) => _assets[name] = asset;

    public T? Load<T>(string name) where T : class => _assets.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>
    /// Builds a template under a parent (or at the root). Its components' created and enabled hooks run
    /// after the whole tree is built, so a builder can set fields first. Returns null (and logs) for an
    /// unknown name.
    /// </summary>
    public SceneObject? Instantiate(string name, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (!_templates.TryGetValue(name, out var build))
        {
            Log.Error($"no template named \"{name}\"");
            return null;
        }
        var slash = name.LastIndexOf('/');
        return _runtime.Build(() =>
        {
            var root = _runtime.CreateObject(slash >= 0 ? name[(slash + 1)..] : name, parent);
            build(root);
            if (position is { } p) root.Node.Position = p;
            if (rotation is { } r) root.Node.Rotation = r;
            return root;
        });
    }
}
